/*
 * Names a level's phases: Win and Lose block further results, Playing blocks another start.
 */
namespace Turnfall.Game.Levels;

public enum LevelState
{
    None = 0,
    Lose = 1,
    Win = 2,
    Playing = 3,
}
