/*
 * Builds the showcase's 3D scene and joins it to its interface. Build creates the camera, light,
 * ground, cup and five blocks with two balls each, then the controller, which gets the camera and
 * the middle block before ShowcaseInterface.Build adds the rest. The caller gets the controller,
 * to set its audio, and the idle condition for the window's run.
 */
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Showcase;

/// <summary>The scene shown until the game exists: a lit, shadowed stack of blocks with balls on them above a
/// cup, and an interface with a progress bar, stars, a button and text. A click on the button changes what is
/// drawn (<see cref="ShowcaseController"/>).</summary>
public sealed class ShowcaseScene
{
    /// <summary>
    /// Private, so a scene comes only from Build, with its controller already wired.
    /// </summary>
    private ShowcaseScene(ShowcaseController controller) => Controller = controller;

    public ShowcaseController Controller { get; }

    /// <summary>Idle when nothing in the showcase is moving.</summary>
    public IdleCondition Idle { get; } = IdleCondition.NoTweens;

    public static ShowcaseScene Build(GameRuntime runtime)
    {
        var camObject = runtime.CreateObject("Main Camera");
        // The position is set before LookAt, which aims from where the camera stands.
        camObject.Transform.Position = new Vector3(0, 5.2f, 15.5f);
        camObject.Transform.LookAt(new Vector3(0, 2.6f, 0));
        var camera = camObject.AddComponent<Camera>();
        camera.fieldOfView = 45;
        // With the gradient off, the background is the flat clear colour that the controller
        // switches on each click.
        camera.useGradient = false;
        camera.clearColor = ShowcaseLayout.Background;

        var sun = runtime.CreateObject("Sun");
        // No position is set, so looking from the origin at this vector turns the light along it.
        sun.Transform.LookAt(Light.DefaultDirection);
        sun.AddComponent<Light>();

        var ground = new Material("showcase/ground") { Color = Color.FromHex("#F3E9D8") };
        // One material instance serves all five blocks, so changing its colour recolours them
        // together.
        var block = new Material("showcase/block") { Color = Color.FromHex("#8ED8C3") };
        var cup = new Material("showcase/cup") { Color = Color.FromHex("#FFFFFFA0"), Translucent = true };
        Material[] balls =
        [
            new("showcase/ball_red") { Color = Color.FromHex("#F25C54") },
            new("showcase/ball_blue") { Color = Color.FromHex("#4D9DE0") },
            new("showcase/ball_yellow") { Color = Color.FromHex("#F7C548") },
            new("showcase/ball_purple") { Color = Color.FromHex("#9B72CF") },
        ];

        Mesh(runtime, "Ground", MeshKind.Plane, new Vector3(0, 0, 0), new Vector3(30, 0, 30), 0, ground);
        var cupObject = Mesh(runtime, "Cup", MeshKind.Cup, new Vector3(0, 0.6f, 0), new Vector3(2.4f, 1.2f, 1.6f), 0, cup);
        cupObject.GetComponent<MeshRenderer>()!.castShadows = false;

        var blocks = new List<SceneObject>();
        (Vector3 Pos, float Angle)[] layout =
        [
            (new(-1.9f, 2.3f, 0), 12), (new(1.9f, 2.3f, 0), -12), (new(0, 3.6f, 0), 0), (new(-1.8f, 4.9f, 0), -8), (new(1.8f, 4.9f, 0), 8),
        ];
        // A positive angle raises a block's +X end: the lower pair (12, -12) has its inner ends
        // up, the upper pair (-8, 8) its inner ends down.
        for (int i = 0; i < layout.Length; i++)
        {
            var b = Mesh(runtime, $"Block{i + 1}", MeshKind.BevelledBox, layout[i].Pos, new Vector3(2.3f, 0.45f, 1.2f), layout[i].Angle, block);
            blocks.Add(b);
            for (int k = 0; k < 2; k++)
            {
                // Colours repeat after four balls: Block1 gets red and blue, Block2 yellow and
                // purple, Block3 red and blue again.
                var ball = Mesh(runtime, $"Ball{i * 2 + k + 1}", MeshKind.Sphere, Vector3.Zero, Vector3.One, 0, balls[(i * 2 + k) % balls.Length]);
                ball.GetComponent<MeshRenderer>()!.radius = 0.32f;
                // As children the balls tilt and turn with their block. The local height is half
                // the block's 0.45 plus the radius 0.32, so each ball rests on the top face.
                ball.SetParent(b, keepWorldPose: false);
                ball.Transform.LocalPosition = new Vector3(k == 0 ? -0.55f : 0.55f, 0.225f + 0.32f, 0);
            }
        }

        var controller = runtime.CreateObject("Showcase").AddComponent<ShowcaseController>();
        controller.camera = camera;
        // Index 2 is the block with angle 0. Click turns to an absolute angle (30° after one
        // click), so a tilted block would lose its tilt.
        controller.turningBlock = blocks[2];
        ShowcaseInterface.Build(runtime, controller);
        return new ShowcaseScene(controller);
    }

    /// <summary>
    /// The size goes to the renderer, not to the transform's scale, so balls parented to a block
    /// are not stretched with it. The angle is in degrees about Z.
    /// </summary>
    private static SceneObject Mesh(GameRuntime runtime, string name, MeshKind kind, Vector3 position, Vector3 size, float angleZ, Material material)
    {
        var o = runtime.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleZ * MathF.PI / 180);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.size = size;
        r.SharedMaterial = material;
        return o;
    }
}
