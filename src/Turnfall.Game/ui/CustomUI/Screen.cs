using Kelo.UiSystem;
using Turnfall.Engine.UI;

namespace CustomUI;

/// <summary>A full screen of interface. While it hides, interface input is locked (the GUI manager object is
/// the holder, so the locks of all screens are one lock).</summary>
public class Screen : View
{
    /// <summary>The screen's type (designer data; older data wrote it as <c>screenType</c>).</summary>
    public ScreenType currentScreenType;

    /// <summary>Older key of <see cref="currentScreenType"/>, still read.</summary>
#pragma warning disable IDE1006 // the key older screen data was written under
    public ScreenType screenType
#pragma warning restore IDE1006
    {
        get => currentScreenType;
        set => currentScreenType = value;
    }

    public ScreenType CurrentScreenType => currentScreenType;

    private readonly List<(Button Button, Action OnClick)> _clickListeners = new();

    /// <summary>Adds <paramref name="onClick"/> to <paramref name="button"/>'s clicks now (a screen calls it from its
    /// creation hook, after the base) and removes it when the screen is destroyed, after the base destruction hook.</summary>
    protected void ListenWhileAlive(Button? button, Action onClick)
    {
        if (button is null) return;
        button.onClick.AddListener(onClick);
        _clickListeners.Add((button, onClick));
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var (button, onClick) in _clickListeners) button.onClick.RemoveListener(onClick);
        _clickListeners.Clear();
    }

    protected override void OnHideStart(bool immediately, Action? callback)
    {
        GUIManager.InputDisable(GUIManager.Instance);
        base.OnHideStart(immediately, callback);
    }

    protected override void OnHideFinish(bool immediately, Action? callback)
    {
        GUIManager.InputEnable(GUIManager.Instance);
        base.OnHideFinish(immediately, callback);
    }
}
