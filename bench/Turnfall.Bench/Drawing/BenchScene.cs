using System.Numerics;

namespace Turnfall.Bench.Drawing;

/// <summary>
/// The benchmark's scene as plain data, so that the engine and the bare loop draw exactly the same things:
/// 20 blocks in a staggered grid, 40 balls resting on and between them, a floor, one directional light with
/// shadows, and a full interface (top bar with a progress bar and three stars, a level title, a coin counter
/// panel, a big button with a label, a small hint text).
/// </summary>
public static class BenchScene
{
    public const int Width = 540;
    public const int Height = 960;
    public const int BlockCount = 20;
    public const int BallCount = 40;
    public const float BallRadius = 0.3f;
    public const int BallRings = 12;
    public const float Bevel = 0.08f;
    public static readonly Vector3 BlockSize = new(1.6f, 0.4f, 1.0f);
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f));
    public static readonly Vector3 CameraPosition = new(0, 7.5f, 17);
    public static readonly Vector3 CameraTarget = new(0, 3.5f, 0);
    public const float FieldOfView = 50f;

    /// <summary>Block centres and turn angles (degrees about Z).</summary>
    public static IEnumerable<(Vector3 Position, float AngleZ)> Blocks()
    {
        for (int i = 0; i < BlockCount; i++)
        {
            int row = i / 4, col = i % 4;
            float x = (col - 1.5f) * 1.9f + (row % 2 == 0 ? -0.25f : 0.25f);
            yield return (new Vector3(x, 1 + row * 1.4f, 0), (i % 3 - 1) * 12f);
        }
    }

    /// <summary>Ball centres: two on each block.</summary>
    public static IEnumerable<Vector3> Balls()
    {
        foreach (var (p, _) in Blocks())
        {
            yield return p + new Vector3(-0.4f, BlockSize.Y / 2 + BallRadius, 0);
            yield return p + new Vector3(0.4f, BlockSize.Y / 2 + BallRadius, 0);
        }
    }

    public static readonly Vector4[] BallColours =
    [
        new(0.95f, 0.35f, 0.35f, 1), new(0.30f, 0.65f, 0.95f, 1), new(0.98f, 0.80f, 0.25f, 1), new(0.45f, 0.85f, 0.45f, 1),
    ];

    public static readonly Vector4 BlockColour = new(0.93f, 0.90f, 0.85f, 1);
    public static readonly Vector4 FloorColour = new(0.75f, 0.80f, 0.88f, 1);
}
