using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>A goal container: every ball that enters its trigger counts as accepted (whatever its colour), is
/// freed from its movement locks and has its collider radius multiplied — on every entry.</summary>
public sealed class ConditionPlace : Component, ITriggerHandler
{
    private readonly HandlerList<Action<Ball>> _acceptBall = new(4);

    public event Action<Ball>? OnAcceptBall
    {
        add => _acceptBall.Add(value);
        remove => _acceptBall.Remove(value);
    }

    /// <summary>Declared colour goals; no rule reads them.</summary>
    public List<ConditionInfo> conditionInfos = new();

    public float colliderScaleMultiplier = 1f;

    public void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var ball = other.SceneObject.GetComponent<Ball>();
        if (ball is null) return;
        if (ball.Rb != null) ball.Rb.UnlockAll();
        using (var h = _acceptBall.Snapshot())
            foreach (var f in h.Items) f(ball);
        if (ball.SphereCollider != null) ball.SphereCollider.radius *= colliderScaleMultiplier;
    }

    public sealed class ConditionInfo
    {
        public Ball.ColorType colorType;
        public int count;
    }
}
