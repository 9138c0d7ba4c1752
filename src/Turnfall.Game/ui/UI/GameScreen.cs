using System.Globalization;
using CustomUI;
using Turnfall.Engine.Time;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>The screen during play: the level number, the restart button and the play HUD. The HUD binds to the
/// progress of the level that starts while this screen is the current one, and lets go of it when the level
/// goes.</summary>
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
        GameContext.Of(this).LevelProgress.SubscribeOwned(this, BindHud);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        BindViews(null);
    }

    private void BindHud(LevelProgress? progress)
    {
        // A level binds the screen current when it starts; a screen that is being replaced keeps what it had.
        if (progress is not null && !ReferenceEquals(GUIManager.Instance?.ScreenManager?.ActualScreen.Value, this)) return;
        BindViews(progress);
    }

    private void BindViews(LevelProgress? progress)
    {
        if (uiProgressView is not null) uiProgressView.Bind(progress);
        if (uiWinButtonView is not null) uiWinButtonView.Bind(progress);
        if (uiTutorialView is not null) uiTutorialView.Bind(progress);
    }

    protected override void OnShowStart(bool immediately, Action? callback)
    {
        base.OnShowStart(immediately, callback);
        if (lvlNumberLabel == null) return;
        int shown = (LevelManager.Instance?.PlayedLevelNumber ?? StatisticsManager.Instance?.CurrentLevelNumber ?? 0) + 1;
        try { lvlNumberLabel.text = string.Format(CultureInfo.InvariantCulture, lvlText, shown); }
        catch (FormatException)
        {
            Log.Once("lvlText|" + lvlText, Turnfall.Engine.Logging.LogLevel.Error,
                $"GameScreen on '{SceneObject.Path}': lvlText \"{lvlText}\" is not a format with one argument {{0}}; showing the number alone");
            lvlNumberLabel.text = shown.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Once the level is won the win screen is on its way; a restart now would only race it.
    private void OnRestartClick()
    {
        var levels = LevelManager.Instance;
        if (levels != null && levels.CanRestart) levels.RestartLevel();
    }
}
