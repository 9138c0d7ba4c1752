/*
 * Runs the real program in a real window and judges it by exit code, error output and screenshots.
 * Most tests write a small script that presses keys, clicks objects and takes screenshots, then
 * run the program to its end. The xdotool tests instead start the program, wait for the log line
 * of the first screenshot and send real input while it is still running. Button colours are
 * sampled at a place that ButtonSample works out from the showcase's layout and the window size,
 * so that size has to match the one the program ran with.
 */
using System.Numerics;
using Turnfall.Desktop.Showcase;
using Turnfall.Desktop.Tests.Support;
using Turnfall.Engine;
using Turnfall.Engine.UI;

namespace Turnfall.Desktop.Tests;

/// <summary>The real program in a real window on an X display (the caller's, or a private Xvfb).</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-window-{Guid.NewGuid():N}");

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FileIn(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The name is fixed, so a second call within one test would overwrite the first script.
    /// </summary>
    private string WriteScript(string text)
    {
        string path = FileIn("script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The showcase button's rect in window pixels, shrunk by a margin so that edges and the label
    /// stay out of colour samples.</summary>
    private static (int X, int Y, int W, int H) ButtonSample(int windowW, int windowH)
    {
        // The layout is given in units of a 1080 × 1920 canvas, which is fitted into the window; a
        // 540 × 960 window gives a scale of 0.5.
        var vp = CanvasViewport.Fit(new Vector2(windowW, windowH), new Vector2(1080, 1920));
        var half = ShowcaseLayout.ButtonSize / 2;
        // Canvas y grows upwards, so the top-left corner is half a width to the left of the centre
        // and half a height above it. In window pixels y grows downwards, which is why the margins
        // below are added.
        var topLeft = vp.CanvasToWindow(ShowcaseLayout.ButtonCentre + new Vector2(-half.X, half.Y));
        // Sizes need just the scale, without the viewport's offset that CanvasToWindow applies to
        // points.
        var size = ShowcaseLayout.ButtonSize * vp.Scale;
        // The left fifth of the button, away from a centred label.
        return ((int)(topLeft.X + size.X * 0.04f), (int)(topLeft.Y + size.Y * 0.25f), (int)(size.X * 0.12f), (int)(size.Y * 0.5f));
    }

    private static void AssertColourNear(Color expected, (double R, double G, double B) actual, double tolerance, string what)
    {
        // The expected channels run from 0 to 1 and the measured means from 0 to 255, so the
        // former are scaled first. The channel that is furthest off decides, so a wrong hue cannot
        // be averaged away.
        double d = Math.Max(Math.Abs(expected.R * 255 - actual.R), Math.Max(Math.Abs(expected.G * 255 - actual.G), Math.Abs(expected.B * 255 - actual.B)));
        Assert.True(d <= tolerance, $"{what}: expected about {expected} but the mean was ({actual.R:0}, {actual.G:0}, {actual.B:0})");
    }

    [DisplayFact]
    public void The_last_frame_screenshot_has_the_window_size_is_not_one_colour_and_shows_the_button_in_its_colour()
    {
        string shot = FileIn("shot.png");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--showcase", "--windowed", "600x1000", "--frames", "30", "--screenshot", shot, "--data-dir", FileIn("data"));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        var image = PngImage.Load(shot);
        Assert.Equal((600, 1000), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 50, $"the screenshot has only {image.DistinctColours()} colours");
        // The size must be the one passed to --windowed, or the sample would miss the button.
        var (x, y, w, h) = ButtonSample(600, 1000);
        AssertColourNear(ShowcaseLayout.ButtonColour, image.Mean(x, y, w, h), 30, "the button");
        // Without a sound card the audio output says so once, and ALSA's own complaints are silenced.
        Assert.DoesNotContain("ALSA lib", stderr);
        // At most one line may mention audio: none where a sound card is present, one where it is
        // missing.
        Assert.True(stderr.Split('\n').Count(l => l.Contains("audio:", StringComparison.Ordinal)) <= 1, stderr);
        Assert.True(Directory.Exists(FileIn("data")), "--data-dir was not created");
    }

    [DisplayFact]
    public void A_scripted_click_on_the_showcase_button_changes_what_is_drawn()
    {
        string before = FileIn("before.png"), after = FileIn("after.png");
        // The first wait lets the scene be drawn before the picture is taken, and the one after
        // the click lets the new colour reach the screen. The script ends with quit; the 600
        // frames are an upper limit should it get stuck.
        string script = WriteScript($"wait 10\nscreenshot {before}\nclick {ShowcaseLayout.ButtonName}\nwait 10\nscreenshot {after}\nquit\n");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--showcase", "--script", script, "--frames", "600");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        // No size is given on the command line, so this also fixes the default window at 540 ×
        // 960, which the sample below relies on.
        Assert.Equal((540, 960), (a.Width, a.Height));
        var (x, y, w, h) = ButtonSample(540, 960);
        AssertColourNear(ShowcaseLayout.ButtonColour, a.Mean(x, y, w, h), 30, "the button before the click");
        AssertColourNear(ShowcaseLayout.ButtonClickedColour, b.Mean(x, y, w, h), 30, "the button after the click");
        Assert.True(a.DifferenceFrom(b, 0, 0, a.Width, a.Height) > 1, "the picture did not change");
    }

    [DisplayFact]
    public void A_script_line_that_cannot_be_carried_out_ends_the_run_with_its_line_and_exit_code_1()
    {
        string script = WriteScript("wait 2\nclick No Such Button\n");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--showcase", "--script", script, "--frames", "600");

        Assert.Equal(1, code);
        Assert.Contains($"turnfall: {script}:2: no object named 'No Such Button' in the scene", stderr);
    }

    [DisplayFact]
    public void F1_opens_the_overlay_over_the_game()
    {
        string closed = FileIn("closed.png"), open = FileIn("open.png");
        string script = WriteScript($"wait 3\nscreenshot {closed}\nkey F1\nwait 3\nscreenshot {open}\nquit\n");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--showcase", "--script", script, "--frames", "600");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // The two pictures come from the same run, so what differs between them is due to the key
        // or to the scene's own movement.
        var a = PngImage.Load(closed);
        var b = PngImage.Load(open);
        // The overlay's first window opens at the top-left corner.
        Assert.True(a.DifferenceFrom(b, 10, 10, 150, 40) > 20, "nothing appeared in the top-left corner");
        // The bottom 260 rows, 700 to 960, act as a control: they must stay nearly the same, so a
        // change of the whole picture cannot pass for the overlay.
        Assert.True(a.DifferenceFrom(b, 0, 700, 540, 260) < 1, "the overlay changed the bottom of the window");
    }

    [XdotoolFact]
    public void A_real_click_sent_through_the_window_system_changes_what_is_drawn()
    {
        string before = FileIn("before.png"), after = FileIn("after.png");
        // There is no quit, so after the first picture the program runs on to its frame limit and
        // then takes the --screenshot picture, leaving time for the real click in between.
        string script = WriteScript($"wait 20\nscreenshot {before}\n");
        using var run = ProgramRun.Start(DisplayServer.Display, "--showcase", "--verbose", "--script", script, "--frames", "240", "--screenshot", after);

        // The log line proves that the first picture is already written, so the click cannot show
        // up in it.
        run.WaitForErrorLine($"screenshot: wrote {before}", TimeSpan.FromSeconds(60));
        // The sampled patch lies inside the button, so its middle is a valid point to click,
        // already in window pixels.
        var (x, y, w, h) = ButtonSample(540, 960);
        // Held for 100 ms like a finger, across several frames.
        Xdotool.Click(run, (x + w / 2, y + h / 2));
        int code = run.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{run.Stderr}");
        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        AssertColourNear(ShowcaseLayout.ButtonColour, a.Mean(x, y, w, h), 30, "the button before the click");
        AssertColourNear(ShowcaseLayout.ButtonClickedColour, b.Mean(x, y, w, h), 30, "the button after the click");
    }

    [DisplayFact]
    public void F11_switches_to_borderless_fullscreen_at_the_screen_size_and_back_to_the_window_size()
    {
        string full = FileIn("full.png"), back = FileIn("back.png");
        // The same key is pressed twice with a picture after each press. The waits give the window
        // system a few frames to carry out the resize before the size is read.
        string script = WriteScript($"wait 3\nkey F11\nwait 5\nscreenshot {full}\nkey F11\nwait 5\nscreenshot {back}\nquit\n");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--showcase", "--script", script, "--frames", "600");

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        var a = PngImage.Load(full);
        // The exact size can be checked when the private screen's size is known; on the caller's
        // display it must merely differ from the window size.
        if (DisplayServer.PrivateScreenSize is { } screen) Assert.Equal(screen, (a.Width, a.Height));
        else Assert.NotEqual((540, 960), (a.Width, a.Height));
        var b = PngImage.Load(back);
        Assert.Equal((540, 960), (b.Width, b.Height));
    }

    [XdotoolFact]
    public void A_real_key_pressed_and_released_between_two_frames_is_not_lost()
    {
        string before = FileIn("before.png"), after = FileIn("after.png");
        string script = WriteScript($"wait 20\nscreenshot {before}\n");
        // The run has to outlast the key press, and --screenshot records the state at its last
        // frame.
        using var run = ProgramRun.Start(DisplayServer.Display, "--showcase", "--verbose", "--script", script, "--frames", "120", "--screenshot", after);

        // Waits until the program is drawing frames and has saved its first picture, so the key
        // reaches a running window.
        run.WaitForErrorLine($"screenshot: wrote {before}", TimeSpan.FromSeconds(60));
        // xdotool sends the press and the release back to back, well within one frame.
        Xdotool.Key(run, "F11");
        int code = run.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{run.Stderr}");
        var b = PngImage.Load(after);
        // One F11 leaves the window in fullscreen, so a size still at 540 × 960 means the key
        // press was missed.
        Assert.NotEqual((540, 960), (b.Width, b.Height));
    }
}
