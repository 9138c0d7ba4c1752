using System.Globalization;
using CustomUI;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>Shown after a loss: the level number; restart plays the same level again.</summary>
public sealed class LoseScreen : Screen
{
    public Text? levelLabel;
    public Button? restartButton;

    protected override void OnCreate()
    {
        base.OnCreate();
        ListenWhileAlive(restartButton, OnRestartClick);
    }

    protected override void OnShowStart(bool immediately, Action? callback)
    {
        base.OnShowStart(immediately, callback);
        if (levelLabel != null)
            levelLabel.text = string.Format(CultureInfo.InvariantCulture, "Level {0}", PlayedLevelNumber() + 1);
    }

    private void OnRestartClick() => LevelManager.Instance?.RestartLevel();

    // Losing does not move the progress; the level lost may be an earlier one replayed from the level map.
    private static int PlayedLevelNumber() => LevelManager.Instance?.PlayedLevelNumber ?? StatisticsManager.Instance?.CurrentLevelNumber ?? 0;
}
