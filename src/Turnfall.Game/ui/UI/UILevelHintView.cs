using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;

namespace UI;

/// <summary>The level's hint line on the game screen: bound to the level's progress model, it shows the hint the
/// level starts with (so it comes in with the screen's own show) and fades out at the first block turn.</summary>
public sealed class UILevelHintView : Component
{
    /// <summary>Fades the line; its alpha is 0 while there is nothing to show.</summary>
    public CanvasGroup? group;

    public Text? label;

    /// <summary>Seconds of the fade-out at the first turn.</summary>
    public float fadeDuration = 0.3f;

    private LevelProgress? _progress;
    private readonly Func<float> _getAlpha;
    private readonly Action<float> _setAlpha;

    // The fade's accessors are made with the view, once: the fade at the first turn allocates nothing.
    public UILevelHintView()
    {
        _getAlpha = () => group?.alpha ?? 0;
        _setAlpha = a =>
        {
            if (group != null) group.alpha = a;
        };
    }

    /// <summary>Follows <paramref name="progress"/>'s hint line from now on (null: none).</summary>
    public void Bind(LevelProgress? progress)
    {
        if (_progress is not null)
        {
            _progress.OnLevelHintShown -= Progress_OnLevelHintShown;
            _progress.OnLevelHintHidden -= Hide;
        }
        _progress = progress;
        if (progress is null) return;
        progress.OnLevelHintShown += Progress_OnLevelHintShown;
        progress.OnLevelHintHidden += Hide;
        if (progress.IsLevelHintShown) Show(progress.LevelHintText);
        else if (group != null)
        {
            Runtime.Tweens.Kill(group);
            group.alpha = 0;
        }
    }

    private void Progress_OnLevelHintShown()
    {
        if (_progress is not null) Show(_progress.LevelHintText);
    }

    /// <summary>Shows <paramref name="text"/> at once.</summary>
    public void Show(string text)
    {
        if (label != null) label.text = text;
        if (group == null) return;
        Runtime.Tweens.Kill(group);
        group.alpha = 1;
    }

    /// <summary>Fades the line out over <see cref="fadeDuration"/> seconds.</summary>
    public void Hide()
    {
        if (group == null) return;
        Runtime.Tweens.Kill(group);
        Runtime.Tweens.FloatTo(_getAlpha, _setAlpha, 0, Math.Max(0, fadeDuration)).SetTag(group);
    }
}
