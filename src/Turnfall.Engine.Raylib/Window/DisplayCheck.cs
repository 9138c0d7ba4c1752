using System.Runtime.InteropServices;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// Finds out whether a window can be opened, before anything calls InitWindow: on X11 without a reachable
/// display Raylib's window layer crashes the process inside InitWindow (a segfault .NET cannot catch), so the
/// display is opened and closed once through libX11 first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The first words of every problem message; tests and tools match on it.</summary>
    public const string NoDisplay = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Null when a window can be opened; otherwise a one-line message saying what to do.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplay;
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return $"{NoDisplay} (cannot open X display '{display}')";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"{NoDisplay} (libX11 is not installed)";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
