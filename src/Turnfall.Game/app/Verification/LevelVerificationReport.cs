namespace Turnfall.Game.App.Verification;

/// <summary>The verification of every catalogue level, in catalogue order, with the wall time it took.</summary>
public sealed record LevelVerificationReport(IReadOnlyList<LevelVerification> Levels, TimeSpan WallTime)
{
    public int Passed => Levels.Count(l => l.Passed);

    public int Failed => Levels.Count - Passed;

    /// <summary>0 when every level reached all its stars, else 1 (the process exit code).</summary>
    public int ExitCode => Failed == 0 && Levels.Count > 0 ? 0 : 1;
}
