namespace Turnfall.Sdk.Analytics;

/// <summary>The level events' names and the keys of their parameter string.</summary>
public static class LevelEventNames
{
    public const string LevelStart = "LevelStart";
    public const string LevelComplete = "LevelComplete";
    public const string LevelFail = "LevelFail";
    public const string LevelRestart = "LevelRestart";

    public const string LevelNumKey = "levelNum";
    public const string TimeInAppKey = "TimeInApp";
    public const string AttemptNumKey = "attemptNum";
}
