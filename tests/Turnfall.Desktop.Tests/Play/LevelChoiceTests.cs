using Turnfall.Desktop.Play;
using Turnfall.Engine.Resources;

namespace Turnfall.Desktop.Tests.Play;

/// <summary>How <c>play --level</c> reads its value: a number as the game shows it, a template name or its short
/// form; anything else is refused before a window opens, naming what would do.</summary>
public sealed class LevelChoiceTests
{
    private static readonly AssetPaths Assets = AssetPaths.Find();

    [Fact]
    public void A_number_a_template_name_and_its_short_form_choose_the_same_catalogue_entry()
    {
        var first = LevelChoice.Resolve("1", Assets, out _)!;
        Assert.Equal(0, first.CatalogueIndex);
        Assert.StartsWith("levels/", first.TemplateName);
        Assert.Equal(first, LevelChoice.Resolve(first.TemplateName, Assets, out _));
        Assert.Equal(first, LevelChoice.Resolve(" " + first.TemplateName["levels/".Length..] + " ", Assets, out _));

        // A level file the catalogue does not list is played too, without a catalogue position.
        Assert.Equal(new LevelChoice("levels/empty", null), LevelChoice.Resolve("empty", Assets, out _));
    }

    [Theory]
    [InlineData("0", "turnfall play: --level: there is no level 0: the catalogue has levels 1 to ")]
    [InlineData("999", "turnfall play: --level: there is no level 999: the catalogue has levels 1 to ")]
    [InlineData("balls/ball", "turnfall play: --level: no level 'balls/ball'; expected a level number from 1 to ")]
    [InlineData("../settings/game", "turnfall play: --level: no level '../settings/game'; expected a level number from 1 to ")]
    public void A_wrong_level_gets_one_line_with_what_would_do_and_exit_code_2(string value, string start)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Cli.DesktopCommandLine.Run(["play", "--level", value], output, error);

        Assert.Equal(2, code);
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(start, line);
        if (!char.IsDigit(value[0])) Assert.Contains("levels/level01, levels/level02", line);
        Assert.Equal("", output.ToString());
    }
}
