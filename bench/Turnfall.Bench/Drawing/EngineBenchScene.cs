/*
 * Turns the plain data of BenchScene into runtime objects so that the engine draws it. Build makes
 * the camera, the sun, the floor and the blocks, calls BuildInterface, and adds the balls last.
 * Meshes go through Add, while interface elements go through Place, which Image and Label call
 * before adding their own component. Nothing is stored here: all state ends up in the GameRuntime
 * passed in. Sprites must be registered in its assets before the first Image call, which
 * BuildInterface sees to itself.
 */
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Bench.Drawing;

/// <summary>The benchmark scene (<see cref="BenchScene"/>) built from engine components.</summary>
public static class EngineBenchScene
{
    public static void Build(GameRuntime runtime)
    {
        var cam = runtime.CreateObject("Main Camera");
        // The position is set before LookAt, because the turn towards the target depends on where
        // the camera stands.
        cam.Transform.Position = BenchScene.CameraPosition;
        cam.Transform.LookAt(BenchScene.CameraTarget);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = BenchScene.FieldOfView;
        camera.useGradient = false;

        var sun = runtime.CreateObject("Sun");
        // LookAt takes a point, so a direction works here only while the sun sits at the origin;
        // moving the object would turn the light.
        sun.Transform.LookAt(BenchScene.LightDirection);
        sun.AddComponent<Light>();

        // One material serves all blocks and four serve the 40 balls, so a colour changed on one
        // of them shows on every object that shares it.
        var blockMaterial = new Material("bench/block") { Color = ToColor(BenchScene.BlockColour) };
        var ballMaterials = BenchScene.BallColours.Select((c, i) => new Material($"bench/ball{i}") { Color = ToColor(c) }).ToArray();
        Add(runtime, "Floor", MeshKind.Plane, Vector3.Zero, Quaternion.Identity, new Material("bench/floor") { Color = ToColor(BenchScene.FloorColour) },
            r => r.size = new Vector3(30, 0, 30));
        int n = 0;
        // Angles come in degrees and are turned into radians here; the first three blocks get -12,
        // 0 and 12 degrees, then the pattern repeats.
        foreach (var (p, angle) in BenchScene.Blocks())
            Add(runtime, $"Block{++n}", MeshKind.BevelledBox, p, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180), blockMaterial, r =>
            {
                r.size = BenchScene.BlockSize;
                r.bevel = BenchScene.Bevel;
            });
        BuildInterface(runtime);
        // The block loop leaves n at 20, so it starts again for the balls. Arguments are evaluated
        // left to right: the name reads n + 1 before n++ picks the material, so Ball1 and Ball5
        // both get material 0.
        n = 0;
        foreach (var p in BenchScene.Balls())
            Add(runtime, $"Ball{n + 1}", MeshKind.Sphere, p, Quaternion.Identity, ballMaterials[n++ % ballMaterials.Length], r =>
            {
                r.radius = BenchScene.BallRadius;
                r.segments = BenchScene.BallRings;
            });
    }

    /// <summary>The interface the bare loop draws too, in the same places (design units, y up here).</summary>
    public static void BuildInterface(GameRuntime runtime)
    {
        // Every rect below is in these 1080 × 1920 units, and Place relies on the same height of
        // 1920 when it flips y.
        runtime.DesignCanvasSize = runtime.CanvasSize = new Vector2(1080, 1920);
        // The pill stands for the whole sprite set: if it is registered, loading is skipped.
        if (!runtime.Assets.TryGet<Sprite>("ui/pill", out _)) SpriteLoader.RegisterAll(runtime.Assets, AssetPaths.Find().Root, runtime.Log);
        runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = runtime.CreateObject("Canvas", rect: true);
        canvas.RectTransform!.Stretch();
        canvas.AddComponent<Canvas>();
        // Rects given top-left in a y-down design space, as the bare loop draws them.
        Image(runtime, canvas, "ui/panel", 40, 40, 1000, 180, new Color(1, 1, 1, 0.82f));
        Image(runtime, canvas, "ui/bar", 90, 150, 900, 40, new Color(0.78f, 0.8f, 0.84f));
        var fill = Image(runtime, canvas, "ui/bar", 90, 150, 900, 40, new Color(0.35f, 0.78f, 0.43f));
        fill.imageType = ImageType.Filled;
        fill.fillAmount = 0.62f;
        // Stars start at x = 316, 496 and 676. With a width of 88 their centres are 360, 540 and
        // 720, even about the canvas middle; the third is the outline.
        for (int s = 0; s < 3; s++)
            Image(runtime, canvas, s < 2 ? "ui/star" : "ui/star_outline", 316 + s * 180, 126, 88, 88, s < 2 ? new Color(1, 0.78f, 0.16f) : new Color(0.7f, 0.7f, 0.75f));
        Label(runtime, canvas, "Level 12", 90, 62, 400, 64, 64, new Color(0.24f, 0.24f, 0.31f));
        Image(runtime, canvas, "ui/pill", 760, 250, 280, 100, new Color(1, 1, 1, 0.86f));
        Image(runtime, canvas, "ui/coin", 776, 266, 68, 68, Color.White);
        Label(runtime, canvas, "1250", 860, 275, 160, 50, 50, new Color(0.24f, 0.24f, 0.31f));
        Image(runtime, canvas, "ui/pill", 260, 1600, 560, 180, new Color(0.31f, 0.75f, 0.39f));
        Label(runtime, canvas, "Turn!", 260, 1640, 560, 100, 80, Color.White);
        Label(runtime, canvas, "Tap a block to turn it", 140, 1810, 800, 60, 44, new Color(0.31f, 0.31f, 0.39f));
    }

    /// <summary>
    /// Converts a top-left, y-down rect to one anchored at the parent's lower left corner. With the
    /// pivot at zero too, the position is the rect's own lower left corner: the panel at y = 40
    /// with height 180 gets 1920 - 40 - 180 = 1700.
    /// </summary>
    private static RectTransform Place(GameRuntime runtime, SceneObject canvas, string name, float x, float y, float w, float h)
    {
        var r = runtime.CreateObject(name, canvas, rect: true).RectTransform!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, 1920 - y - h);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    /// <summary>
    /// The sprite key doubles as the object's name. The component is returned so that the caller
    /// can adjust it, as the progress bar does with its fill.
    /// </summary>
    private static Image Image(GameRuntime runtime, SceneObject canvas, string sprite, float x, float y, float w, float h, Color color)
    {
        var image = Place(runtime, canvas, sprite, x, y, w, h).SceneObject.AddComponent<Image>();
        image.sprite = runtime.Assets.Get<Sprite>(sprite);
        image.color = color;
        return image;
    }

    private static void Label(GameRuntime runtime, SceneObject canvas, string text, float x, float y, float w, float h, int size, Color color)
    {
        var t = Place(runtime, canvas, text, x, y, w, h).SceneObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        // Labels take no part in pointer hit tests.
        t.raycastTarget = false;
    }

    /// <summary>
    /// The setup callback runs last, once mesh and material are set, and fills in the sizes that
    /// differ by mesh kind.
    /// </summary>
    private static void Add(GameRuntime runtime, string name, MeshKind kind, Vector3 position, Quaternion rotation, Material material, Action<MeshRenderer> setup)
    {
        var o = runtime.CreateObject(name);
        o.Transform.SetWorldPose(position, rotation);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.SharedMaterial = material;
        setup(r);
    }

    private static Color ToColor(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
}
