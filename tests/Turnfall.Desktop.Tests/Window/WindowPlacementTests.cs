/*
 * Checks the window placement without opening a window: how ClampOnto moves a saved rectangle back
 * onto two fixed monitors, and how WindowPlacementFile saves and loads it. Load is tested for
 * three outcomes: a placement with no problem, null with a message for a bad file, and null
 * without a message when there is no file.
 */
using Turnfall.Engine.Raylib.Window;

namespace Turnfall.Desktop.Tests.Window;

/// <summary>The remembered window placement: moved back onto a monitor, and its file's bad forms.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The two monitors stand side by side: the first covers x 0 to 1920, the second x 1920 to 3200
    /// and is 56 pixels less tall.
    /// </summary>
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-placement-{Guid.NewGuid():N}");

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row holds a label, the saved placement and the expected one. At x 3180 just 20 pixels
    /// remain on the second monitor, so x becomes 3200 - 540 = 2660, while at 1860, 1020 a corner
    /// of 60 × 60 is enough to stay put. The window 1400 tall shrinks to 1080 and, coming from the
    /// right, lands at 1920 - 600 = 1320. The one at -9000, 5000 goes to the nearest corner: x 0, y
    /// 1080 - 960 = 120.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Placements => new()
    {
        { "on the first monitor: kept", new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        { "on the second monitor: kept", new(2000, 20, 540, 960, true), new(2000, 20, 540, 960, true) },
        { "its top-left corner just on screen: kept", new(1860, 1020, 540, 960, false), new(1860, 1020, 540, 960, false) },
        { "mostly right of every monitor: onto the one it overlaps most", new(3180, 100, 540, 900, false), new(2660, 100, 540, 900, false) },
        { "above the screen: down to its top", new(200, -700, 540, 960, false), new(200, 0, 540, 960, false) },
        { "where no monitor is: onto the first", new(-9000, 5000, 540, 960, false), new(0, 120, 540, 960, false) },
        { "below every monitor and taller than the first: onto it, shrunk to fit", new(2500, 3000, 600, 1400, false), new(1320, 0, 600, 1080, false) },
        { "smaller than the minimum: grown to it", new(10, 10, 100, 100, false), new(10, 10, 270, 480, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_is_moved_back_onto_a_monitor_only_when_it_cannot_be_reached(string what, WindowPlacement saved, WindowPlacement expected)
    {
        // 270 and 480 are the minimum width and height, which the last row grows to. The label is
        // the failure message, so a failing row can be told from the others.
        Assert.True(expected == saved.ClampOnto([Left, Right], 270, 480), what);
    }

    [Fact]
    public void A_saved_placement_reads_back_the_same_and_leaves_no_temporary_file()
    {
        string path = Path.Combine(_dir, WindowPlacementFile.FileName);
        // A negative x is a valid position, for example on a monitor left of the main one, and has
        // to survive the round trip.
        var placement = new WindowPlacement(-40, 1200, 720, 1280, true);

        Assert.Null(WindowPlacementFile.Save(path, placement));

        Assert.Equal(placement, WindowPlacementFile.Load(path, out string? problem));
        Assert.Null(problem);
        // The folder starts empty, so the placement file must be the one entry in it after saving.
        Assert.Equal([WindowPlacementFile.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each row pairs a file's content with a piece of the message it must cause. The first piece
    /// comes from the JSON parser's own error text. 1e9 is refused as a form of number, while
    /// 900000 is a proper whole number and fails on its range.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540", "LineNumber")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":540,\"height\":960}", "\"fullscreen\" must be true or false")]
    [InlineData("{\"x\":\"1\",\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":false}", "\"x\" must be a whole number")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":960,\"fullscreen\":false}", "is not a window size")]
    [InlineData("{\"x\":1e9,\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":false}", "\"x\" must be a whole number")]
    [InlineData("{\"x\":900000,\"y\":2,\"width\":540,\"height\":960,\"fullscreen\":false}", "far outside any screen")]
    public void A_bad_placement_file_is_ignored_with_a_message_naming_the_file_and_the_fault(string content, string fault)
    {
        string path = Path.Combine(_dir, WindowPlacementFile.FileName);
        File.WriteAllText(path, content);

        Assert.Null(WindowPlacementFile.Load(path, out string? problem));

        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.Contains(fault, problem);
    }

    /// <summary>
    /// A missing file is the normal state on a first start, so unlike a damaged one it must give no
    /// message.
    /// </summary>
    [Fact]
    public void No_placement_file_is_no_placement_and_no_problem()
    {
        Assert.Null(WindowPlacementFile.Load(Path.Combine(_dir, "none.json"), out string? problem));
        Assert.Null(problem);
    }
}
