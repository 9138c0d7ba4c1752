namespace Turnfall.Game.App.Verification;

/// <summary>The verification of the catalogue's levels, in catalogue order, with the wall time it took and the
/// settings it ran with.</summary>
public sealed record LevelVerificationReport(IReadOnlyList<LevelVerification> Levels, TimeSpan WallTime)
{
    public int Passed => Levels.Count(l => l.Passed);

    public int Failed => Levels.Count - Passed;

    /// <summary>Games run in parallel.</summary>
    public int Workers { get; init; } = 1;

    public ulong Seed { get; init; } = 1;

    public int Trials { get; init; }

    /// <summary>The trials paced their frames like a window's.</summary>
    public bool PacedTrials { get; init; }

    public int BotGames { get; init; }

    /// <summary>0 when every level passed, else 1 (the process exit code).</summary>
    public int ExitCode => Failed == 0 && Levels.Count > 0 ? 0 : 1;
}
