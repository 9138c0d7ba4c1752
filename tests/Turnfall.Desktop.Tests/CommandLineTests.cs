/*
 * Checks what the desktop program answers to its command line: the exit code and the text on
 * standard output and standard error. Most tests run it to its end through ProgramRun, while the
 * secrets test calls the command-line entry point in-process with string writers. The expected
 * codes are 2 for a refused argument or an unreachable display, 1 for missing statistics, and 0
 * for success. The tests share no state, and the temporary paths carry a fresh GUID so that runs
 * cannot collide.
 */
using Turnfall.Desktop.Tests.Support;

namespace Turnfall.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--windowed 12x", "turnfall: --windowed: expected WIDTHxHEIGHT in pixels such as 540x960, at least 270x480, not '12x'")]
    [InlineData("--windowed 100x100", "turnfall: --windowed: expected WIDTHxHEIGHT in pixels such as 540x960, at least 270x480, not '100x100'")]
    [InlineData("--frames -3", "turnfall: --frames: expected a whole number of frames, 1 or more, not '-3'")]
    [InlineData("--frames ten", "turnfall: --frames: expected a whole number of frames, 1 or more, not 'ten'")]
    [InlineData("--screenshot shot.jpg", "turnfall: --screenshot: expected a file name ending in .png, not 'shot.jpg'")]
    [InlineData("--script /no/such/script.txt", "turnfall: --script: /no/such/script.txt: cannot read the script: no such file")]
    [InlineData("--colour blue", "turnfall: Unrecognized command or argument '--colour'.")]
    [InlineData("verify-levels --trials many", "turnfall: --trials: expected a whole number, 0 or more, not 'many'")]
    [InlineData("verify-levels --level 0", "turnfall verify-levels: --level: there is no level 0: the catalogue has levels 1 to")]
    [InlineData("verify-levels --level base", "turnfall verify-levels: --level: levels/base is not in the catalogue")]
    [InlineData("verify-levels --taps Top", "turnfall verify-levels: --taps needs --level N (the level to play them on)")]
    [InlineData("verify-levels --pacing steady", "turnfall: --pacing: expected 'window' or 'fixed', not 'steady'")]
    [InlineData("verify-levels --script wait;1", "turnfall verify-levels: --script needs --level N (the level to replay it on)")]
    [InlineData("verify-levels --level 1 --script tap;here", "turnfall verify-levels: --script: --script:1: 'tap': expected 'tap X Y' with two numbers in canvas units")]
    public void A_bad_value_gets_one_clear_line_and_exit_code_2_without_a_stack_trace(string args, string message)
    {
        // Splitting at each space means no argument in the cases above can hold one, which is why
        // their inline scripts read "tap;here" and "wait;1".
        var (code, _, stderr) = ProgramRun.RunToEnd(DisplayServer.Display, args.Split(' '));

        Assert.Equal(2, code);
        // A message may go on with what the catalogue holds today.
        Assert.StartsWith(message, stderr.Split('\n')[0]);
        // .NET starts each stack frame line with these spaces and "at", so this catches a trace
        // anywhere in the output, not just on the first line.
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// The masked form gives the length and, for the 86-character value, its first four characters;
    /// the 12-character values show the length alone. A null second argument means the value is
    /// joined to the option by an equals sign.
    /// </summary>
    [Theory]
    [InlineData("--ads-key", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzzz09-_Q9", "'AAAA…(86 chars)'")]
    [InlineData("--token", "abc123def456", "'…(12 chars)'")]
    [InlineData("--frames=abc123def456", null, "not '…(12 chars)'")]
    [InlineData("--script", "abc123def456", "--script: …(12 chars): cannot read the script")]
    public void A_secret_typed_on_the_command_line_is_never_echoed_back(string first, string? second, string masked)
    {
        var args = second is null ? new[] { first } : new[] { first, second };
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Cli.DesktopCommandLine.Run(args, output, error);

        Assert.Equal(2, code);
        Assert.Contains(masked, error.ToString());
        // For the joined case the value is cut out after "--frames=", leaving "abc123def456",
        // because the option name itself may appear in the message.
        Assert.DoesNotContain(second ?? first["--frames=".Length..], error.ToString());
    }

    [Fact]
    public void A_script_with_a_bad_line_is_refused_before_the_window_opens_naming_file_and_line()
    {
        string path = Path.Combine(Path.GetTempPath(), $"turnfall-bad-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "wait 5\ntap 12\n");
        try
        {
            // A missing display also exits with 2 but with another message, so the exact text
            // below shows that the script is checked first.
            var (code, _, stderr) = ProgramRun.RunToEnd(display: null, "--script", path);

            Assert.Equal(2, code);
            Assert.Equal($"turnfall: --script: {path}:2: 'tap 12': expected 'tap X Y' with two numbers in canvas units", stderr.Split('\n')[0]);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0_without_a_display()
    {
        var (code, stdout, _) = ProgramRun.RunToEnd(display: null, "--help");

        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--windowed", "--fullscreen", "--frames", "--screenshot", "--script", "--help" })
            Assert.Contains(option, stdout);
        // The space after M keeps the check from matching just any capital M in the help text.
        foreach (var key in new[] { "Esc or P", "R or Ctrl+R", "M ", "Space or Enter", "F11 or Alt+Enter" })
            Assert.Contains(key, stdout);
    }

    [Theory]
    [InlineData(null, "turnfall: no display: set DISPLAY or run under xvfb-run")]
    [InlineData(":9876", "turnfall: no display: set DISPLAY or run under xvfb-run (cannot open X display ':9876')")]
    public void Without_a_reachable_display_the_program_says_what_to_do_and_exits_2_instead_of_crashing(string? display, string message)
    {
        var (code, _, stderr) = ProgramRun.RunToEnd(display, "--frames", "1");

        Assert.Equal(2, code);
        // Comparing the whole trimmed output, not only its first line, makes any extra line such
        // as a stack trace fail the test.
        Assert.Equal(message, stderr.Trim());
    }

    [Fact]
    public void Stats_without_an_analytics_database_says_so_and_exits_1()
    {
        // The folder is only named, never created, so it cannot hold a database.
        string dir = Path.Combine(Path.GetTempPath(), $"turnfall-stats-{Guid.NewGuid():N}");
        var (code, _, stderr) = ProgramRun.RunToEnd(display: null, "stats", "--data-dir", dir);

        Assert.Equal(1, code);
        Assert.StartsWith($"turnfall stats: no analytics database at '{Path.Combine(dir, "analytics.db")}'", stderr.Split('\n')[0]);
    }

    [Fact]
    public void Verify_levels_json_reports_every_catalogue_level_passing()
    {
        var (code, stdout, stderr) = ProgramRun.RunToEnd(display: null, "verify-levels", "--json");

        // Assert.True is used for its message: a failing run then shows the program's own errors
        // beside the code.
        Assert.True(code == 0, $"exit code {code}; stderr:\n{stderr}");
        // Parsing all of standard output fails on any stray text there; the timing line is
        // expected on standard error instead.
        using var doc = System.Text.Json.JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        // A lower bound lets the catalogue grow, yet stops an empty or truncated report from
        // passing.
        Assert.True(root.GetProperty("levels").GetArrayLength() >= 12);
        Assert.Equal(0, root.GetProperty("failed").GetInt32());
        // With zero failures, this also rules out a level counted as neither passed nor failed.
        Assert.Equal(root.GetProperty("levels").GetArrayLength(), root.GetProperty("passed").GetInt32());
        Assert.Contains("wall time", stderr);
    }
}
