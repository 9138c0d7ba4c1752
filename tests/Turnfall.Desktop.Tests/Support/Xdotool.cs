using System.Diagnostics;

namespace Turnfall.Desktop.Tests.Support;

/// <summary>Sends real X input events to the program's window with xdotool.</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/> (split on spaces) on the test display and fails the test
    /// when it does not succeed.</summary>
    public static void Run(int programId, string args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayServer.Display;
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool failed for program {programId}: {err}");
    }

    /// <summary>One click (press and release back to back, well within one frame) at a point of the window, in
    /// window pixels.</summary>
    public static void Click(int programId, int x, int y) =>
        Run(programId, $"search --sync --onlyvisible --pid {programId} --name ^Turnfall$ mousemove --window %1 {x} {y} click 1");
}
