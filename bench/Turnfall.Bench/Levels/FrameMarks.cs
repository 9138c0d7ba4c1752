using System.Diagnostics.Tracing;

namespace Turnfall.Bench.Levels;

/// <summary>
/// Marks the frames of <c>levels</c> in an event trace, so that an allocation trace of the bench
/// (<c>dotnet-trace collect --providers Microsoft-Windows-DotNETRuntime:0x280001:5,Turnfall-Bench-Frames -- …</c>)
/// can be cut into frames: <c>Begin</c> before a frame, <c>End</c> after it with the index the frame has in the
/// bench's <c>--verbose</c> list, or −1 for a frame that is not play (loading, the switch to the win screen).
/// While a trace listens, frames are paced apart (see <see cref="PaceMilliseconds"/>); otherwise this costs one
/// flag test per frame.
/// </summary>
[EventSource(Name = "Turnfall-Bench-Frames")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    /// <summary>Pause before each frame while a trace listens, milliseconds.</summary>
    public const int PaceMilliseconds = 12;

    [Event(1, Level = EventLevel.Informational)]
    public void Begin() => WriteEvent(1);

    [Event(2, Level = EventLevel.Informational)]
    public void End(int keptIndex) => WriteEvent(2, keptIndex);
}
