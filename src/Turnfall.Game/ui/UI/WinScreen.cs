using System.Globalization;
using CustomUI;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>Shown after a win: the won level's number and the reward; continue pays it and starts the next level.</summary>
public sealed class WinScreen : Screen
{
    public Button? continueButton;
    public Text? levelLabel;
    public Text? coinsCountLabel;

    protected override void OnCreate()
    {
        base.OnCreate();
        ListenWhileAlive(continueButton, OnContinueClick);
    }

    protected override void OnShowStart(bool immediately, Action? callback)
    {
        base.OnShowStart(immediately, callback);
        // The stored index has already moved past the won level, so it equals the won level's 1-based number.
        if (levelLabel != null)
            levelLabel.text = string.Format(CultureInfo.InvariantCulture, "Level {0}", StatisticsManager.Instance?.CurrentLevelNumber ?? 0);
        if (coinsCountLabel != null)
            coinsCountLabel.text = (sc.bal?.winCoinsCount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    private void OnContinueClick()
    {
        var stats = StatisticsManager.Instance;
        if (stats != null) stats.CoinsCount = stats.CoinsCount + (sc.bal?.winCoinsCount ?? 0);
        LevelManager.Instance?.StartLevel(stats?.CurrentLevelNumber ?? 0, false);
    }
}
