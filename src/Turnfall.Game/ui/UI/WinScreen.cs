using System.Globalization;
using CustomUI;
using Turnfall.Engine;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>Shown after a win: the won level's number, its stars, whether they beat an earlier win, and the reward
/// those stars pay. Continue pays it and starts the player's next level; Levels pays it and opens the level map.</summary>
public sealed class WinScreen : Screen
{
    public Button? continueButton;
    public Text? levelLabel;
    public Text? coinsCountLabel;

    /// <summary>Opens the level map (optional).</summary>
    public Button? levelsButton;

    /// <summary>The line under the title: "Complete!", or the new-best text (optional).</summary>
    public Text? subtitleLabel;

    public string completeText = "Complete!";

    public string newBestText = "New best!";

    public Color completeColor = Color.FromHex("#2E9E6A");

    public Color newBestColor = Color.FromHex("#B25E00");

    private bool _paid;

    /// <summary>The coins this screen pays on leaving.</summary>
    public int Reward { get; private set; }

    /// <summary>Whether the win shown beat an earlier win of the same level.</summary>
    public bool ShowsNewBest { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        ListenWhileAlive(continueButton, OnContinueClick);
        ListenWhileAlive(levelsButton, OnLevelsClick);
    }

    protected override void OnShowStart(bool immediately, Action? callback)
    {
        base.OnShowStart(immediately, callback);
        var result = LevelManager.Instance?.LastWin;
        // Without a recorded win (a win screen asked for by other means) the stored index, already moved past the
        // won level, is the won level's 1-based number.
        int shown = result is { } won ? won.LevelIndex + 1 : StatisticsManager.Instance?.CurrentLevelNumber ?? 0;
        int stars = result?.Stars ?? StatisticsManager.MaxStars;
        Reward = sc.bal?.WinReward(stars) ?? 0;
        ShowsNewBest = result is { BeatsEarlierWin: true };
        if (levelLabel != null) levelLabel.text = string.Format(CultureInfo.InvariantCulture, "Level {0}", shown);
        if (coinsCountLabel != null) coinsCountLabel.text = Reward.ToString(CultureInfo.InvariantCulture);
        if (subtitleLabel != null)
        {
            subtitleLabel.text = ShowsNewBest ? newBestText : completeText;
            subtitleLabel.color = ShowsNewBest ? newBestColor : completeColor;
        }
    }

    private void OnContinueClick()
    {
        if (!PayOnce()) return;
        // The player's real next level, also after replaying an earlier one from the level map.
        LevelManager.Instance?.StartLevel(StatisticsManager.Instance?.CurrentLevelNumber ?? 0, false);
    }

    private void OnLevelsClick()
    {
        if (!PayOnce()) return;
        LevelManager.Instance?.ShowLevelMap();
    }

    // Either way out pays the reward, once.
    private bool PayOnce()
    {
        if (_paid) return false;
        _paid = true;
        var stats = StatisticsManager.Instance;
        if (stats != null) stats.CoinsCount = stats.CoinsCount + Reward;
        return true;
    }
}
