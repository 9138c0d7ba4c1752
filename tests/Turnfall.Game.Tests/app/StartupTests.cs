using CustomUI;
using Turnfall.Engine.Logging;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Game.Tests.App;

[Collection("game")]
public sealed class StartupTests
{
    [Fact]
    public void Fresh_install_starts_the_first_level_on_the_game_screen_with_the_start_up_lines_in_order()
    {
        using var game = TestGame.Start();
        var lines = game.LogLines;
        int plugins = lines.IndexOf("Plugins inited"), spawn = lines.IndexOf("Spawn managers"), start = lines.IndexOf("StartGame()");
        Assert.True(plugins >= 0 && spawn > plugins && start > spawn, string.Join("\n", lines.Lines.Select(l => l.Text)));

        var stats = StatisticsManager.Instance!;
        Assert.Equal(0, stats.CurrentLevelNumber);
        Assert.Equal(1, stats.DisplayedLevel);
        Assert.Equal(0, stats.CoinsCount);
        Assert.True(stats.IsFirstSession);

        game.RunFrames(2);
        Assert.NotNull(LevelManager.Instance!.CurrentLevel);
        Assert.Equal(LevelState.Playing, LevelManager.Instance.CurrentLevel!.CurrentState);
        Assert.Equal(1, LevelManager.Instance.Attempts);
        Assert.IsType<GameScreen>(GUIManager.Instance!.ScreenManager!.ActualScreen.Value);
        Assert.DoesNotContain(lines.Lines, l => l.Level == LogLevel.Error);
    }
}
