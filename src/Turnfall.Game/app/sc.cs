/*
 * Forwards each read to a singleton's current instance and gives null while that instance is
 * absent, so callers must handle null.
 */
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace Turnfall.Game.App;

#pragma warning disable IDE1006, CS8981 // the game's short shortcut names are lower-case by design

/// <summary>Short paths to the most used managers and records; every access is evaluated afresh.</summary>
public static class sc
{
    public static Settings? set => ScriptableHolder.Instance?.Settings;

    public static UIElementSettings? uiset => ScriptableHolder.Instance?.UIElementSettings;

    public static Balance? bal => ScriptableHolder.Instance?.Balance;

    public static StatisticsManager? stat => StatisticsManager.Instance;

    public static LevelManager? lm => LevelManager.Instance;

    /// <summary>
    /// Also null when the current level is not a Level, so null here does not prove that
    /// LevelManager has none.
    /// </summary>
    public static Level? level => LevelManager.Instance?.CurrentLevel as Level;

    public static CameraController? cam => CameraController.Instance;
}
