using System.ComponentModel;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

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

    /// <summary>Coins a rewarded ad started from the console pays when it is watched to its end.</summary>
    public const int RewardedAdCoins = 100;

    /// <summary>Shows a loaded interstitial now, skipping the pacing (cooldown and level gate).</summary>
    [Category("Ads")]
    public void ShowInterstitial() => AdManager.Instance?.ShowInterstitialNow();

    /// <summary>Shows a loaded rewarded ad; watched to its end it pays <see cref="RewardedAdCoins"/> coins.</summary>
    [Category("Ads")]
    public void ShowRewardedAd() => AdManager.Instance?.ShowRV("debug", () =>
    {
        var stats = StatisticsManager.Instance;
        if (stats != null) stats.CoinsCount = stats.CoinsCount + RewardedAdCoins;
    });

    /// <summary>Closes the full-screen ad on screen, as its close button does.</summary>
    [Category("Ads")]
    public void CloseAd() => GameSdk.ServicesOrNull?.AdNetwork?.CloseCurrentAd();

    [Category("Ads")]
    public string Interstitial => AdManager.Instance?.InterstitialState ?? "no ad manager";

    [Category("Ads")]
    public string Rewarded => AdManager.Instance?.RewardedState ?? "no ad manager";

    [Category("Ads")]
    public string Banner => AdManager.Instance?.BannerState ?? "no ad manager";
}
