/*
 * Checks that the colours of the block, static and ground materials come from the palette entry
 * picked by the saved level number, and that a restart writes them again. The materials are
 * reached through the LevelPaletteContainer instance, so the tests read the colours there and not
 * from the level's objects.
 */
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using static Turnfall.Game.Tests.Gameplay.PlayHarness;

namespace Turnfall.Game.Tests.Gameplay;

public sealed class LevelPaletteControllerTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(11)]
    public void The_palette_follows_the_saved_level_number_round_the_list(int levelNumber)
    {
        using var game = StartAt(levelNumber);
        var palettes = LevelPaletteContainer.Instance;
        // The remainder wraps the index: with a list of n palettes, level number n takes entry 0
        // again.
        var expected = palettes.paletteInfos[levelNumber % palettes.paletteInfos.Count];
        Assert.Equal(expected.blockColor, palettes.blockMaterial!.Color);
        Assert.Equal(expected.staticColor, palettes.staticMaterial!.Color);
        Assert.Equal(expected.groundColor, palettes.groundMaterial!.Color);
    }

    [Fact]
    public void A_restart_writes_the_same_palette_again()
    {
        using var game = StartAt(2);
        var palettes = LevelPaletteContainer.Instance;
        var colour = palettes.blockMaterial!.Color;
        // Blackening the material first means the last check can pass only if the colour is
        // written again.
        palettes.blockMaterial.Color = Turnfall.Engine.Color.FromHex("#000000");
        LevelManager.Instance!.RestartLevel();
        game.RunUntil(() => CurrentLevel.CurrentState == LevelState.Playing, 120, "the restarted level");
        Assert.Equal(colour, palettes.blockMaterial.Color);
    }
}
