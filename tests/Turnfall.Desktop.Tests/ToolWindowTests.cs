/*
 * Runs the built program as a separate process and judges it by its exit code, its output and the
 * files it leaves behind. Both tests work in a scratch folder that is made before each test and
 * deleted after it, since xUnit creates a new instance of the class per test. One test reads the
 * rendered pictures back as pixels; the other compares a saved-progress file before and after a
 * run.
 */
using Turnfall.Desktop.Tests.Support;
using Turnfall.Desktop.Tools;

namespace Turnfall.Desktop.Tests;

/// <summary>The designer tools that need the real renderer: the labelled contact sheet, and <c>play --level</c>
/// leaving the player's progress alone.</summary>
public sealed class ToolWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-tools-{Guid.NewGuid():N}");

    public ToolWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [DisplayFact]
    public void Render_levels_writes_a_thumbnail_per_level_and_a_contact_sheet_with_a_label_under_each()
    {
        var (code, stdout, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "render-levels", _dir);

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // The program's own "level " lines give the expected count, so adding or removing a level
        // needs no change here. The next check stops an empty run from passing.
        int levels = stdout.Split('\n').Count(l => l.StartsWith("level ", StringComparison.Ordinal));
        Assert.True(levels > 0, stdout);
        // One picture per level plus contact-sheet.png.
        Assert.Equal(levels + 1, Directory.GetFiles(_dir, "*.png").Length);
        var sheet = PngImage.Load(Path.Combine(_dir, "contact-sheet.png"));
        Assert.Equal(RenderLevelsCommand.SheetSize(levels), (sheet.Width, sheet.Height));

        // The first label: a white card under the first thumbnail with dark writing on it.
        const int x = 12, y = 12 + RenderLevelsCommand.ThumbHeight;
        // Averages a 60 by 4 strip starting 200 pixels in and 4 pixels below the card's top edge,
        // which must be free of writing: a few dark pixels would pull the mean below 245.
        var (r, g, b) = sheet.Mean(x + 200, y + 4, 60, 4);
        Assert.True(r > 245 && g > 245 && b > 245, $"the card is ({r:0}, {g:0}, {b:0})");
        int ink = 0;
        // Counts dark pixels over the whole label area, looking at red alone, which is enough for
        // dark writing on white.
        for (int yy = y; yy < y + RenderLevelsCommand.LabelHeight; yy++)
            for (int xx = x; xx < x + RenderLevelsCommand.ThumbWidth; xx++)
                if (sheet[xx, yy].R < 120) ink++;
        Assert.True(ink > 400, $"only {ink} dark pixels in the first label");
        var thumb = PngImage.Load(Directory.GetFiles(_dir, "01-*.png").Single());
        Assert.True(sheet.DistinctColours() > 1000 && thumb.DistinctColours() > 200);
    }

    [DisplayFact]
    public void Playing_one_level_to_design_it_leaves_the_saved_progress_as_it_was()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        // The values differ from what the run plays (level 7 saved, level 4 played), so saving the
        // played level would show. The file is later compared as text, so even rewriting the same
        // values in another layout fails the test.
        File.WriteAllText(prefs, "{\"CoinsCount\": 40, \"CurrentLevelNumber\": 7}");
        string shot = Path.Combine(_dir, "level4.png");

        // The frame limit makes the program end by itself; without it RunToEnd would wait for its
        // timeout and throw.
        var (code, stdout, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, "play", "--level", "4", "--frames", "90",
            "--screenshot", shot, "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        Assert.Contains("playing levels/level04", stdout);
        Assert.Equal("{\"CoinsCount\": 40, \"CurrentLevelNumber\": 7}", File.ReadAllText(prefs));
        Assert.False(File.Exists(Path.Combine(data, "analytics.db")));
        Assert.True(File.Exists(shot));
    }
}
