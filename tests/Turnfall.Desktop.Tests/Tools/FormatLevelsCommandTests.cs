/*
 * Tests the level formatter at two depths: Format as a text-to-text function, and Run on a folder
 * with its exit codes, reports and file writes. Messy and Shaped are the same level before and
 * after formatting, and serve both depths. The exit codes seen here are 0 when all chosen files
 * are in shape, 1 when some are not or cannot be read, and 2 when the root folder does not exist.
 */
using Turnfall.Desktop.Tools;
using Turnfall.Engine.Resources;

namespace Turnfall.Desktop.Tests.Tools;

/// <summary><c>format-levels</c>: the one shape of a level file, idempotent, the shipped files already in it, and what
/// <c>--check</c>, comments and broken files do.</summary>
public sealed class FormatLevelsCommandTests
{
    /// <summary>
    /// Keys are out of order at several depths: "children" comes before "extends", and
    /// "starsProgresses" before "type". The number -2.0 and the arrow character check that values
    /// come through as written, not as -2 or an escape sequence.
    /// </summary>
    private const string Messy = """
        {"children":[{"position":[0,-2.0,0],"name":"Platform","children":[{"template":"props/platform","name":"Slab1","position":[1.3,0,0]}]},
        {"template":"balls/ball","name":"Ball1","position":[-1.8,3.9,0],"overrides":{"Ball":{"rb":null}}}],
        "solution":["Top","Side"],"note":"A long note that will not fit on one line whatever we do, since notes run on and on like this one.",
        "components":[{"starsProgresses":[3,6,8],"type":"ProgressController"},{"text":"Tap → turn","type":"LevelHint"}],"extends":"levels/base"}
        """;

    /// <summary>
    /// What Messy must become: keys in a fixed order, objects and arrays on one line where they
    /// fit, otherwise broken up. Slab1 stays on one line while its parent Platform is spread out.
    /// The blank line before the closing quotes gives the text its final newline.
    /// </summary>
    private const string Shaped = """
        {
          "extends": "levels/base",
          "note": "A long note that will not fit on one line whatever we do, since notes run on and on like this one.",
          "solution": ["Top", "Side"],
          "components": [
            { "type": "ProgressController", "starsProgresses": [3, 6, 8] },
            { "type": "LevelHint", "text": "Tap → turn" }
          ],
          "children": [
            {
              "name": "Platform",
              "position": [0, -2.0, 0],
              "children": [{ "name": "Slab1", "template": "props/platform", "position": [1.3, 0, 0] }]
            },
            { "name": "Ball1", "template": "balls/ball", "position": [-1.8, 3.9, 0], "overrides": { "Ball": { "rb": null } } }
          ]
        }

        """;

    [Fact]
    public void A_level_file_gets_the_one_shape_and_formatting_again_changes_nothing()
    {
        string once = FormatLevelsCommand.Format(Messy);
        // A raw string takes the line endings of the source file, which may be CRLF in some
        // checkouts, while Format writes "\n".
        Assert.Equal(Shaped.ReplaceLineEndings("\n"), once);
        Assert.Equal(once, FormatLevelsCommand.Format(once));
        // Only a note may pass the width limit, as a string cannot be broken over lines.
        Assert.All(once.Split('\n'), line => Assert.True(line.Length <= FormatLevelsCommand.LineWidth || line.Contains("\"note\"", StringComparison.Ordinal), line));
    }

    [Fact]
    public void The_shipped_level_files_are_in_shape()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // An empty name list selects all level files. With check on, the run only reads the
        // shipped files.
        int code = FormatLevelsCommand.Run(AssetPaths.Find().Root, check: true, [], output, error);
        // Both outputs go into the failure message, so it names the files to format.
        Assert.True(code == 0, output + error.ToString());
        Assert.Matches(@"format-levels: \d+ files, 0 not in shape", output.ToString());
    }

    [Fact]
    public void Check_lists_files_out_of_shape_and_writes_nothing_while_a_run_rewrites_them_and_keeps_what_it_cannot_read()
    {
        string root = Path.Combine(Path.GetTempPath(), "turnfall-format-" + Guid.NewGuid().ToString("N"));
        string levels = Path.Combine(root, "templates", "levels");
        Directory.CreateDirectory(levels);
        try
        {
            // Four cases: a is out of shape, b is in shape, c holds a comment that formatting
            // would lose, and d has a duplicate key.
            File.WriteAllText(Path.Combine(levels, "a.json"), Messy);
            File.WriteAllText(Path.Combine(levels, "b.json"), Shaped);
            File.WriteAllText(Path.Combine(levels, "c.json"), "{\n  // a designer's remark\n  \"name\": \"C\"\n}\n");
            File.WriteAllText(Path.Combine(levels, "d.json"), "{\n  \"name\": \"D\",\n  \"name\": \"E\"\n}\n");
            var output = new StringWriter();
            var error = new StringWriter();

            Assert.Equal(1, FormatLevelsCommand.Run(root, check: true, [], output, error));
            Assert.Contains("templates/levels/a.json: not in shape", output.ToString());
            Assert.DoesNotContain("b.json", output.ToString());
            // The check must leave even a file that it reports untouched.
            Assert.Equal(Messy, File.ReadAllText(Path.Combine(levels, "a.json")));
            Assert.Contains("templates/levels/c.json: $: the file holds comments", error.ToString());
            // The line given is that of the second "name", the third line of d.json.
            Assert.Contains("templates/levels/d.json:3: $.name: the key \"name\" appears twice", error.ToString());

            output = new StringWriter();
            // Still 1 although a.json is now rewritten, because c and d could not be read. In the
            // summary b is the file counted neither as rewritten nor as unreadable: 4 = 1 + 2 + 1.
            Assert.Equal(1, FormatLevelsCommand.Run(root, check: false, [], output, new StringWriter()));
            Assert.Equal(Shaped.ReplaceLineEndings("\n"), File.ReadAllText(Path.Combine(levels, "a.json")));
            Assert.StartsWith("{\n  // a designer's remark", File.ReadAllText(Path.Combine(levels, "c.json")), StringComparison.Ordinal);
            Assert.Contains("format-levels: 4 files, 1 rewritten, 2 could not be read", output.ToString());

            // Names limit the run to those files, given with or without the folder and without
            // ".json". It returns 0 because a is now in shape and the unreadable c and d are not
            // selected.
            Assert.Equal(0, FormatLevelsCommand.Run(root, check: true, ["a", "levels/b"], new StringWriter(), new StringWriter()));
            Assert.Equal(2, FormatLevelsCommand.Run(Path.Combine(root, "nowhere"), check: true, [], new StringWriter(), new StringWriter()));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
