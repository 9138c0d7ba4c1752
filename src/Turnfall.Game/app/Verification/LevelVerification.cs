using Turnfall.Game.Levels;

namespace Turnfall.Game.App.Verification;

/// <summary>
/// What one catalogue level did when its solution was played headless from a fresh state.
/// </summary>
/// <param name="Index">Position in the catalogue, from 0 (the saved level number it was played as).</param>
/// <param name="Name">The level template's name (<c>levels/level01</c>).</param>
/// <param name="Balls">Balls in the level's list.</param>
/// <param name="Stars">The accepted-ball counts of the stars.</param>
/// <param name="Accepted">Acceptances counted by the referee (a ball caught twice counts twice).</param>
/// <param name="Missed">Balls the miss zone reported.</param>
/// <param name="Result">How the level ended: <see cref="LevelState.Win"/>, <see cref="LevelState.Lose"/>, or
/// <see cref="LevelState.None"/> when it had not ended when the run stopped.</param>
/// <param name="StarsReached">How many star counts the accepted count reached (0 to the number of stars).</param>
/// <param name="Frames">Fixed 1/60 s frames from the level's start to the end of the run.</param>
/// <param name="Failure">Why the level failed verification, or null when it reached all its stars.</param>
public sealed record LevelVerification(
    int Index,
    string Name,
    int Balls,
    IReadOnlyList<int> Stars,
    int Accepted,
    int Missed,
    LevelState Result,
    int StarsReached,
    int Frames,
    string? Failure)
{
    /// <summary>The level was won with every star.</summary>
    public bool Passed => Failure is null;
}
