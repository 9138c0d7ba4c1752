using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Hosting;

/// <summary>
/// What "idle" means for <c>wait-until-idle</c>: a test on the runtime between frames and a description that
/// failure messages quote. The game sets its own (no tweens running, every ball at rest, no screen changing).
/// </summary>
public sealed record IdleCondition(string Description, Func<GameRuntime, bool> IsIdle)
{
    /// <summary>Idle at once.</summary>
    public static readonly IdleCondition Always = new("always idle", static _ => true);

    /// <summary>The default: no tween, sequence or delayed call is running or waiting.</summary>
    public static readonly IdleCondition NoTweens = new("no tween or delayed call running", static r => r.Tweens.ActiveCount == 0);
}
