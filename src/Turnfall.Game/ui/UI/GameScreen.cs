using System.Globalization;
using CustomUI;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>The screen during play: the level number, the restart button and the play HUD.</summary>
public sealed class GameScreen : Screen
{
    public Button? restartButton;
    public Text? lvlNumberLabel;

    /// <summary>Composite format of the level label; {0} is the 1-based level number.</summary>
    public string lvlText = "Level {0}";

    public UIBallsSpawnerView? uiBallsSpawnerView;
    public UIProgressView? uiProgressView;
    public UIWinButtonView? uiWinButtonView;
    public UITutorialView? uiTutorialView;

    public UIBallsSpawnerView? UIBallsSpawnerView => uiBallsSpawnerView;

    public UIProgressView? UIProgressView => uiProgressView;

    public UIWinButtonView? UIWinButtonView => uiWinButtonView;

    public UITutorialView? UITutorialView => uiTutorialView;

    protected override void OnCreate()
    {
        base.OnCreate();
        ListenWhileAlive(restartButton, OnRestartClick);
    }

    protected override void OnShowStart(bool immediately, Action? callback)
    {
        base.OnShowStart(immediately, callback);
        if (lvlNumberLabel == null) return;
        int shown = (StatisticsManager.Instance?.CurrentLevelNumber ?? 0) + 1;
        try { lvlNumberLabel.text = string.Format(CultureInfo.InvariantCulture, lvlText, shown); }
        catch (FormatException)
        {
            Log.Once("lvlText|" + lvlText, Turnfall.Engine.Logging.LogLevel.Error,
                $"GameScreen on '{SceneObject.Path}': lvlText \"{lvlText}\" is not a format with one argument {{0}}; showing the number alone");
            lvlNumberLabel.text = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnRestartClick() => LevelManager.Instance?.RestartLevel();
}
