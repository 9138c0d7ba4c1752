using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace UI;

/// <summary>One spawn button; it only logs its clicks and the pointer entering and leaving it.</summary>
public sealed class UIBallsButtonView : Component, IPointerEnterHandler, IPointerExitHandler
{
    public event Action? OnClickAction;

    public Button? button;

    public Button? Button => button;

    protected override void OnCreate() => button?.onClick.AddListener(OnButtonClick);

    protected override void OnDestroyed() => button?.onClick.RemoveListener(OnButtonClick);

    private void OnButtonClick()
    {
        _ = OnClickAction;
        Log.Message("OnButtonClick");
    }

    public void OnPointerEnter(PointerEvent e) => Log.Message("OnPointerEnter");

    public void OnPointerExit(PointerEvent e) => Log.Message("OnPointerExit");
}
