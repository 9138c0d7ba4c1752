using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Audio;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Desktop.Showcase;

/// <summary>Reacts to clicks on the showcase button: the background and the button switch colour, the middle
/// block turns by 30°, the progress bar grows a third (and wraps), the stars it passes fill, and a click sounds.</summary>
public sealed class ShowcaseController : Component
{
    /// <summary>Degrees the middle block turns per click.</summary>
    public const float TurnDegrees = 30f;

    /// <summary>Seconds a turn (and the bar's growth) takes.</summary>
    public const float TurnSeconds = 0.35f;

    public Camera? camera;
    public SceneObject? turningBlock;
    public Image? buttonImage;
    public Image? progressFill;
    public Image[] stars = [];
    public Text? clicksText;

    /// <summary>Clicks so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Where the click sound goes (the window's audio output; silent headless).</summary>
    public IAudioOutput Audio { get; set; } = new SilentAudioOutput();

    /// <summary>The bar's fill after <paramref name="clicks"/> clicks: a sliver to start, a third more per click
    /// (one star each), back to the start after the bar is full.</summary>
    public static float ProgressAt(int clicks) => MathF.Max(0.08f, clicks % 4 / 3f);

    public void Click()
    {
        Clicks++;
        Audio.Play(SynthSound.Click);
        if (turningBlock is not null)
        {
            var to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Clicks * TurnDegrees * MathF.PI / 180);
            Runtime.Tweens.RotateTo(turningBlock.Transform, to, TurnSeconds);
        }
        if (progressFill is not null) Runtime.Tweens.FillTo(progressFill, ProgressAt(Clicks), TurnSeconds);
        Refresh();
    }

    /// <summary>Brings colours, stars and text in line with <see cref="Clicks"/>.</summary>
    public void Refresh()
    {
        bool odd = Clicks % 2 == 1;
        if (camera is not null) camera.clearColor = odd ? ShowcaseLayout.ClickedBackground : ShowcaseLayout.Background;
        if (buttonImage is not null) buttonImage.color = odd ? ShowcaseLayout.ButtonClickedColour : ShowcaseLayout.ButtonColour;
        float progress = ProgressAt(Clicks);
        for (int i = 0; i < stars.Length; i++)
        {
            bool reached = progress >= (i + 1) / 3f - 0.001f;
            stars[i].sprite = Runtime.Assets.TryGet<Sprite>(reached ? ShowcaseSprites.Star : ShowcaseSprites.StarOutline, out var star) ? star : null;
            stars[i].color = reached ? Color.FromHex("#FFC83C") : Color.FromHex("#B4B4BE");
        }
        if (clicksText is not null && Clicks > 0) clicksText.text = Clicks == 1 ? "1 click" : $"{Clicks} clicks";
    }
}
