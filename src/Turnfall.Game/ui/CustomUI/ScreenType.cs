/*
 * Identifies screens; ScreenManager picks the first template whose type matches.
 */
namespace CustomUI;

public enum ScreenType
{
    None = 0,
    GameScreen = 1,
    WinScreen = 2,
    LoseScreen = 3,
    LevelMapScreen = 4,
}
