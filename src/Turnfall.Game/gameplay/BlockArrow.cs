using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// Shows how a block turns: a thin curved arrow on the block's front face (+z, the side the camera sees) whose
/// sweep is the angle of one turn and whose head points the way the block goes, in a shade of the block's own
/// colour. The arrow is made at creation as a child object centred on the block's pivot, so it turns with the
/// block; a static block, or one that does not turn (an angle of 0), gets none. Sits beside the <see cref="Block"/>
/// and the block's <see cref="MeshRenderer"/>, whose size gives the face.
/// </summary>
public sealed class BlockArrow : Component
{
    /// <summary>Name of the child object that carries the arrow.</summary>
    public const string ArrowObjectName = "TurnArrow";

    /// <summary>Widest the arrow may be, in metres; it also keeps clear of the face's ends.</summary>
    [DesignerRange(0.05, 100)]
    public float maxWidth = 1.1f;

    /// <summary>Width of the arc's line in metres (the head is 3.6 times as wide).</summary>
    [DesignerRange(0.002, 1)]
    public float lineWidth = 0.04f;

    /// <summary>The arrow's colour from the block's: −1 is black, 0 the block's own colour, 1 white.</summary>
    [DesignerRange(-1, 1)]
    public float shade = -0.45f;

    /// <summary>How far in front of the face the arrow lies, in metres (clear of the face in the depth buffer).</summary>
    [DesignerRange(0, 0.1)]
    public float faceGap = 0.004f;

    private MeshRenderer? _face;
    private Color _faceColor;

    /// <summary>The arrow's renderer; null for a block that shows none.</summary>
    public MeshRenderer? Arrow { get; private set; }

    /// <summary>Degrees one turn visibly sweeps, positive counter-clockwise as the player sees it: the block turns the
    /// whole angle the way its sign says, so this is the angle itself, drawn at most
    /// <see cref="MeshFactory.MaxArrowSweep"/> either way (a whole turn would hide where the arrow starts).</summary>
    public static float VisibleTurnDegrees(float rotateAngle) =>
        float.IsFinite(rotateAngle) ? Math.Clamp(rotateAngle, -MeshFactory.MaxArrowSweep, MeshFactory.MaxArrowSweep) : 0f;

    /// <summary><paramref name="color"/> moved towards black (negative <paramref name="amount"/>) or white.</summary>
    public static Color Shade(Color color, float amount)
    {
        float t = Math.Clamp(MathF.Abs(amount), 0, 1);
        var towards = amount < 0 ? Color.Black : Color.White;
        return Color.Lerp(color, towards.WithAlpha(color.A), t);
    }

    protected override void OnCreate()
    {
        var block = GetComponent<Block>();
        // The block's drawing sits on the block itself or on its shaking visual.
        _face = GetComponent<MeshRenderer>() ?? (block?.visual != null ? block.visual.SceneObject.GetComponent<MeshRenderer>() : null);
        if (block is null || block.isStatic || _face is null) return;
        float sweep = VisibleTurnDegrees(block.rotateAngle);
        if (MathF.Abs(sweep) < 0.5f) return;

        var face = Vector3.Abs(_face.size);
        var scale = Vector3.Abs(Transform.LocalScale);
        // A block stretched unevenly would stretch the circle: the arrow undoes the stretch of x and y.
        float even = MathF.Max(MathF.Min(scale.X, scale.Y), 1e-4f);
        var room = new Vector2(MathF.Min(maxWidth, face.X * scale.X / even - 4 * lineWidth), face.Y * scale.Y / even - 2 * lineWidth);
        if (FitArrow(sweep, lineWidth, room) is not { } fitted) return;

        // A child of the drawing, so that it shakes with it when a locked block is tapped.
        var arrowObject = _face.SceneObject.CreateChild(ArrowObjectName);
        var sx = even / MathF.Max(scale.X, 1e-4f);
        var sy = even / MathF.Max(scale.Y, 1e-4f);
        arrowObject.Transform.LocalPosition = new Vector3(-fitted.Centre.X * sx, -fitted.Centre.Y * sy, face.Z / 2 + faceGap / MathF.Max(scale.Z, 1e-4f));
        arrowObject.Transform.LocalScale = new Vector3(sx, sy, 1);
        var arrow = arrowObject.AddComponent<MeshRenderer>();
        arrow.mesh = MeshKind.TurnArrow;
        arrow.radius = fitted.Radius;
        arrow.wallThickness = lineWidth;
        arrow.sweepAngle = sweep;
        arrow.segments = 48;
        arrow.castShadows = false;
        arrow.material = _face.material;
        Arrow = arrow;
        Recolour();
    }

    /// <summary>Follows the block's colour, which the level's palette writes into the shared material.</summary>
    protected override void OnUpdate()
    {
        if (Arrow != null && _face != null && _face.ResolveSurface().Color != _faceColor) Recolour();
    }

    /// <summary>The largest circle whose arc of <paramref name="sweep"/> degrees, with its line and head, fits in
    /// <paramref name="room"/> (metres), and the centre of that arrow's outline relative to the circle's centre (so
    /// the arrow can be centred on the face); null when not even a small one fits. A flat arc of a large circle
    /// fits a thin plank's face and still shows its angle truly.</summary>
    public static (float Radius, Vector2 Centre)? FitArrow(float sweep, float lineWidth, Vector2 room)
    {
        if (!(room.X > lineWidth * 4) || !(room.Y > lineWidth * 2)) return null;
        float half = MathF.Min(MathF.Abs(sweep), MeshFactory.MaxArrowSweep) / 2 * MathUtil.Deg2Rad;
        float chord = half < MathF.PI / 2 ? 2 * MathF.Sin(half) : 2;
        float sag = 1 - MathF.Cos(half);
        float radius = MathF.Min(room.X / chord, room.Y / MathF.Max(sag, 1e-3f));
        // The formula leaves out the line and the head; measure the real outline and shrink until it fits.
        for (int i = 0; i < 8 && radius > lineWidth; i++)
        {
            var mesh = MeshFactory.TurnArrow(radius, lineWidth, sweep);
            var size = mesh.BoundsMax - mesh.BoundsMin;
            float over = MathF.Max(size.X / room.X, size.Y / room.Y);
            if (over <= 1.0001f)
            {
                var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
                return (radius, new Vector2(centre.X, centre.Y));
            }
            radius /= over * 1.01f;
        }
        return null;
    }

    private void Recolour()
    {
        _faceColor = _face!.ResolveSurface().Color;
        Arrow!.SetColorOverride(Material.ColorProperty, Shade(_faceColor, shade));
    }
}
