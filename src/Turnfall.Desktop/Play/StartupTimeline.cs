using System.Diagnostics;
using System.Globalization;

namespace Turnfall.Desktop.Play;

/// <summary>
/// Where a window start's time goes, for the log: stamps (<see cref="Stopwatch"/> ticks) taken on the main thread
/// and on the worker that builds the game, written as one line once the first frame has been shown (so that
/// reading them costs the start nothing). All times are milliseconds after the program's entry point; the runtime's
/// own start before it is read from the process's start time, to within the system's 10 ms clock tick.
/// </summary>
internal sealed class StartupTimeline
{
    /// <summary>Set by the entry point, before anything else runs.</summary>
    public static long EntryStamp { get; set; }

    // Each is written by one thread only; the worker's are read after the join (the task's completion orders them).
    public long PlayStarted;
    public long GameStarted;
    public long GameBuilt;
    public long WindowOpened;
    public long Joined;
    public long FirstFrameShown;

    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>The breakdown as one log line.</summary>
    public string Describe()
    {
        long entry = EntryStamp != 0 ? EntryStamp : PlayStarted;
        double At(long stamp) => stamp == 0 ? double.NaN : Stopwatch.GetElapsedTime(entry, stamp).TotalMilliseconds;
        double Span(long from, long to) => from == 0 || to == 0 ? double.NaN : Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        string beforeEntry = "?";
        try
        {
            // Process.StartTime is the kernel's start stamp of the process; the wall clock is read only here, for this line.
            var sinceStart = TimeProvider.System.GetLocalNow().DateTime - Process.GetCurrentProcess().StartTime;
            beforeEntry = (sinceStart.TotalMilliseconds - Stopwatch.GetElapsedTime(entry).TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { }
        return string.Create(CultureInfo.InvariantCulture,
            $"start-up: runtime before the entry point ~{beforeEntry} ms; options and data folder {At(PlayStarted):0} ms; "
            + $"game built on the worker from {At(GameStarted):0} to {At(GameBuilt):0} ms ({Span(GameStarted, GameBuilt):0} ms); "
            + $"window and drawing passes ready at {At(WindowOpened):0} ms; joined at {At(Joined):0} ms "
            + $"(waited {Span(WindowOpened, Joined):0} ms); first frame shown at {At(FirstFrameShown):0} ms ({Span(Joined, FirstFrameShown):0} ms after the join)");
    }
}
