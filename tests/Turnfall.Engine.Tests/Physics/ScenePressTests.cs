/*
 * Taps on a shared interface and scene, then checks who received the press: a button, the collider
 * pointer log, or a listener bound to a layer mask. Each test creates a UiFixture first and builds
 * the Scene helper on its runtime, so the scene's listener is disposed before the runtime. Taps go
 * through the fixture's Down and Up, except in the single-frame test, which drives the runtime's
 * input directly. The listener's hit names and the log's events are then compared with what the
 * interface should have let through.
 */
using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tests.UI;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.Physics;

public class ScenePressTests
{
    /// <summary>
    /// A tap here looks straight down the camera's axis, so it meets both boxes unless an interface
    /// element lies over it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>A camera 10 m in front of a box on layer 6 at the origin, a box on layer 0 in front of it (whose
    /// collider pointer events are logged), and a listener on layer 6 that records the objects it is told about.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The target's front face is at z = 0.5 and the camera at z = 10, so the default reach of
        /// 50 m covers the 9.5 m between them.
        /// </summary>
        public Scene(UiFixture ui, float reach = 50f)
        {
            Ui = ui;
            var cam = ui.Runtime.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.AddComponent<Camera>();
            Target = PhysicsScene.Box(ui.Runtime, "Target", Vector3.Zero, new Vector3(2, 2, 1));
            Target.Layer = 6;
            Shield = PhysicsScene.Box(ui.Runtime, "Other layer", new Vector3(0, 0, 2), new Vector3(1, 1, 1));
            // The scene-collider pointer path takes the nearest collider on any layer: the box in front.
            Log = Shield.AddComponent<PointerLog>();
            // The mask 1 << 6 has only the bit of layer 6 set, so the box in front is ignored here
            // although the pointer log reports it.
            Listener = ui.Runtime.Physics.PressListeners.Add(1 << 6, reach, includeTriggers: false, hit => Hits.Add(hit.Collider.SceneObject.Name));
            // Comes last, so that a tap right after construction meets boxes, layers and a
            // listener that have been through a frame.
            ui.Runtime.RunFixedFrame();
        }

        public UiFixture Ui { get; }

        public SceneObject Target { get; }

        public SceneObject Shield { get; }

        public PointerLog Log { get; }

        public IDisposable Listener { get; }

        public List<string> Hits { get; } = new();

        public void Tap(Vector2 at)
        {
            Ui.Down(at);
            Ui.Up(at);
        }

        /// <summary>
        /// A test may already have disposed the listener itself, so disposing it twice must do no
        /// harm.
        /// </summary>
        public void Dispose() => Listener.Dispose();
    }

    [Fact]
    public void A_press_listener_gets_the_nearest_hit_on_its_own_layers_within_its_reach_and_stops_when_disposed()
    {
        using var ui = new UiFixture();
        using var scene = new Scene(ui);
        var near = new List<string>();
        using (ui.Runtime.Physics.PressListeners.Add(1 << 6, 5f, false, hit => near.Add(hit.Collider.SceneObject.Name)))
            scene.Tap(Centre);
        // The second tap comes when both listeners are gone. A single "Target" in the hits
        // therefore belongs to the first tap alone.
        scene.Listener.Dispose();
        scene.Tap(Centre);

        // The box on layer 0 in front does not stop a layer-6 ray; a 5 m reach does not get to the target 9.5 m away.
        Assert.Equal(new[] { "Target" }, scene.Hits);
        Assert.Empty(near);
        Assert.Equal(0, ui.Runtime.Physics.PressListeners.Count);
    }

    /// <summary>
    /// Pairs a name for the failure message with an action that hides the image. The action runs
    /// only after a first tap has proved that the button takes clicks.
    /// </summary>
    public static TheoryData<string, Action<Image>> HiddenForms => new()
    {
        { "colour alpha 0", image => image.color = image.color with { A = 0 } },
        { "faded canvas group", image => image.SceneObject.AddComponent<CanvasGroup>().alpha = 0 },
        { "group that blocks no raycasts", image => image.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false },
        { "scaled to nothing", image => image.SceneObject.Transform.LocalScale = new Vector3(0, 0, 1) },
        { "inactive", image => image.SceneObject.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(HiddenForms))]
    public void A_press_over_a_visible_element_stays_with_the_interface_and_a_hidden_element_takes_no_press(string form, Action<Image> hide)
    {
        using var ui = new UiFixture();
        using var scene = new Scene(ui);
        // A button exactly over the centre, as the win button sits on its pivot when scaled to nothing.
        var image = ui.ImageAt("Button", Centre, new Vector2(300, 200));
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // This tap is the control: while visible, the button keeps the press from both the layer
        // listener and the collider in front.
        scene.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Empty(scene.Hits);
        Assert.Empty(scene.Log.Events);

        hide(image);
        scene.Tap(Centre);
        Assert.True(clicks == 1, $"{form}: the hidden button took the click");
        Assert.Equal(new[] { "Target" }, scene.Hits);
        // The press now reaches both scene paths, each with its own answer: the listener finds the
        // target, the log the nearer box. "held" appears because press and release do not share a
        // frame here.
        Assert.Equal(new[] { "down Other layer", "held", "up" }, scene.Log.Events);
    }

    [Fact]
    public void A_visible_element_shields_the_scene_even_while_interface_input_is_locked()
    {
        using var ui = new UiFixture();
        using var scene = new Scene(ui);
        ui.ImageAt("Panel", Centre, new Vector2(400, 400));
        // With the event system object off, nothing in the interface can act on the tap, yet the
        // panel must still cover the scene.
        ui.EventSystemObject.SetActive(false);

        scene.Tap(Centre);

        Assert.Empty(scene.Hits);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click_and_one_scene_press()
    {
        using var ui = new UiFixture();
        using var scene = new Scene(ui);
        var image = ui.ImageAt("Button", new Vector2(200, 200), new Vector2(200, 200));
        int clicks = 0;
        image.SceneObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var input = ui.Runtime.Input;

        foreach (var at in new[] { new Vector2(200, 200), Centre })
        {
            // The last argument is the same point as a fraction of the canvas, divided per axis.
            input.SetPointer(at, at, at / ui.Runtime.CanvasSize);
            input.PointerDown();
            input.PointerUp();
            // Both edges must be visible together before the frame runs, or a quick tap would be
            // lost.
            Assert.True(input.PointerWentDown && input.PointerWentUp && !input.PointerHeld);
            ui.Runtime.RunFixedFrame();
        }
        // A frame without new input: an edge left over from the last tap would show up as a second
        // hit or log entry.
        ui.Runtime.RunFixedFrame();

        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Target" }, scene.Hits);
        Assert.Equal(new[] { "down Other layer", "up" }, scene.Log.Events);
    }
}
