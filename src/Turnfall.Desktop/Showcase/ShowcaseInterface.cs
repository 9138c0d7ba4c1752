using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Showcase;

/// <summary>The showcase's interface: a canvas with the button the window tests click.</summary>
public static class ShowcaseInterface
{
    public static void Build(GameRuntime runtime, ShowcaseController controller)
    {
        var canvas = runtime.CreateObject("Canvas", rect: true);
        canvas.RectTransform!.Stretch();
        var button = runtime.CreateObject(ShowcaseLayout.ButtonName, canvas, rect: true).RectTransform!;
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.AnchoredPosition = new Vector2(0, ShowcaseLayout.ButtonCentre.Y);
        button.SizeDelta = ShowcaseLayout.ButtonSize;
        controller.button = button;
    }
}
