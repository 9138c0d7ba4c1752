using Turnfall.Desktop.Tests.Support;

namespace Turnfall.Desktop.Tests;

/// <summary>The game in real windows of several shapes: the banner strip, the HUD's corners, the win screen's backdrop
/// and the F12 snapshot, read back from screenshots. Positions are design-canvas units times the window's scale
/// (the smaller of width / 1080 and height / 1920).</summary>
public sealed class WindowShapeWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-shape-{Guid.NewGuid():N}");

    public WindowShapeWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string FileIn(string name) => Path.Combine(_dir, name);

    private static float ScaleOf(int w, int h) => MathF.Min(w / 1080f, h / 1920f);

    /// <summary>A 16:9 landscape window: 1920 × 1080, or 1280 × 720 on a private screen too small for it (pixels
    /// outside the screen are not drawn and read back as anything).</summary>
    private static (int W, int H) Landscape =>
        DisplayServer.PrivateScreenSize is { } screen && (screen.Width < 1920 || screen.Height < 1080) ? (1280, 720) : (1920, 1080);

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 300, 500 }, { Landscape.W, Landscape.H } };

    private static (double R, double G, double B) Around(PngImage image, float x, float y, int half = 2) =>
        image.Mean((int)MathF.Round(x) - half, (int)MathF.Round(y) - half, 2 * half + 1, 2 * half + 1);

    private static void AssertNear((int R, int G, int B) expected, (double R, double G, double B) actual, double tolerance, string what)
    {
        double d = Math.Max(Math.Abs(expected.R - actual.R), Math.Max(Math.Abs(expected.G - actual.G), Math.Abs(expected.B - actual.B)));
        Assert.True(d <= tolerance, $"{what}: expected about {expected} but the mean was ({actual.R:0}, {actual.G:0}, {actual.B:0})");
    }

    private static double Brightness((double R, double G, double B) c) => (c.R + c.G + c.B) / 3;

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public void The_banner_runs_along_the_bottom_under_the_view_and_the_hud_keeps_the_window_corners(int w, int h)
    {
        string shot = FileIn($"game-{w}x{h}.png");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--windowed", $"{w}x{h}", "--frames", "200",
            "--screenshot", shot, "--data-dir", FileIn("data"));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        var image = PngImage.Load(shot);
        Assert.Equal((w, h), (image.Width, image.Height));
        float s = ScaleOf(w, h);
        float strip = 150 * s;
        // The strip's white runs along the whole bottom edge, and its gold AD tag sits at its left end.
        AssertNear((255, 255, 255), image.Mean((int)(w * 0.05f), h - 3, (int)(w * 0.9f), 2), 6, "the banner's bottom edge");
        AssertNear((255, 200, 61), Around(image, 54 * s, h - strip / 2, half: 1), 45, "the banner's AD tag, left of its label");
        // Right above it the 3D view (the ground, not the strip's white) reaches the strip.
        Assert.True(Brightness(image.Mean(w / 3, (int)(h - strip - 14 * s) - 2, w / 3, 3)) < 250, "the view does not reach the banner");
        // The coin counter keeps the top-left corner and the restart button the top-right corner.
        AssertNear((255, 200, 61), Around(image, 106 * s, 113 * s, half: 1), 60, "the coin at the top-left corner");
        AssertNear((255, 255, 255), Around(image, w - 110 * s, (120 + 58) * s, half: 1), 12, "the restart button at the top-right corner");
        Assert.True(image.DistinctColours() > 50, $"the screenshot has only {image.DistinctColours()} colours");
    }

    [DisplayFact]
    public void In_a_landscape_window_the_win_screen_dims_the_whole_window_and_its_panel_stays_centred()
    {
        var (w, h) = Landscape;
        string before = FileIn("play.png"), win = FileIn("win.png"), script = FileIn("level1.txt");
        File.WriteAllText(script, $"""
            wait-until-idle
            screenshot {before}
            tap-object Left
            wait-until-idle
            tap-object Right
            # two stars win after a 10 s wait and three at once; either way the win screen is open 15 s later
            wait 900
            screenshot {win}
            quit
            """);

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--verbose", "--windowed", $"{w}x{h}", "--script", script,
            "--frames", "3000", "--data-dir", FileIn("data"));

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        Assert.Contains("Analytics event LevelComplete: levelNum=1;", stderr);
        var a = PngImage.Load(before);
        var b = PngImage.Load(win);
        float s = ScaleOf(w, h);
        // Far outside the portrait strip, at both edges, the backdrop darkens the view.
        foreach (int x in new[] { 8, w - 12 })
        {
            double played = Brightness(a.Mean(x, h / 3, 4, 4)), dimmed = Brightness(b.Mean(x, h / 3, 4, 4));
            Assert.True(dimmed < played * 0.85, $"at x = {x} the win screen did not dim the window ({played:0} → {dimmed:0})");
        }
        // The panel (880 units wide, centred above the banner) is white on both sides of the window's middle.
        float panelY = h - (150 + 1770 / 2f + 60) * s;
        AssertNear((255, 255, 255), Around(b, w / 2f - 380 * s, panelY), 8, "the panel's left part");
        AssertNear((255, 255, 255), Around(b, w / 2f + 380 * s, panelY), 8, "the panel's right part");
        AssertNear((255, 255, 255), b.Mean(w / 4, h - 3, w / 2, 2), 6, "the banner under the win screen");
    }

    [DisplayFact]
    public void F12_writes_a_snapshot_of_the_scene_into_the_data_folder_and_logs_its_path()
    {
        string data = FileIn("data"), script = FileIn("snap.txt");
        File.WriteAllText(script, "wait 30\nkey F12\nwait 2\nquit\n");

        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "--verbose", "--script", script, "--frames", "600", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        string file = Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "turnfall-*.png"));
        Assert.Contains($"snapshot: wrote {file}", stderr);
        var image = PngImage.Load(file);
        Assert.Equal((1080, 1920), (image.Width, image.Height));
        // The lit scene, not a plain background.
        Assert.True(image.DistinctColours() > 200, $"the snapshot has only {image.DistinctColours()} colours");
    }
}
