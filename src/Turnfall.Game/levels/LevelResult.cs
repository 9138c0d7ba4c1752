namespace Turnfall.Game.Levels;

/// <summary>One won level as the win screen shows it (a value: recording a win allocates nothing).</summary>
/// <param name="LevelIndex">The stored level number that was played (from 0; players see it plus one).</param>
/// <param name="Stars">Stars reached by the win, 0..3.</param>
/// <param name="PreviousBest">The level's best stars before this win (0 if it had never been won).</param>
/// <param name="IsNewBest">This win raised the stored best.</param>
public readonly record struct LevelResult(int LevelIndex, int Stars, int PreviousBest, bool IsNewBest)
{
    /// <summary>A better result on a level won before (a first win is not called a new best).</summary>
    public bool BeatsEarlierWin => IsNewBest && PreviousBest > 0;
}
