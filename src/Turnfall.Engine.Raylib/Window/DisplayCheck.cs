using System.Runtime.InteropServices;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// Finds out whether a window can be opened, before anything calls InitWindow: on X11 without a reachable
/// display Raylib's window layer crashes the process inside InitWindow (a segfault .NET cannot catch), so the
/// display is opened through libX11 first.
/// <para>The probe's connection is kept open until the window has its own (<see cref="Probe"/>): an X server
/// started without <c>-noreset</c> (as <c>xvfb-run</c> starts Xvfb) resets itself when its last client
/// disconnects, and a connection attempted during that reset is refused — which made InitWindow crash in a few
/// launches in a hundred when the probe had just closed its connection.</para>
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The first words of every problem message; tests and tools match on it.</summary>
    public const string NoDisplay = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Null when a window can be opened; otherwise a one-line message saying what to do. The
    /// connection it opens is closed again, so hold a <see cref="Probe"/> instead across opening a
    /// window.</summary>
    public static string? FindProblem()
    {
        using var probe = Probe();
        return probe.Problem;
    }

    /// <summary>Connects to the display and keeps the connection until the result is disposed; dispose it once
    /// the window is open. <see cref="DisplayProbe.Problem"/> says what is wrong when there is no display.</summary>
    public static DisplayProbe Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(0, null);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return new DisplayProbe(0, NoDisplay);
        try
        {
            nint d = XOpenDisplay(display);
            return d == 0 ? new DisplayProbe(0, CannotOpen(display)) : new DisplayProbe(d, null);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DisplayProbe(0, $"{NoDisplay} (libX11 is not installed)");
        }
    }

    /// <summary>The message for a display that exists by name but does not accept a connection.</summary>
    public static string CannotOpen(string? display) => $"{NoDisplay} (cannot open X display '{display}')";

    internal static void Close(nint display) => _ = XCloseDisplay(display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
