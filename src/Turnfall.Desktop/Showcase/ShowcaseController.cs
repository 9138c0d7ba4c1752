using System.Numerics;
using Turnfall.Engine.Audio;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Showcase;

/// <summary>Counts clicks on the showcase button and changes the picture on each: the background colour
/// switches, the button's colour with it, and the middle block turns by 30° (a tween), with a click sound.</summary>
public sealed class ShowcaseController : Component
{
    /// <summary>Degrees the middle block turns per click.</summary>
    public const float TurnDegrees = 30f;

    /// <summary>Seconds a turn takes.</summary>
    public const float TurnSeconds = 0.35f;

    public Camera? camera;
    public RectTransform? button;
    public SceneObject? turningBlock;

    private bool _armed;

    /// <summary>Clicks so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Where the click sound goes (the window's audio output; silent headless).</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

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
        Audio.Play(SynthSound.Click);
        bool odd = Clicks % 2 == 1;
        if (camera is not null) camera.clearColor = odd ? ShowcaseLayout.ClickedBackground : ShowcaseLayout.Background;
        if (turningBlock is not null)
        {
            var to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Clicks * TurnDegrees * MathF.PI / 180);
            Runtime.Tweens.RotateTo(turningBlock.Transform, to, TurnSeconds);
        }
    }
}
