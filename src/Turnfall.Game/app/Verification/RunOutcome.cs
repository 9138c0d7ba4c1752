namespace Turnfall.Game.App.Verification;

/// <summary>
/// How one verification run of a level ended: the solution replayed once, a trial of it with random waits and tap
/// points, a game of the random-tap bot, or a replayed script.
/// </summary>
/// <param name="Result">"Win", "Lose", "stuck" (everything at rest, no outcome, and a full round of taps on every
/// block changed nothing) or "none" (the run stopped before an outcome).</param>
/// <param name="StarsReached">Star counts the accepted count reached.</param>
/// <param name="Accepted">Acceptances the referee counted.</param>
/// <param name="Missed">Balls the miss zone reported.</param>
/// <param name="BallsInCups">Balls lying inside a cup's counting volume when the run ended, but for those that dropped
/// in uncounted after the level's outcome (the referee is silent from then on).</param>
/// <param name="Frames">Fixed 1/60 s frames from the level's start to the end of the run.</param>
/// <param name="Failure">Why the run could not be carried out (a tap that did not turn its block, an error in the
/// log), or null.</param>
/// <param name="Script">The run's taps as an input script (<c>wait N</c> and <c>tap X Y</c> lines) that replays it
/// from the level's start.</param>
/// <param name="Detail">Where the balls out of play lie (for a stuck run) or which counted balls lie outside the
/// cups (for a count mismatch), or null.</param>
public sealed record RunOutcome(
    string Result,
    int StarsReached,
    int Accepted,
    int Missed,
    int BallsInCups,
    int Frames,
    string? Failure,
    string Script,
    string? Detail = null)
{
    public const string Win = "Win";
    public const string Lose = "Lose";
    public const string Stuck = "stuck";
    public const string None = "none";

    /// <summary>The referee's count disagrees with what lies in the cups.</summary>
    public bool CountMismatch => Accepted != BallsInCups;

    /// <summary>Won with every star of the level.</summary>
    public bool IsThreeStarWin(int starCount) => Result == Win && StarsReached >= starCount;
}
