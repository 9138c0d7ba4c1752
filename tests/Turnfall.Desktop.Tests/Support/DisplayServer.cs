using System.Diagnostics;

namespace Turnfall.Desktop.Tests.Support;

/// <summary>
/// The X display the window tests draw on: the caller's DISPLAY when set, otherwise one private Xvfb for the
/// whole test run (24-bit, 1280 × 1024) when Xvfb is installed. Xvfb picks a free display number itself and
/// reports it on a pipe once it accepts connections (<c>-displayfd</c>), so nothing waits on a timer.
/// </summary>
public static class DisplayServer
{
    private static readonly Lazy<(string? Display, string? Problem)> Shared = new(Start);
    private static Process? _xvfb;

    /// <summary>The DISPLAY value to give the program, or null when there is none.</summary>
    public static string? Display => Shared.Value.Display;

    /// <summary>The screen size of the private Xvfb in pixels; null when the caller's display is used.</summary>
    public static (int Width, int Height)? PrivateScreenSize => Shared.Value.Display is not null && _xvfb is not null ? (1280, 1024) : null;

    /// <summary>Why there is no display (shown as the skip reason).</summary>
    public static string? Problem => Shared.Value.Problem;

    private static (string?, string?) Start()
    {
        string? own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) return (own, null);
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return (null, "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb; .ci/run does)");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p is null) return (null, "no display: Xvfb could not be started");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); }
            catch (InvalidOperationException) { }
            return (null, "no display: Xvfb did not report a display within 20 s");
        }
        _xvfb = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return (":" + line.Result.Trim(), null);
    }

    private static void Stop()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
