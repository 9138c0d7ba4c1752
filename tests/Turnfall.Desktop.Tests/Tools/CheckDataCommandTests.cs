/*
 * Calls the data checker in-process and compares its exit code and report with what is expected.
 * The shipped assets must pass with a single summary line. For the failing case CopyAssets clones
 * the asset tree to a temporary folder, Edit and Child damage chosen records there, and one run
 * must report each fault. The shipped files are only read.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Turnfall.Desktop.Tools;
using Turnfall.Engine.Resources;

namespace Turnfall.Desktop.Tests.Tools;

/// <summary><c>check-data</c> on the shipped assets and on a scratch copy broken in several places at once.</summary>
public sealed class CheckDataCommandTests
{
    /// <summary>
    /// Copies the asset tree into a fresh temporary folder and returns its root; the caller has to
    /// delete it.
    /// </summary>
    private static string CopyAssets()
    {
        string root = Path.Combine(Path.GetTempPath(), "turnfall-check-" + Guid.NewGuid().ToString("N"));
        string source = AssetPaths.Find().Root;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source is kept, since the checker reports files by that
            // path and records refer to each other by it, as in "blocks/tray9".
            string target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return root;
    }

    private static void Edit(string root, string file, Action<JsonNode> change)
    {
        string path = Path.Combine(root, file);
        // The default parser throws on comments, so they are skipped; they are therefore missing
        // from the file that is written back.
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(new() { WriteIndented = true }));
    }

    /// <summary>
    /// Finds a direct child by its name and throws if there is none, so a renamed child in the
    /// shipped level stops the test here instead of leaving the file undamaged.
    /// </summary>
    private static JsonNode Child(JsonNode template, string name) =>
        template["children"]!.AsArray().First(c => (string?)c!["name"] == name)!;

    [Fact]
    public void The_shipped_assets_have_no_problem_and_exit_0()
    {
        var output = new StringWriter();

        int code = CheckDataCommand.Run(AssetPaths.Find().Root, output, new StringWriter());

        Assert.Equal(0, code);
        Assert.Matches(@"^check-data: \d+ files, no problems \(\d+ ms\)\s*$", output.ToString());
    }

    [Fact]
    public void Every_broken_file_is_reported_in_one_run_with_file_line_and_json_path()
    {
        string root = CopyAssets();
        try
        {
            // Inserting at index 0 fixes the reported path as $.components[0], however many
            // components the level has; the existing ones move up by one.
            Edit(root, "templates/levels/level03.json", l => l["components"]!.AsArray().Insert(0, new JsonObject
            {
                ["type"] = "Level",
                ["startCameraTransform"] = new JsonObject { ["ref"] = "Cameras/Nope" },
            }));
            Edit(root, "templates/levels/level05.json", l => Child(l, "Tray")["template"] = "blocks/tray9");
            // Replaces all overrides of Ball1, so the broken reference is the only one left there.
            Edit(root, "templates/levels/level06.json", l => Child(l, "Ball1")["overrides"] = new JsonObject
            {
                ["Ball"] = new JsonObject { ["renderer"] = new JsonObject { ["ref"] = "Visual/Nothing" } },
            });
            Edit(root, "materials/cup.json", m => m["glossiness"] = "shiny");
            // Valid JSON, yet an error, because no code reads a settings record of this name. The
            // next file is wrong by its kind. Both are reported without a line number, as the
            // fault concerns the file as a whole.
            File.WriteAllText(Path.Combine(root, "settings", "unused.json"), "{}");
            File.WriteAllText(Path.Combine(root, "templates", "notes.txt"), "to do");
            var output = new StringWriter();

            int code = CheckDataCommand.Run(root, output, new StringWriter());

            Assert.Equal(1, code);
            // TrimEnd drops the carriage return that StringWriter's line ending has on Windows,
            // which would defeat the patterns ending in $.
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToList();
            // One pattern per line, in the order of the report, which is by file path: materials,
            // settings, templates/levels, templates/notes.txt. Line numbers and child indexes are
            // left open as \d+, so edits to the shipped levels do not break the test.
            string[] expected =
            [
                @"^materials/cup\.json:\d+: \$\.glossiness: expected a number, got a string$",
                @"^settings/unused\.json: \$: nothing reads this record",
                @"^templates/levels/level03\.json:\d+: \$\.components\[0\]\.startCameraTransform\.ref: no child ""Nope"" under ""Cameras""",
                @"^templates/levels/level05\.json:\d+: \$\.children\[\d+\]\.template: no template ""blocks/tray9""",
                @"^templates/levels/level06\.json:\d+: \$\.children\[\d+\]\.overrides\.Ball\.renderer\.ref: ",
                @"^templates/notes\.txt: \$: not designer data of a known kind",
                @"^check-data: 6 problems in \d+ files \(\d+ ms\)$",
            ];
            // Six problems and the summary make seven lines. Checking the count first keeps the
            // loop within the list and catches any extra report, such as a follow-on error from
            // one of the faults.
            Assert.Equal(expected.Length, lines.Count);
            for (int i = 0; i < expected.Length; i++)
                Assert.True(Regex.IsMatch(lines[i], expected[i]), $"line {i + 1}: {lines[i]}\nall:\n{string.Join('\n', lines)}");
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
