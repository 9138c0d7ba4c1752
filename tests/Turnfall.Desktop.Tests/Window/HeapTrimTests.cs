using Turnfall.Engine.Raylib.Window;

namespace Turnfall.Desktop.Tests.Window;

/// <summary>When the window gives the managed heap's spare memory back: once a burst of allocation is over.</summary>
public sealed class HeapTrimTests
{
    private const long KiB = 1024, MiB = 1024 * KiB;

    /// <summary>Feeds per-frame allocations (bytes) and returns the frames (0-based) on which a trim was due.</summary>
    private static List<int> TrimFrames(params (int Frames, long BytesPerFrame)[] runs)
    {
        var trim = new HeapTrim();
        var due = new List<int>();
        long counter = 0;
        int frame = 0;
        foreach (var (frames, bytes) in runs)
            for (int i = 0; i < frames; i++, frame++)
            {
                counter += bytes;
                if (trim.FrameShown(counter)) due.Add(frame);
            }
        return due;
    }

    public static TheoryData<string, (int, long)[], int[]> Cases => new()
    {
        // What the start-up allocated before the first frame is a burst, trimmed on that frame; the first frames'
        // own loads are the next burst.
        { "start-up burst", [(1, 20 * MiB), (40, 0)], [0] },
        { "start-up then first loads", [(1, 20 * MiB), (3, 600 * KiB), (40, 0)], [0, 3 + HeapTrim.QuietFrames] },
        // From here on the first frame is quiet.
        { "small load", [(1, 0), (1, 512 * KiB), (200, 0)], [] },
        { "load spread over frames", [(1, 0), (5, 300 * KiB), (40, 0)], [5 + HeapTrim.QuietFrames] },
        // Steady play's few bytes a frame neither make a burst nor break the quiet.
        { "steady play", [(10_000, 40)], [] },
        { "burst then steady play", [(1, 0), (1, 2 * MiB), (100, 40)], [1 + HeapTrim.QuietFrames] },
        // An allocating frame inside the quiet wait starts the wait again.
        { "interrupted quiet", [(1, 0), (1, 2 * MiB), (20, 0), (1, 64 * KiB), (40, 0)], [22 + HeapTrim.QuietFrames] },
        { "two loads", [(1, 0), (1, 2 * MiB), (100, 0), (1, 2 * MiB), (100, 0)], [1 + HeapTrim.QuietFrames, 102 + HeapTrim.QuietFrames] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_trim_is_due_once_per_burst_after_the_quiet_frames(string name, (int, long)[] runs, int[] expected)
    {
        Assert.True(expected.SequenceEqual(TrimFrames(runs)), $"{name}: trims on frames [{string.Join(", ", TrimFrames(runs))}], expected [{string.Join(", ", expected)}]");
    }
}
