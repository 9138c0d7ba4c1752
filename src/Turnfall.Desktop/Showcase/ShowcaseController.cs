using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Showcase;

/// <summary>Counts clicks on the showcase button and changes the picture on each: the background colour
/// switches and the button's colour with it.</summary>
public sealed class ShowcaseController : Component
{
    public Camera? camera;
    public RectTransform? button;

    private bool _armed;

    /// <summary>Clicks so far.</summary>
    public int Clicks { get; private set; }

    protected override void OnUpdate()
    {
        if (button is null) return;
        var input = Runtime.Input;
        bool over = button.CanvasRect.Contains(input.PointerCanvasPosition);
        // A click is a press and a release both over the button.
        if (input.PointerWentDown) _armed = over;
        if (input.PointerWentUp)
        {
            if (_armed && over) Click();
            _armed = false;
        }
    }

    public void Click()
    {
        Clicks++;
        bool odd = Clicks % 2 == 1;
        if (camera is not null) camera.clearColor = odd ? ShowcaseLayout.ClickedBackground : ShowcaseLayout.Background;
        _ = odd ? ShowcaseLayout.ButtonClickedColour : ShowcaseLayout.ButtonColour;
    }
}
