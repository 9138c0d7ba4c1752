/*
 * Measures text against background colours on freshly instantiated interface templates. Luminance
 * turns a colour into its relative brightness, Contrast turns two of those into a ratio, and the
 * tests compare that ratio with MinContrast. Templates are instantiated inside the game's Enter
 * scope and destroyed again before it closes.
 */
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using UI;

namespace Turnfall.Game.Tests.Ui;

/// <summary>Every button label of the interface is readable on its button: a contrast ratio of at least 4.5:1
/// between the label's colour and the button's, by the usual relative-luminance formula.</summary>
public sealed class LegibilityTests
{
    private const double MinContrast = 4.5;

    /// <summary>
    /// Undoes the sRGB curve per channel, then weights the channels. The weights add up to 1, so
    /// black gives 0 and white 1. Alpha plays no part.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    /// <summary>
    /// The order of the arguments does not matter, since the lighter colour always goes on top.
    /// Black on white gives 1.05 / 0.05 = 21.
    /// </summary>
    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The grey #777777 reaches only 4.48 on white, so it sits just under the limit used below.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#FFFFFF", 1.0)]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    public void The_contrast_ratio_is_the_usual_one(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Color.FromHex(a), Color.FromHex(b)), 2);

    [Theory]
    [InlineData("ui/game_screen")]
    [InlineData("ui/win_screen")]
    [InlineData("ui/lose_screen")]
    [InlineData("ui/level_map_screen")]
    [InlineData("ui/pause_panel")]
    public void Every_button_label_reads_on_its_button(string template)
    {
        using var game = TestGame.Start();
        game.RunFrames(1);
        var problems = new List<string>();
        int checkedLabels = 0;
        using (game.Game.Enter())
        {
            var root = game.Template(template).Instantiate();
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
            {
                // Only an Image face has its colour compared; buttons with another target graphic
                // are skipped and not counted.
                if (button.targetGraphic is not Image face) continue;
                foreach (var label in button.SceneObject.GetComponentsInChildren<Text>(includeInactive: true))
                {
                    checkedLabels++;
                    double ratio = Contrast(label.color, face.color);
                    // Collected rather than asserted here, so that one run lists every unreadable
                    // label of the template.
                    if (ratio < MinContrast) problems.Add($"{label.SceneObject.Path}: {ratio:0.00}:1");
                }
            }
            root.DestroyImmediate();
        }
        Assert.True(problems.Count == 0, "labels below 4.5:1: " + string.Join(", ", problems));
        // Without this, a template where no label was found would pass unchecked.
        Assert.True(checkedLabels > 0, "no button label was found");
    }

    [Fact]
    public void The_level_number_reads_on_both_tile_colours()
    {
        using var game = TestGame.Start();
        game.RunFrames(1);
        using (game.Game.Enter())
        {
            var root = game.Template("ui/level_tile").Instantiate();
            var tile = root.GetComponent<UILevelTileView>()!;
            // Compares against the tile's two colour fields, so neither state has to be put on the
            // tile first.
            Assert.True(Contrast(tile.numberLabel!.color, tile.wonColor) >= MinContrast);
            Assert.True(Contrast(tile.numberLabel.color, tile.currentColor) >= MinContrast);
            root.DestroyImmediate();
        }
    }
}
