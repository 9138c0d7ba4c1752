using Turnfall.Engine.Particles;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>The miss zone: reports every ball that enters it and puffs an angry face where it passed.</summary>
public sealed class BallMissController : Component, ITriggerHandler
{
    public event Action<Ball>? OnMissBall;

    public Template? angryEmojieParticlePrefab;

    public void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var ball = other.SceneObject.GetComponent<Ball>();
        if (ball is null) return;
        OnMissBall?.Invoke(ball);
        if (angryEmojieParticlePrefab is null) return;
        var effect = angryEmojieParticlePrefab.Instantiate(SceneObject);
        effect.Transform.Position = ball.Transform.Position;
        effect.GetComponent<ParticleSystem>()?.Play();
        Extensions.Timer(() => effect.Destroy(), 3f);
    }
}
