using System.Numerics;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Showcase;

/// <summary>The scene shown until the game exists: a camera over blocks, balls and a cup, and an interface
/// with a progress bar, stars, a button and text. A click on the button changes what is drawn.</summary>
public sealed class ShowcaseScene
{
    private ShowcaseScene(ShowcaseController controller) => Controller = controller;

    public ShowcaseController Controller { get; }

    /// <summary>Idle when nothing in the showcase is moving.</summary>
    public IdleCondition Idle { get; } = IdleCondition.NoTweens;

    public static ShowcaseScene Build(GameRuntime runtime)
    {
        var camObject = runtime.CreateObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 3, 12);
        var camera = camObject.AddComponent<Camera>();
        camera.useGradient = false;
        camera.clearColor = ShowcaseLayout.Background;

        var canvas = runtime.CreateObject("Canvas", rect: true);
        canvas.RectTransform!.Stretch();
        var button = runtime.CreateObject(ShowcaseLayout.ButtonName, canvas, rect: true).RectTransform!;
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.AnchoredPosition = new Vector2(0, ShowcaseLayout.ButtonCentre.Y);
        button.SizeDelta = ShowcaseLayout.ButtonSize;

        var controller = runtime.CreateObject("Showcase").AddComponent<ShowcaseController>();
        controller.camera = camera;
        controller.button = button;
        return new ShowcaseScene(controller);
    }
}
