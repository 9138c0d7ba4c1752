using System.Text.Json;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class LevelSolutionTests
{
    [Fact]
    public void Every_catalogue_level_is_won_with_all_its_stars_by_its_solution_counted_truly_and_framed()
    {
        var report = new LevelVerifier(TestGame.AssetsRoot).VerifyAll();
        string table = LevelVerifier.FormatTable(report);
        Assert.True(report.Levels.Count >= 12, table);
        Assert.All(report.Levels, l => Assert.True(l.Passed && l.Result == LevelState.Win && l.StarsReached == l.Stars.Count, table));
        // The count is the truth, and the start view shows the whole level.
        Assert.All(report.Levels, l => Assert.True(l.CountMismatches == 0 && l.Framed, table));
        Assert.Equal(0, report.ExitCode);

        using var json = JsonDocument.Parse(LevelVerifier.FormatJson(report));
        var first = json.RootElement.GetProperty("levels")[0];
        Assert.Equal("levels/level01", first.GetProperty("name").GetString());
        Assert.Equal("Win", first.GetProperty("result").GetString());
        Assert.Equal(report.Levels.Count, json.RootElement.GetProperty("passed").GetInt32());
        Assert.Equal(0, json.RootElement.GetProperty("failed").GetInt32());

        // The designers' table: one row per level, its idea the note up to the colon, its hint as shown.
        var rows = LevelVerifier.FormatMarkdown(report).Split('\n').Where(r => r.StartsWith("| ", StringComparison.Ordinal)).ToList();
        Assert.Equal(report.Levels.Count + 1, rows.Count);
        Assert.StartsWith("| 2 | levels/level02 | Order matters | The order of your taps matters | 2 |", rows[2]);
    }
}
