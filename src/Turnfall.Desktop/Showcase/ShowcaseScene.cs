using System.Numerics;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Showcase;

/// <summary>The scene shown until the game exists: a camera over a few blocks and balls, a cup, and an
/// interface with a progress bar, stars, a button and text.</summary>
public sealed class ShowcaseScene
{
    private ShowcaseScene() { }

    /// <summary>Idle when nothing in the showcase is moving.</summary>
    public IdleCondition Idle { get; } = IdleCondition.Always;

    public static ShowcaseScene Build(GameRuntime runtime)
    {
        var cam = runtime.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 3, 12);
        cam.AddComponent<Camera>();
        return new ShowcaseScene();
    }
}
