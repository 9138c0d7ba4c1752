using System.ComponentModel;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Debug;

/// <summary>The game's entries in the debug console: its public methods show as buttons and its properties as
/// fields, grouped by category.</summary>
public sealed class DebugOptions
{
    private readonly Action _quit;

    /// <param name="quit">Ends the application (the window closes; headless runs stop).</param>
    public DebugOptions(Action quit) => _quit = quit;

    /// <summary>Wipes every stored preference (progress, coins, the haptics switch) and quits.</summary>
    public void DeletePrefs()
    {
        GamePrefs.DeleteAll();
        GamePrefs.Flush();
        _quit();
    }

    public void WinLevel() => LevelManager.Instance?.CurrentLevel?.WinLevel();

    public void LoseLevel() => LevelManager.Instance?.CurrentLevel?.LoseLevel();

    /// <summary>Plays the stored level anew from attempt 1.</summary>
    public void StartLevel() => LevelManager.Instance?.StartLevel(Level, false);

    /// <summary>The stored level index (from 0). Writing it does not start the level.</summary>
    [Category("Levels navigation")]
    public int Level
    {
        get => StatisticsManager.Instance?.CurrentLevelNumber ?? 0;
        set
        {
            var stats = StatisticsManager.Instance;
            if (stats != null) stats.CurrentLevelNumber = value;
        }
    }

    public void AddCoins()
    {
        var stats = StatisticsManager.Instance;
        if (stats != null) stats.CoinsCount = stats.CoinsCount + 500;
    }
}
