/*
 * Checks that the sky gradient is derived from the "blocks" material's colour, mixed towards
 * white, and is updated when that colour changes during play.
 */
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Game.Services;
using UI;

namespace Turnfall.Game.Tests.Services;

public sealed class PaletteBackgroundTests
{
    [Fact]
    public void The_sky_follows_the_block_palette_colour_and_its_changes()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var camera = CameraController.Instance!.Camera!;
        var blocks = game.Runtime.Assets.Get<Material>("blocks");
        Assert.Equal(Color.Lerp(blocks.Color, Color.White, 0.88f).WithAlpha(1), camera.gradientTop);

        blocks.Color = Color.FromHex("#FF0000");
        game.RunFrames(1);

        // One frame is enough for the update. Red mixed 0.62 towards white gives about (1, 0.62,
        // 0.62).
        Assert.Equal(Color.Lerp(Color.FromHex("#FF0000"), Color.White, 0.62f).WithAlpha(1), camera.gradientBottom);
    }
}
