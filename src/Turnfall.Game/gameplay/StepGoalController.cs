using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// Ends one step of a multi-step level: once <see cref="ballsToPass"/> different balls have entered the trigger on
/// this object while <see cref="step"/> is being played, the step is won, so the main level starts the next step
/// (whose camera point moves the view on). Balls that pass before the step starts are counted too. The main level
/// itself is still won or lost by the referee.
/// </summary>
public sealed class StepGoalController : Component, ITriggerHandler
{
    /// <summary>The step this trigger ends.</summary>
    public BaseLevel? step;

    /// <summary>Different balls that must pass.</summary>
    public int ballsToPass = 1;

    private readonly HashSet<Ball> _passed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Different balls that have passed so far.</summary>
    public int PassedCount => _passed.Count;

    // Room for every ball the step counts (and some): a ball's entry does not grow the set during play.
    protected override void OnCreate() => _passed.EnsureCapacity(Math.Max(ballsToPass, 0) + 8);

    public void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var ball = other.SceneObject.GetComponent<Ball>();
        if (ball is null || !_passed.Add(ball)) return;
        if (_passed.Count >= ballsToPass && step != null && step.CurrentState == LevelState.Playing) step.WinLevel();
    }
}
