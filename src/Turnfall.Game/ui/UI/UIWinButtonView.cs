using Tavos;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Levels;

namespace UI;

/// <summary>The early-win button, brought in once the first star is earned.</summary>
public sealed class UIWinButtonView : Component
{
    public TavoAnimation? showAnimation;
    public Button? winButton;

    protected override void OnCreate() => winButton?.onClick.AddListener(OnWinButtonClick);

    protected override void OnDestroyed() => winButton?.onClick.RemoveListener(OnWinButtonClick);

    public void Show()
    {
        if (showAnimation != null) showAnimation.PlayForwardFromStart();
    }

    private void OnWinButtonClick()
    {
        var level = LevelManager.Instance?.CurrentLevel;
        if (level != null) level.WinLevel();
    }
}
