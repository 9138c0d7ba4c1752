/*
 * Pins down the text format of scripts, from source text to a list of commands that remember their
 * line. The tests call Script.Parse on text in memory, Script.Load on a path and Script.TryKey on
 * single key names. Bad input has to surface as a ScriptException whose message gives the file,
 * the line and the expected form, so a change of wording in the parser shows up here.
 */
using System.Numerics;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Input;

namespace Turnfall.Engine.Tests.Hosting;

public class ScriptParserTests
{
    [Fact]
    public void Every_command_parses_with_its_arguments_and_line_numbers_while_comments_and_blanks_are_skipped()
    {
        const string text = """
            # opening the first level
            wait 30

            tap 540 960.5
            tap-object Block 1
            click Canvas/Play Button
            key f1
            key 7
            wait-until-idle
            wait-until-idle 90
            screenshot out/shot one.png
            quit
            """;
        var script = Script.Parse(text, "demo.txt");
        var c = script.Commands;

        Assert.Equal(
            [ScriptCommandKind.Wait, ScriptCommandKind.Tap, ScriptCommandKind.TapObject, ScriptCommandKind.Click, ScriptCommandKind.Key,
             ScriptCommandKind.Key, ScriptCommandKind.WaitUntilIdle, ScriptCommandKind.WaitUntilIdle, ScriptCommandKind.Screenshot, ScriptCommandKind.Quit],
            c.Select(x => x.Kind));
        Assert.Equal([2, 4, 5, 6, 7, 8, 9, 10, 11, 12], c.Select(x => x.Line));
        Assert.Equal(30, c[0].Frames);
        Assert.Equal(new Vector2(540, 960.5f), c[1].Point);
        // A name runs to the end of its line, so the space in "Block 1" belongs to it; the click
        // name and the screenshot path follow the same rule.
        Assert.Equal("Block 1", c[2].Name);
        Assert.Equal("Canvas/Play Button", c[3].Name);
        Assert.Equal(Key.F1, c[4].Key);
        Assert.Equal(Key.D7, c[5].Key);
        // Without a number the command falls back to the default limit, while "90" on the next
        // line replaces it.
        Assert.Equal(Script.DefaultIdleFrameLimit, c[6].Frames);
        Assert.Equal(90, c[7].Frames);
        Assert.Equal("out/shot one.png", c[8].Path);
        Assert.Equal("demo.txt:4", c[1].Where);
    }

    /// <summary>
    /// Some of these would pass a plain conversion and need a refusal of their own: "NaN" is
    /// readable as a float, and "12" is readable as an enum value although it is no single digit
    /// key.
    /// </summary>
    [Theory]
    [InlineData("wait", "'wait N'")]
    [InlineData("wait -3", "'wait N'")]
    [InlineData("wait 2.5", "'wait N'")]
    [InlineData("tap 12", "'tap X Y' with two numbers")]
    [InlineData("tap 1 two", "'tap X Y' with two numbers")]
    [InlineData("tap 1 NaN", "'tap X Y' with two numbers")]
    [InlineData("tap-object", "'tap-object NAME'")]
    [InlineData("click", "'click NAME'")]
    [InlineData("key", "'key K'")]
    [InlineData("key 12", "'key K'")]
    [InlineData("key None", "'key K'")]
    [InlineData("key Ctrl+A", "'key K'")]
    [InlineData("wait-until-idle 0", "frame limit of 1 or more")]
    [InlineData("screenshot", "'screenshot FILE'")]
    [InlineData("quit now", "'quit' with nothing after it")]
    [InlineData("jump 3", "one of wait, tap, tap-object, click, key, wait-until-idle, screenshot, quit")]
    public void A_bad_line_names_the_file_the_line_and_what_was_expected(string line, string expected)
    {
        var ex = Assert.Throws<ScriptException>(() => Script.Parse("# header\nwait 1\n" + line + "\n", "levels/a.txt"));

        Assert.StartsWith($"levels/a.txt:3: '{line}': expected ", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.Equal(3, ex.Line);
    }

    [Fact]
    public void A_missing_script_file_is_reported_by_name()
    {
        // A fresh GUID in the name keeps the path from matching a file left in the temp folder.
        string path = Path.Combine(Path.GetTempPath(), "turnfall-no-such-script-" + Guid.NewGuid().ToString("N") + ".txt");

        var ex = Assert.Throws<ScriptException>(() => Script.Load(path));

        Assert.Equal($"{path}: cannot read the script: no such file", ex.Message);
    }

    [Theory]
    [InlineData("a", Key.A)]
    [InlineData("Z", Key.Z)]
    [InlineData("0", Key.D0)]
    [InlineData("space", Key.Space)]
    [InlineData("ESC", Key.Escape)]
    [InlineData("return", Key.Enter)]
    [InlineData("F12", Key.F12)]
    public void Key_names_are_read_case_insensitively_with_digits_and_aliases(string name, Key expected)
    {
        Assert.True(Script.TryKey(name, out var key));
        Assert.Equal(expected, key);
    }
}
