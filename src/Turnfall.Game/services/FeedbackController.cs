using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Services;

/// <summary>
/// The play's feedback effects, hung on the level flow's own events so that the flow itself is unchanged: sparkles
/// (<see cref="VFX.Sparkles"/>, through the <see cref="EffectManager"/>) where a ball lands in a goal container, and a
/// short shake of the camera rig when a level is lost. It joins the static level events when it is created and leaves
/// them when it is destroyed; the containers' events it joins at each level start go with the level's objects.
/// </summary>
public sealed class FeedbackController : Component
{
    /// <summary>Shakes the scene camera (the camera hangs below it).</summary>
    public ShakeableTransform? shake;

    /// <summary>Trauma added by a lost level (0..1).</summary>
    public float loseStress = 0.7f;

    /// <summary>Seconds the sparkles of an accepted ball play.</summary>
    public float sparklesDuration = 1f;

    /// <summary>Where the sparkles appear, relative to the ball as it enters the container (metres).</summary>
    public Vector3 sparklesOffset = new(0, 0.35f, 0);

    private readonly Action<BaseLevel> _onLevelStart;
    private readonly Action<BaseLevel> _onLevelLose;
    private readonly Action<Ball> _onAcceptBall;

    public FeedbackController()
    {
        _onLevelStart = BaseLevel_OnLevelStart;
        _onLevelLose = BaseLevel_OnLevelLose;
        _onAcceptBall = ConditionPlace_OnAcceptBall;
    }

    protected override void OnCreate()
    {
        BaseLevel.OnLevelStart += _onLevelStart;
        BaseLevel.OnLevelLose += _onLevelLose;
    }

    protected override void OnDestroyed()
    {
        BaseLevel.OnLevelStart -= _onLevelStart;
        BaseLevel.OnLevelLose -= _onLevelLose;
    }

    private void BaseLevel_OnLevelStart(BaseLevel level)
    {
        if (level == null) return;
        foreach (var place in level.SceneObject.GetComponentsInChildren<ConditionPlace>(includeInactive: true))
        {
            // A level restarted in place would otherwise sparkle twice per ball.
            place.OnAcceptBall -= _onAcceptBall;
            place.OnAcceptBall += _onAcceptBall;
        }
    }

    private void BaseLevel_OnLevelLose(BaseLevel level)
    {
        if (shake != null) shake.UpdateStress(loseStress);
    }

    private void ConditionPlace_OnAcceptBall(Ball ball)
    {
        if (ball == null) return;
        EffectManager.Instance?.PlayParticle(VFX.Sparkles, ball.Transform.Position + sparklesOffset, sparklesDuration, true);
    }
}
