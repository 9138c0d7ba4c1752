using Tavos;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;

namespace UI;

/// <summary>The early-win button, brought in once the first star is earned; a tap asks the level's progress
/// model for the win.</summary>
public sealed class UIWinButtonView : Component
{
    public TavoAnimation? showAnimation;
    public Button? winButton;

    private LevelProgress? _progress;

    /// <summary>Follows <paramref name="progress"/>'s win-button cue and wins through it (null: none).</summary>
    public void Bind(LevelProgress? progress)
    {
        if (_progress is not null) _progress.OnWinButtonShown -= Show;
        _progress = progress;
        if (progress is not null) progress.OnWinButtonShown += Show;
    }

    protected override void OnCreate() => winButton?.onClick.AddListener(OnWinButtonClick);

    protected override void OnDestroyed() => winButton?.onClick.RemoveListener(OnWinButtonClick);

    public void Show()
    {
        if (showAnimation != null) showAnimation.PlayForwardFromStart();
    }

    private void OnWinButtonClick() => _progress?.RequestWin();
}
