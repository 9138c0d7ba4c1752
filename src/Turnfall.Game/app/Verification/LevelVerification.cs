using Turnfall.Game.Levels;

namespace Turnfall.Game.App.Verification;

/// <summary>
/// What the verifier found for one catalogue level: its stored solution replayed once from a fresh state, the
/// framing of its start view, and, when asked for, trials of the solution with random waits and tap points and
/// games of the random-tap bot.
/// </summary>
/// <param name="Index">Position in the catalogue, from 0 (the saved level number it was played as).</param>
/// <param name="Name">The level template's name (<c>levels/level01</c>).</param>
/// <param name="Balls">Balls in the level's list.</param>
/// <param name="Stars">The accepted-ball counts of the stars.</param>
/// <param name="SolutionTaps">Taps in the stored solution (0 when it cannot be read).</param>
/// <param name="Accepted">Acceptances the referee counted in the solution run.</param>
/// <param name="Missed">Balls the miss zone reported in the solution run.</param>
/// <param name="Result">How the solution run ended (<see cref="LevelState.None"/> when it had not ended).</param>
/// <param name="StarsReached">Star counts the solution run reached.</param>
/// <param name="Frames">Fixed 1/60 s frames of the solution run.</param>
/// <param name="FramingProblem">What the start view leaves out, or null when it shows every cup, block and ball.</param>
/// <param name="Trials">Trials of the solution played.</param>
/// <param name="ThreeStarRate">Share of the trials won with every star (null without trials).</param>
/// <param name="BotGames">Games of the random-tap bot played.</param>
/// <param name="BotStuck">Bot games that got stuck.</param>
/// <param name="BotWins">Bot games won.</param>
/// <param name="BotLosses">Bot games lost.</param>
/// <param name="BotThreeStarRate">Share of the bot games won with every star (null without games).</param>
/// <param name="CountMismatches">Runs of any kind that ended with the referee's count differing from the balls lying
/// in the cups.</param>
/// <param name="FirstStuckScript">The taps of the first stuck bot game as a script, or null.</param>
/// <param name="Failure">Why the level falls short, or null when it passes every bar.</param>
/// <param name="FirstMismatchScript">The taps of the first run whose count differed from the balls in the cups, or null.</param>
/// <param name="Detail">Where the balls of the first stuck game lay, or which balls the first mismatching run
/// counted wrongly; null when there was neither.</param>
public sealed record LevelVerification(
    int Index,
    string Name,
    int Balls,
    IReadOnlyList<int> Stars,
    int SolutionTaps,
    int Accepted,
    int Missed,
    LevelState Result,
    int StarsReached,
    int Frames,
    string? FramingProblem,
    int Trials,
    double? ThreeStarRate,
    int BotGames,
    int BotStuck,
    int BotWins,
    int BotLosses,
    double? BotThreeStarRate,
    int CountMismatches,
    string? FirstStuckScript,
    string? Failure,
    string? FirstMismatchScript = null,
    string? Detail = null)
{
    /// <summary>The level's idea: its designer note up to the first colon (the whole note when it has none), or null.</summary>
    public string? Idea { get; init; }

    /// <summary>The hint the level shows at its start, or null.</summary>
    public string? Hint { get; init; }

    /// <summary>Every run that got stuck or ended with the count differing from the balls in the cups, in run order.</summary>
    public IReadOnlyList<FaultRun> FaultRuns { get; init; } = [];

    /// <summary>The solution won with every star.</summary>
    public bool SolutionWin => Result == LevelState.Win && StarsReached >= Stars.Count && Stars.Count > 0;

    /// <summary>The start view shows every cup, block and ball.</summary>
    public bool Framed => FramingProblem is null;

    /// <summary>The level passes every bar.</summary>
    public bool Passed => Failure is null;
}
