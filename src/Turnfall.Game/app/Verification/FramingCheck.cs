using System.Globalization;
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Game.App.Verification;

/// <summary>
/// Whether a level starts framed: every corner of the drawn bounds of every cup, block and ball, seen through the
/// level's start camera (and the first step's camera of a multi-step level, where the view glides at once), lies
/// inside the view with a small margin, in the portrait window (540 × 960) and in a 16:9 landscape one.
/// </summary>
internal static class FramingCheck
{
    /// <summary>Margin kept free at each edge, as a fraction of the view.</summary>
    public const float Margin = 0.02f;

    /// <summary>The window shapes checked: portrait 540 × 960 and landscape 16:9.</summary>
    public static readonly (string Name, float Aspect)[] Views = [("540x960", 540f / 960f), ("16:9", 16f / 9f)];

    /// <summary>Why the level does not start framed, or null when it does.</summary>
    public static string? Problem(BaseLevel level, Camera camera)
    {
        var views = new List<(string What, Transform Pose)>();
        if (level is Level { startCameraTransform: { } start }) views.Add(("the start camera", start));
        if (level.isMultiStep && level.levelSteps.Count > 0 && level.levelSteps[0] is Step { startCameraPoint: { } first })
            views.Add(("the first step's camera", first));
        if (views.Count == 0) return "the level has no start camera";

        var corners = new List<(string Name, Vector3 Point)>();
        var root = level.SceneObject;
        foreach (var o in Framed(root))
        {
            foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
            {
                r.GetWorldBounds(out var min, out var max);
                for (int i = 0; i < 8; i++)
                    corners.Add((o.Name, new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z)));
            }
        }

        foreach (var (what, pose) in views)
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position), out var view);
            foreach (var (name, aspect) in Views)
            {
                var proj = Matrix4x4.CreatePerspectiveFieldOfView(camera.fieldOfView * MathUtil.Deg2Rad, aspect, camera.nearClip, camera.farClip);
                foreach (var (obj, p) in corners)
                {
                    var clip = Vector4.Transform(new Vector4(p, 1), view * proj);
                    if (clip.W <= 0) return $"{obj} is behind {what}";
                    float x = clip.X / clip.W * 0.5f + 0.5f, y = clip.Y / clip.W * 0.5f + 0.5f;
                    if (x < Margin || x > 1 - Margin || y < Margin || y > 1 - Margin)
                        return string.Format(CultureInfo.InvariantCulture, "{0} is outside {1} at {2} (viewport {3:0.00}, {4:0.00})", obj, what, name, x, y);
                }
            }
        }
        return null;
    }

    /// <summary>The cups, blocks and balls of the level (each object once).</summary>
    private static IEnumerable<SceneObject> Framed(SceneObject root)
    {
        var seen = new HashSet<SceneObject>();
        foreach (var c in root.GetComponentsInChildren<ConditionPlace>(true)) if (seen.Add(c.SceneObject)) yield return c.SceneObject;
        foreach (var b in root.GetComponentsInChildren<Block>(true)) if (seen.Add(b.SceneObject)) yield return b.SceneObject;
        foreach (var b in root.GetComponentsInChildren<Ball>(true)) if (seen.Add(b.SceneObject)) yield return b.SceneObject;
    }
}
