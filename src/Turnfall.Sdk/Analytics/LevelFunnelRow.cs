namespace Turnfall.Sdk.Analytics;

/// <summary>How often one displayed level number was started, completed, failed and restarted.</summary>
public readonly record struct LevelFunnelRow(int LevelNum, int Starts, int Completes, int Fails, int Restarts);
