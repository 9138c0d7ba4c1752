using System.Diagnostics;

namespace Turnfall.Desktop.Tests.Support;

/// <summary>Real X input to the program's window: key presses go to the window, clicks are real pointer
/// events at window coordinates (held 100 ms, like a finger).</summary>
internal static class Xdotool
{
    private static string Window(ProgramRun run) => $"search --sync --onlyvisible --pid {run.Id} --name ^Turnfall$";

    /// <summary>Presses and releases <paramref name="key"/> (an X key name: Escape, r, m, space, ctrl+r).</summary>
    public static void Key(ProgramRun run, string key) => Run(run, $"{Window(run)} key --window %1 --delay 0 {key}");

    public static void Click(ProgramRun run, (int X, int Y) at) =>
        Run(run, $"{Window(run)} mousemove --window %1 {at.X} {at.Y} mousedown 1 sleep 0.1 mouseup 1");

    /// <summary>A click whose press and release go out back to back, well within one frame (a touchpad tap).</summary>
    public static void QuickClick(ProgramRun run, (int X, int Y) at) =>
        Run(run, $"{Window(run)} mousemove --window %1 {at.X} {at.Y} click 1");

    private static void Run(ProgramRun run, string args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayServer.Display;
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        // The program may have just quit on the previous input: a window that is gone is not xdotool's fault.
        if (run.HasExited) return;
        Assert.True(p.ExitCode == 0, $"xdotool {args} failed for program {run.Id}: {err}");
    }
}
