/*
 * Runs the real program against an X display and checks how its window opens, what it saves on
 * closing, and how it ends when the display is lost. The placement tests go through RunShowcase,
 * which writes a placement file, lets the program run for a few frames and reads back the
 * screenshot and the file the program leaves. The other two start a long run, wait for the
 * first-frame message, and then query the window with command-line tools or stop the X server
 * under it.
 */
using System.Diagnostics;
using System.Text.Json;
using Turnfall.Desktop.Tests.Support;
using Turnfall.Engine.Raylib.Window;

namespace Turnfall.Desktop.Tests.Window;

/// <summary>The real window's life around the game: where it opens, what it looks like to the window system, and
/// how it ends when the display goes away.</summary>
public sealed class WindowLifeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own and no saved
    /// placement leaks from one test to another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-life-{Guid.NewGuid():N}");

    public WindowLifeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The folder is also the --data-dir given in RunShowcase, so this is the file the program both
    /// reads at start and rewrites at its end.
    /// </summary>
    private string Placement => Path.Combine(_dir, WindowPlacementFile.FileName);

    /// <summary>
    /// Seeds the placement file, runs the showcase for five frames to its end, and returns the exit
    /// code, error output, screenshot and the placement as it stands afterwards. No window size is
    /// passed on the command line, so the size seen in the screenshot comes from the file or from
    /// the program's default.
    /// </summary>
    private (int Code, string Stderr, PngImage Shot, JsonElement Saved) RunShowcase(string placementJson)
    {
        File.WriteAllText(Placement, placementJson);
        string shot = Path.Combine(_dir, "shot.png");
        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--showcase", "--frames", "5", "--screenshot", shot, "--data-dir", _dir);
        using var saved = JsonDocument.Parse(File.ReadAllText(Placement));
        // The element is cloned because the JsonDocument is disposed on return, and an element
        // that still belonged to it could no longer be read.
        return (code, stderr, PngImage.Load(shot), saved.RootElement.Clone());
    }

    [DisplayFact]
    public void The_window_opens_at_the_size_and_place_it_was_closed_at_and_is_brought_back_from_off_screen()
    {
        var (code, stderr, shot, saved) = RunShowcase("""{"x":100,"y":60,"width":600,"height":900,"fullscreen":false}""");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        Assert.Equal((600, 900), (shot.Width, shot.Height));
        Assert.Equal((600, 900), (saved.GetProperty("width").GetInt32(), saved.GetProperty("height").GetInt32()));
        // Only the private Xvfb has no window manager to move the window by its frame.
        if (DisplayServer.PrivateScreenSize is not null) Assert.Equal((100, 60), (saved.GetProperty("x").GetInt32(), saved.GetProperty("y").GetInt32()));

        (code, stderr, shot, saved) = RunShowcase("""{"x":-5000,"y":9000,"width":600,"height":900,"fullscreen":false}""");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        if (DisplayServer.PrivateScreenSize is { } screen)
        {
            // The exact place is left open; the whole 600 × 900 window must lie within the screen,
            // so on a screen 1920 wide x could be at most 1320.
            int x = saved.GetProperty("x").GetInt32(), y = saved.GetProperty("y").GetInt32();
            Assert.True(x >= 0 && y >= 0 && x + 600 <= screen.Width && y + 900 <= screen.Height, $"the window stayed off screen at ({x}, {y})");
        }
    }

    [DisplayFact]
    public void A_window_closed_in_fullscreen_opens_in_fullscreen_and_keeps_its_window_size_for_later()
    {
        var (code, stderr, shot, saved) = RunShowcase("""{"x":100,"y":60,"width":600,"height":900,"fullscreen":true}""");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // The screenshot shows the fullscreen size while the saved width and height must still be
        // 600 × 900, or leaving fullscreen later would have no window size to return to.
        if (DisplayServer.PrivateScreenSize is { } screen) Assert.Equal(screen, (shot.Width, shot.Height));
        Assert.True(saved.GetProperty("fullscreen").GetBoolean());
        Assert.Equal((600, 900), (saved.GetProperty("width").GetInt32(), saved.GetProperty("height").GetInt32()));
    }

    [DisplayFact]
    public void A_damaged_placement_file_is_ignored_with_one_warning_and_replaced()
    {
        // The JSON breaks off after "y":, so it cannot be parsed at all.
        var (code, stderr, shot, saved) = RunShowcase("{\"x\": 1, \"y\":");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // Exactly one line of error output may name the file; both silence and a repeated warning
        // fail.
        Assert.Single(stderr.Split('\n'), l => l.Contains(Placement, StringComparison.Ordinal));
        // With the file ignored the window falls back to 540 × 960, and the saved width shows that
        // the damaged file was replaced with readable JSON.
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.Equal(540, saved.GetProperty("width").GetInt32());
    }

    [XdotoolFact]
    public void The_window_is_titled_Turnfall_and_carries_an_icon()
    {
        // Without xprop the test returns early and counts as passed.
        if (DisplayServer.FindOnPath("xprop") is null) return;
        // The high frame count keeps the window open while the tools look at it.
        using var run = ProgramRun.Start(DisplayServer.Display, "--showcase", "--verbose", "--frames", "100000", "--data-dir", Path.Combine(_dir, "data"));
        // Searching before the first frame could find no window yet.
        run.WaitForErrorLine(GameWindow.FirstFrameMessage, TimeSpan.FromSeconds(60));

        // The name is a regular expression anchored at both ends, so a longer title containing the
        // word does not match. If several windows match, the first id is taken.
        string id = Tool("xdotool", $"search --onlyvisible --pid {run.Id} --name ^Turnfall$").Split('\n')[0].Trim();
        // The format 32c prints the property as comma-separated unsigned 32-bit numbers, which the
        // checks below take apart as text.
        string icon = Tool("xprop", $"-id {id} -notype 32c _NET_WM_ICON");

        // The property holds width, height and then one number per pixel. Splitting at commas
        // leaves the two sizes in the first two pieces, which the next check skips before counting
        // distinct pixel values.
        Assert.StartsWith("_NET_WM_ICON = 64, 64,", icon);
        // Not one flat colour: a picture.
        Assert.True(icon.Split(',').Skip(2).Select(v => v.Trim()).Distinct().Count() > 20, "the icon is a flat colour");
    }

    [DisplayFact]
    public void When_the_display_goes_away_the_program_ends_with_the_no_display_message_and_exit_code_2()
    {
        string? xvfb = DisplayServer.FindOnPath("Xvfb");
        if (xvfb is null) return;
        // A server of the test's own is needed because stopping the shared one would break the
        // other tests.
        using var server = PrivateXvfb.Start(xvfb);
        using var run = ProgramRun.Start(server.Display, "--showcase", "--verbose", "--frames", "100000", "--data-dir", Path.Combine(_dir, "data"));
        run.WaitForErrorLine(GameWindow.FirstFrameMessage, TimeSpan.FromSeconds(60));

        // Stops the server in mid-run. The using declaration disposes it again at the end, which
        // does nothing because the process has already exited.
        server.Dispose();
        int code = run.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(code == 2, $"exit code {code}; stderr:\n{run.Stderr}");
        // The message must name the display that was lost, so the expected text is built from the
        // number this server reported.
        Assert.Contains($"turnfall: {DisplayCheck.NoDisplay} (lost the connection to X display '{server.Display}')", run.Stderr);
    }

    /// <summary>
    /// Runs a command-line tool on the test display and returns its standard output, failing the
    /// test on a non-zero exit code or a timeout. Arguments are split at single spaces without any
    /// quoting, so no argument may contain a space itself.
    /// </summary>
    private static string Tool(string tool, string args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = DisplayServer.Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"{tool} did not finish");
        Assert.True(p.ExitCode == 0, $"{tool} {args} failed: {err}");
        return output;
    }

    /// <summary>An Xvfb of this test's own, so that it can be stopped under a running program.</summary>
    private sealed class PrivateXvfb : IDisposable
    {
        private readonly Process _process;

        private PrivateXvfb(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        /// <summary>
        /// With -displayfd 1 the server picks a free display number and writes it to standard
        /// output once it is ready, so no number has to be guessed and no delay is needed. A
        /// reported 99 becomes the display ":99".
        /// </summary>
        public static PrivateXvfb Start(string xvfb)
        {
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x1000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Error output is read and thrown away so that its pipe cannot fill up and block the
            // server.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Read asynchronously so that the wait can be limited: a server that reports nothing
            // fails the test after 20 seconds. If it exits first, the line is null and fails the
            // same check.
            var line = p.StandardOutput.ReadLineAsync();
            Assert.True(line.Wait(TimeSpan.FromSeconds(20)) && !string.IsNullOrWhiteSpace(line.Result), "Xvfb did not report a display");
            return new PrivateXvfb(p, ":" + line.Result!.Trim());
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill();
                    // Kill only asks for the end; waiting makes sure the server is gone when
                    // Dispose returns.
                    _process.WaitForExit();
                }
            }
            catch (InvalidOperationException) { }
        }
    }
}
