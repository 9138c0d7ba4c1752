namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// Gives the managed heap's spare memory back to the system once a burst of allocation is over (a level or a
/// screen being built), by one compacting full collection that also releases free memory. Play itself allocates
/// next to nothing, so the collector would otherwise run too seldom to ever release what a load left behind: the
/// resident set kept the whole load's garbage until the next load. The C heap's free pages are returned with it.
/// <para>Fed once per shown frame with the process's allocated-bytes counter (<see cref="FrameShown"/>; the game may
/// start on another thread than the window's): a trim
/// is due when at least <see cref="BurstBytes"/> were allocated since the last one and the last
/// <see cref="QuietFrames"/> frames each allocated less than <see cref="QuietFrameBytes"/> (a steady frame's few
/// bytes, such as the physics library's, do not count as a burst). The first shown frame trims at once when the
/// start-up was a burst: the first frames still load (fonts, the driver's shader variants) and would otherwise
/// pile their own garbage on the start's for half a second before the first quiet trim.</para>
/// </summary>
internal sealed unsafe class HeapTrim
{
    /// <summary>Bytes allocated since the last trim that make one worth its pause (8-30 ms for this game's heap under
    /// the software renderer; a level's start allocates about 1.3 MiB, the start-up about 20 MiB).</summary>
    public const long BurstBytes = 1L << 20;

    /// <summary>A frame that allocates less than this counts as quiet.</summary>
    public const long QuietFrameBytes = 16L << 10;

    /// <summary>Quiet frames in a row before the trim: half a second at 60 frames per second, so a load that spans
    /// a few frames (fonts, a screen's clips) is over first.</summary>
    public const int QuietFrames = 30;

    private long _last;
    private long _sinceTrim;
    private int _quiet;
    private bool _shown;

    /// <summary>Takes this frame's reading of the allocated-bytes counter (bytes, monotonic, counted from the
    /// process's start, so what the start-up allocated is the first burst) and says whether to trim now. After a true
    /// answer the burst starts again from zero.</summary>
    public bool FrameShown(long allocatedBytes)
    {
        long delta = allocatedBytes - _last;
        _last = allocatedBytes;
        _sinceTrim += delta;
        _quiet = delta < QuietFrameBytes ? _quiet + 1 : 0;
        bool first = !_shown;
        _shown = true;
        if (_sinceTrim < BurstBytes || (_quiet < QuietFrames && !first)) return false;
        _sinceTrim = 0;
        return true;
    }

    /// <summary>The trim itself: a blocking, compacting collection of every generation that returns free memory to
    /// the system. Call outside drawing (after the frame is shown).</summary>
    public static void Collect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (MallocTrim != null) MallocTrim(0);
    }

    // The C heap keeps what the driver and the font loads freed (shader compilation, atlases of sizes no longer
    // drawn) unless asked to give free pages back; the collection above is the natural moment. Linux's C library
    // only; elsewhere the trim is the managed one alone.

    private static readonly unsafe delegate* unmanaged<nuint, int> MallocTrim = FindMallocTrim();

    private static unsafe delegate* unmanaged<nuint, int> FindMallocTrim()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return System.Runtime.InteropServices.NativeLibrary.TryGetExport(libc, "malloc_trim", out var f) ? (delegate* unmanaged<nuint, int>)f : null;
    }
}
