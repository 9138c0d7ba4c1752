namespace Turnfall.Game.App;

/// <summary>General game settings (designer data).</summary>
public sealed class Settings
{
    /// <summary>Seconds between winning a level and showing the win screen.</summary>
    public float WinDelay;
}
