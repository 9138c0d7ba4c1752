using Turnfall.Engine.Particles;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.Util;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>The miss zone: reports every ball that enters it and puffs an angry face where it passed.</summary>
public sealed class BallMissController : Component, ITriggerHandler
{
    private readonly HandlerList<Action<Ball>> _missBall = new(4);

    public event Action<Ball>? OnMissBall
    {
        add => _missBall.Add(value);
        remove => _missBall.Remove(value);
    }

    public Template? angryEmojieParticlePrefab;

    public void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var ball = other.SceneObject.GetComponent<Ball>();
        if (ball is null) return;
        using (var h = _missBall.Snapshot())
            foreach (var f in h.Items) f(ball);
        if (angryEmojieParticlePrefab is null) return;
        var effect = angryEmojieParticlePrefab.Instantiate(SceneObject);
        effect.Transform.Position = ball.Transform.Position;
        effect.GetComponent<ParticleSystem>()?.Play();
        Extensions.Timer(() => effect.Destroy(), 3f);
    }
}
