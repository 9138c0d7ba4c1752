/*
 * Checks that the console's level field counts from 1 while the stored level number counts from 0,
 * by writing through the form and reading the statistics back.
 */
using Turnfall.Desktop.Game;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Debug;

namespace Turnfall.Desktop.Tests;

/// <summary>The F1 console's panel over the game's debug options (headless; the panel is not drawn).</summary>
public sealed class DebugConsolePanelTests
{
    [Fact]
    public void The_level_field_shows_and_takes_the_level_number_the_player_sees()
    {
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = AssetPaths.Find().Root, Log = new Log(), Seed = 1 });
        game.Sdk.Console.Register(new DebugOptions(() => { }));
        var form = DebugConsolePanel.Build(game.Sdk.Console);
        // Single also fails the test if the levels group has no field or more than one.
        string label = form.Labels.Single(l => l.Group == DebugConsolePanel.LevelsCategory).Label;
        var stats = StatisticsManager.Instance!;

        Assert.Equal(1, form.ReadInt(DebugConsolePanel.LevelsCategory, label));

        form.WriteInt(DebugConsolePanel.LevelsCategory, label, 5);
        // Level 5 in the field is stored as 4, and reading adds the one back.
        Assert.Equal(4, stats.CurrentLevelNumber);
        Assert.Equal(5, form.ReadInt(DebugConsolePanel.LevelsCategory, label));

        // Below the first level means the first level.
        form.WriteInt(DebugConsolePanel.LevelsCategory, label, 0);
        Assert.Equal(0, stats.CurrentLevelNumber);
    }
}
