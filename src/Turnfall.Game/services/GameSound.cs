namespace Turnfall.Game.Services;

/// <summary>The sounds of play and interface, one clip each (<see cref="GameSounds"/>).</summary>
public enum GameSound
{
    /// <summary>A ball knocks against something.</summary>
    Contact = 0,

    /// <summary>A cup catches a ball.</summary>
    Catch = 1,

    /// <summary>A star of the progress bar lights.</summary>
    Star = 2,

    /// <summary>The level is won.</summary>
    Win = 3,

    /// <summary>The level is lost.</summary>
    Lose = 4,

    /// <summary>An interface button is clicked.</summary>
    Click = 5,
}
