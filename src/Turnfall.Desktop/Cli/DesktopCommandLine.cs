/*
 * Builds the tree of commands, options and actions, parses the arguments against it and returns
 * the chosen action's exit code. Run wraps the error writer first, because the actions made by
 * Build and the Build… methods capture the writers they are given. Option values are looked at
 * twice: validators hooked in through Check turn a bad value into a parse error, which stops Run
 * before any action starts, and the action then calls the same OptionValues parser again to get
 * the typed value. Checks that need files or a second option, such as loading a script or
 * resolving a level, happen inside the actions, which print one line and return the usage code
 * themselves.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Turnfall.Desktop.Play;
using Turnfall.Engine.Hosting;

namespace Turnfall.Desktop.Cli;

/// <summary>
/// The command tree. The root command plays in a window; headless tools are subcommands beside it (each with
/// its own options and <c>--help</c>), so that adding one never changes how the window is started.
/// Exit codes are in <see cref="ExitCodes"/>; a bad value gets a one-line message naming the option and what
/// was expected, never a stack trace.
/// </summary>
public static class DesktopCommandLine
{
    /// <summary>Parses <paramref name="args"/>, runs the chosen command, and returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Parse errors and exception messages can quote an argument back, so the writer is given
        // the arguments before anything is parsed or printed.
        using var masked = new SecretMaskingWriter(error, args);
        // Reassigning the parameter sends everything below through the wrapper, including what the
        // actions built on the next line write. If Build ran first, its actions would hold the
        // bare writer.
        error = masked;
        var root = Build(output, error);
        var parsed = root.Parse(args);
        // The list holds both the library's own complaints, such as an unknown option, and the
        // messages added by Check. Every one is printed, and returning here is what lets the
        // actions assume that checked values are good.
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"turnfall: {e.Message}");
            error.WriteLine("Run 'turnfall --help' to see the options.");
            return ExitCodes.Usage;
        }
        try
        {
            // With the library's default handler switched off, an exception thrown by an action
            // reaches the catch below instead of being printed and turned into an exit code by the
            // library. Passing the writers here makes the library's own text, such as help, go to
            // them as well.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex)
        {
            // A fault of ours, not of the input: say what it was in one line; TURNFALL_TRACE=1 shows where.
            error.WriteLine($"turnfall: unexpected error: {ex.GetType().Name}: {ex.Message}");
            // Only the exact value 1 prints the whole exception with its stack trace; an unset
            // variable or any other value, such as true, prints the hint.
            if (Environment.GetEnvironmentVariable("TURNFALL_TRACE") == "1") error.WriteLine(ex);
            else error.WriteLine("Set TURNFALL_TRACE=1 to see where it happened.");
            return ExitCodes.RunFailed;
        }
    }

    /// <summary>The keys of the game window, as the help shows them (the pause panel lists the same).</summary>
    public const string KeysHelp =
        "Keys in the game window:\n" +
        "  Esc or P          pause menu: resume, restart, levels, sound and volume, haptic clicks, fullscreen, quit\n" +
        "  R or Ctrl+R       restart the level\n" +
        "  M                 sound on or off\n" +
        "  Space or Enter    the button the screen waits for: resume, continue, try again, finish, play\n" +
        "  F11 or Alt+Enter  fullscreen on or off\n" +
        "  F1                debug console\n" +
        "  F12               snapshot of the scene into screenshots/ in the data folder\n" +
        "Closing the window saves your progress.";

    /// <summary>
    /// The option objects are both the declarations and the keys by which RunPlay looks values up.
    /// The root command and play share the same instances, so one RunPlay can read a parse result
    /// from either.
    /// </summary>
    private static RootCommand Build(TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for preferences and logs (default: $XDG_DATA_HOME/turnfall).",
            HelpName = "DIR",
        };
        var windowed = new Option<string>("--windowed")
        {
            Description = $"Open a window of this size in pixels (default {Engine.Raylib.Window.WindowSettings.DefaultWidth}x{Engine.Raylib.Window.WindowSettings.DefaultHeight}).",
            HelpName = "WxH",
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in borderless fullscreen (F11 or Alt+Enter toggles)." };
        // Kept as text rather than a number, so a value such as abc is rejected by
        // OptionValues.TryFrames with its own wording and not by the library's conversion. The
        // window size and the counts of verify-levels work the same way.
        var frames = new Option<string>("--frames") { Description = "Quit after N frames.", HelpName = "N" };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame as a PNG.", HelpName = "FILE" };
        var script = new Option<string>("--script")
        {
            Description = "Play an input script on the window's frames (wait, tap, tap-object, click, key, wait-until-idle, screenshot, quit).",
            HelpName = "FILE",
        };

        // Added to the root command but not to play. When play runs, the lookup in RunPlay finds
        // no such option and yields false.
        var showcaseOption = new Option<bool>("--showcase") { Description = "Show the drawing showcase instead of the game." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console (by default only warnings and errors; the log file keeps all)." };

        // The parsed results are discarded here, since a validator only needs the message, where
        // null means the value is good. RunPlay parses again to keep the result. The script has no
        // validator because it is loaded in RunPlay.
        Check(dataDir, v => OptionValues.TryDataDir(v, out _));
        Check(windowed, v => OptionValues.TryWindowSize(v, out _));
        Check(frames, v => OptionValues.TryFrames(v, out _));
        Check(screenshot, v => OptionValues.TryPngPath("--screenshot", v, out _));

        var root = new RootCommand("Turnfall: tap a block, it turns, the balls roll off into the cups.\n\n" + KeysHelp)
        {
            dataDir, windowed, fullscreen, frames, screenshot, script, showcaseOption, verbose,
        };
        // Shared by the root command and play: turns a parse result into PlayOptions and hands
        // over to PlayCommand.Run, whose exit code is returned unchanged. A null level means none
        // was asked for.
        int RunPlay(ParseResult result, LevelChoice? level)
        {
            Script? loaded = null;
            // The script is loaded before anything else, so a bad one ends the run with a usage
            // error before PlayCommand starts. Only ScriptException is treated as the user's
            // mistake; other exceptions travel up to the catch in Run.
            if (result.GetValue(script) is { } scriptPath)
            {
                try { loaded = Script.Load(scriptPath); }
                catch (ScriptException ex)
                {
                    error.WriteLine($"turnfall: --script: {ex.Message}");
                    return ExitCodes.Usage;
                }
            }
            string dir = OptionValues.DefaultDataDir();
            // The default set above is overwritten through the out argument when the option is
            // given. The returned message can be ignored, as the validator has already turned away
            // a bad folder.
            if (result.GetValue(dataDir) is { } d) OptionValues.TryDataDir(d, out dir);
            (int, int)? size = null;
            // The Try methods return the problem, so null means success. An absent option leaves
            // size null, which tells PlayOptions that no size was requested; the frame limit and
            // screenshot path below follow the same pattern.
            if (result.GetValue(windowed) is { } w && OptionValues.TryWindowSize(w, out var s) is null) size = s;
            int? frameLimit = null;
            if (result.GetValue(frames) is { } f && OptionValues.TryFrames(f, out int n) is null) frameLimit = n;
            string? shot = null;
            if (result.GetValue(screenshot) is { } p && OptionValues.TryPngPath("--screenshot", p, out var full) is null) shot = full;

            var options = new PlayOptions
            {
                DataDir = dir,
                WindowSize = size,
                Fullscreen = result.GetValue(fullscreen),
                Showcase = result.GetValue(showcaseOption),
                Verbose = result.GetValue(verbose),
                Frames = frameLimit,
                Screenshot = shot,
                Script = loaded,
                Level = level,
            };
            return PlayCommand.Run(options, output, error);
        }
        root.SetAction(result => RunPlay(result, null));

        var level = new Option<string>("--level")
        {
            Description = "Start straight at this level: its number as the game shows it (1 = the catalogue's first) or its "
                + "template name (levels/level05, or level05). The level is played again after a win or a restart and is "
                + "rebuilt when its file changes; progress is kept in memory, never saved.",
            HelpName = "NAME|N",
        };
        var play = new Command("play", "Play in a window, as without a command; with --level, design one level (hot reload).")
        {
            dataDir, windowed, fullscreen, frames, screenshot, script, verbose, level,
        };
        play.SetAction(result =>
        {
            // Stays null without --level, which makes play start just as the root command does.
            LevelChoice? choice = null;
            if (result.GetValue(level) is { } wanted)
            {
                // Resolve reports failure by returning null and putting the reason in problem. It
                // looks in the assets beside the program, the same folder the other level tools
                // use by default, except format-levels.
                choice = LevelChoice.Resolve(wanted, new Engine.Resources.AssetPaths(AssetsRoot), out var problem);
                if (choice is null)
                {
                    error.WriteLine($"turnfall play: --level: {problem}");
                    return ExitCodes.Usage;
                }
            }
            return RunPlay(result, choice);
        });
        root.Subcommands.Add(play);
        root.Subcommands.Add(BuildStats(output, error));
        root.Subcommands.Add(BuildRenderLevels(output, error));
        root.Subcommands.Add(BuildVerifyLevels(output, error));
        root.Subcommands.Add(BuildCheckData(output, error));
        root.Subcommands.Add(BuildFormatLevels(output, error));
        return root;
    }

    /// <summary>
    /// Declares its own data folder option, since the one in Build is local to that method. The
    /// lookup in the action has to use the very instance that was added to this command.
    /// </summary>
    private static Command BuildStats(TextWriter output, TextWriter error)
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder that holds analytics.db (default: $XDG_DATA_HOME/turnfall).",
            HelpName = "DIR",
        };
        Check(dataDir, v => OptionValues.TryDataDir(v, out _));
        var stats = new Command("stats", "Print the level funnel from the local analytics database.") { dataDir };
        stats.SetAction(result =>
        {
            string dir = OptionValues.DefaultDataDir();
            if (result.GetValue(dataDir) is { } d) OptionValues.TryDataDir(d, out dir);
            return Tools.StatsCommand.Run(dir, output, error);
        });
        return stats;
    }

    private static Command BuildRenderLevels(TextWriter output, TextWriter error)
    {
        var dir = new Argument<string>("DIR") { Description = "Folder for the thumbnails and the contact sheet (created if needed)." };
        var command = new Command("render-levels", "Write a thumbnail of every catalogue level and a contact sheet PNG (needs a display).") { dir };
        command.SetAction(result =>
        {
            // The argument is required, so a missing folder is a parse error and the action never
            // sees null. A relative path is resolved against the current directory, not the
            // program's folder.
            string target = Path.GetFullPath(result.GetValue(dir)!);
            return Tools.RenderLevelsCommand.Run(target, AssetsRoot, output, error);
        });
        return command;
    }

    /// <summary>
    /// The action resolves --level first, then builds one verifier, then picks a single job in a
    /// fixed order: --taps, --game, --script, and only without those the full check with its
    /// report. When several are given, the first in that order runs and the rest are ignored.
    /// </summary>
    private static Command BuildVerifyLevels(TextWriter output, TextWriter error)
    {
        var json = new Option<bool>("--json") { Description = "Print one JSON object on stdout (the default; progress and wall time go to stderr)." };
        var table = new Option<bool>("--table") { Description = "Print a table instead of JSON." };
        var markdown = new Option<bool>("--markdown") { Description = "Print the levels table of docs/levels.md (idea, hint, taps, three-star rates) instead of JSON." };
        var trials = new Option<string>("--trials")
        {
            Description = "Replay each solution N more times with random waits (0-60 frames) and random tap points; reports threeStarRate.",
            HelpName = "N",
        };
        var bot = new Option<string>("--bot") { Description = "Play N random-tap games per level; reports botStuck, botThreeStarRate and countMismatches.", HelpName = "N" };
        var pacing = new Option<string>("--pacing")
        {
            Description = "Frames of the trials: 'window' (the default) paces them like a window's, now and then two physics steps in a frame or none; "
                + "'fixed' plays them on fixed 1/60 s frames.",
            HelpName = "window|fixed",
        };
        // The trials' window pacing was opt-in once; it is the default now and the flag stays for the scripts that pass it.
        var paced = new Option<bool>("--paced") { Hidden = true };
        var seed = new Option<string>("--seed") { Description = "Seed of the random waits, tap points and bot games (default 1).", HelpName = "S" };
        var workers = new Option<string>("--workers") { Description = "Games played at once, one per thread (default: one per core).", HelpName = "N" };
        var level = new Option<string>("--level")
        {
            Description = "Verify only this catalogue level: its number as the game shows it (from 1) or its template name (levels/level05, or level05).",
            HelpName = "N|NAME",
        };
        var script = new Option<string>("--script")
        {
            Description = "Replay a tap script on --level from its start and report how it ends: a file, or the lines inline separated by ';' (e.g. \"wait 30; tap 540 900\").",
            HelpName = "FILE|LINES",
        };
        var taps = new Option<string>("--taps")
        {
            Description = "Play these blocks in order on --level, each once the balls rest, and print where every ball lies after each tap (e.g. \"Top,Mid,Top\").",
            HelpName = "A,B,…",
        };
        var game = new Option<string>("--game")
        {
            Description = "Play bot game G (from 0, as a table's or JSON's faultRuns number it) of --level exactly as a run of --bot games with this --seed does, and print how it ended with its taps as a script.",
            HelpName = "G",
        };
        Check(trials, v => OptionValues.TryCount("--trials", v, 0, out _));
        Check(game, v => OptionValues.TryCount("--game", v, 0, out _));
        Check(bot, v => OptionValues.TryCount("--bot", v, 0, out _));
        Check(seed, v => OptionValues.TrySeed(v, out _));
        Check(pacing, v => OptionValues.TryPacing(v, out _));
        Check(workers, v => OptionValues.TryCount("--workers", v, 1, out _));
        var command = new Command("verify-levels",
            "Check every catalogue level: its stored solution wins with all stars, the count equals the balls in the cups, the start view frames it; "
            + "optionally random trials of the solution and random-tap bot games (exit 1 if any level falls short).")
        {
            json, table, markdown, trials, pacing, paced, bot, seed, workers, level, script, taps, game,
        };
        command.SetAction(result =>
        {
            // Returns the fallback when the option is absent. The lower bound passed is 0 for
            // every option, because the stricter bound of --workers has been enforced by its
            // validator.
            int Count(Option<string> o, int fallback) =>
                result.GetValue(o) is { } v && OptionValues.TryCount(o.Name, v, 0, out int n) is null ? n : fallback;
            ulong s = result.GetValue(seed) is { } sv && OptionValues.TrySeed(sv, out ulong parsed) is null ? parsed : 1;
            // Null means the whole catalogue. The three single-level jobs below each test it and
            // refuse to run without a level.
            int? only = null;
            if (result.GetValue(level) is { } wanted)
            {
                var choice = LevelChoice.Resolve(wanted, new Engine.Resources.AssetPaths(AssetsRoot), out var problem);
                // Two failures meet here: the name did not resolve, in which case problem holds
                // the reason, or it resolved to a template outside the catalogue, in which case
                // problem is null and the template's name is printed. The null-forgiving access
                // relies on Resolve setting problem whenever it returns null.
                if (choice?.CatalogueIndex is not { } at)
                {
                    error.WriteLine($"turnfall verify-levels: --level: {problem ?? $"{choice!.TemplateName} is not in the catalogue"}");
                    return ExitCodes.Usage;
                }
                only = at;
            }
            // PacedTrials is true when --pacing is absent, and otherwise takes what TryPacing puts
            // into window, so only an explicit choice can turn it off. Workers falls back to the
            // processor count and is kept at 1 or more.
            var verifier = new Turnfall.Game.App.LevelVerifier(AssetsRoot, s)
            {
                Trials = Count(trials, 0),
                PacedTrials = result.GetValue(pacing) is not { } p || OptionValues.TryPacing(p, out bool window) is not null || window,
                BotGames = Count(bot, 0),
                Workers = Math.Max(1, Count(workers, Environment.ProcessorCount)),
                OnlyLevel = only,
            };
            if (result.GetValue(taps) is { } tapList)
            {
                if (only is not { } at)
                {
                    error.WriteLine("turnfall verify-levels: --taps needs --level N (the level to play them on)");
                    return ExitCodes.Usage;
                }
                // Blanks around names and empty entries are dropped: "Top, Mid,,Top" gives Top,
                // Mid, Top, with repeats and order kept, while a lone comma gives no names and
                // ends in the usage error below.
                var names = tapList.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                if (names.Length == 0)
                {
                    error.WriteLine("turnfall verify-levels: --taps: give the block names to tap, separated by commas");
                    return ExitCodes.Usage;
                }
                var (trace, played) = verifier.TraceTaps(at, names);
                // The trace is printed before the exit code is chosen, so a sequence that could
                // not be played still shows what was recorded.
                output.Write(trace);
                return played ? ExitCodes.Ok : ExitCodes.RunFailed;
            }
            if (result.GetValue(game) is { } gameText && OptionValues.TryCount("--game", gameText, 0, out int gameNumber) is null)
            {
                if (only is not { } at)
                {
                    error.WriteLine("turnfall verify-levels: --game needs --level N (the level whose bot game to play)");
                    return ExitCodes.Usage;
                }
                // The exit code depends on Failure alone; the result of the game is printed but
                // does not change it. The --script branch below is stricter and also looks at the
                // result.
                var (played, left) = verifier.PlayBotGame(at, gameNumber);
                output.WriteLine(Turnfall.Game.App.LevelVerifier.FormatReplay(at, played, left, withScript: true));
                return played.Failure is null ? ExitCodes.Ok : ExitCodes.RunFailed;
            }
            if (result.GetValue(script) is { } scriptText)
            {
                if (only is not { } index)
                {
                    error.WriteLine("turnfall verify-levels: --script needs --level N (the level to replay it on)");
                    return ExitCodes.Usage;
                }
                Script loaded;
                // An existing file wins; any other text is parsed as inline lines, so "wait 30;
                // tap 540 900" becomes two lines split at the semicolon. A path that names no file
                // therefore goes to the parser too, and any complaint comes from there.
                try { loaded = File.Exists(scriptText) ? Script.Load(scriptText) : Script.Parse(scriptText.Replace(';', '\n'), "--script"); }
                catch (ScriptException ex)
                {
                    error.WriteLine($"turnfall verify-levels: --script: {ex.Message}");
                    return ExitCodes.Usage;
                }
                var (outcome, unresolved) = verifier.ReplayScript(index, loaded);
                output.WriteLine(Turnfall.Game.App.LevelVerifier.FormatReplay(index, outcome, unresolved));
                // The pattern groups as Win or Lose, and then no Failure. Losing counts as success
                // because the replay is asked how the script ends, not whether it wins; any other
                // result gives the failure code.
                return outcome.Result is Turnfall.Game.App.Verification.RunOutcome.Win or Turnfall.Game.App.Verification.RunOutcome.Lose
                    && outcome.Failure is null ? ExitCodes.Ok : ExitCodes.RunFailed;
            }
            // Markdown takes precedence over the table when both are given, and JSON is what
            // remains when neither is. The verifier's return value becomes the exit code.
            if (result.GetValue(markdown)) return verifier.PrintMarkdown(output, error);
            return result.GetValue(table) ? verifier.PrintTable(output, error) : verifier.PrintJson(output, error);
        });
        return command;
    }

    private static Command BuildCheckData(TextWriter output, TextWriter error)
    {
        var assets = new Option<string>("--assets")
        {
            Description = "The assets folder to check (default: the one shipped beside the program).",
            HelpName = "DIR",
        };
        var command = new Command("check-data",
            "Load every designer data file headless and list every problem as file:line: JSON path: problem (exit 1 if any).") { assets };
        // A given folder is made absolute from the current directory, while the default is the
        // copy beside the program. No validator looks at the option, so a folder that does not
        // exist reaches CheckDataCommand.Run.
        command.SetAction(result =>
            Tools.CheckDataCommand.Run(result.GetValue(assets) is { } dir ? Path.GetFullPath(dir) : AssetsRoot, output, error));
        return command;
    }

    private static Command BuildFormatLevels(TextWriter output, TextWriter error)
    {
        var check = new Option<bool>("--check") { Description = "Only check: list the files not in shape and exit 1 if any, writing nothing." };
        var assets = new Option<string>("--assets")
        {
            // The copy beside the program is rebuilt from the project's folder, so formatting it would be lost.
            Description = "The assets folder whose level files to format (default: ./assets, the project's own).",
            HelpName = "DIR",
        };
        var names = new Argument<string[]>("NAME")
        {
            Description = "Level templates to format (levels/level03 or level03; default: every file under templates/levels/).",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var command = new Command("format-levels",
            "Rewrite level files in their one shape: values on one line where they fit, keys in a fixed order (idempotent).") { check, assets, names };
        command.SetAction(result =>
        {
            // Unlike the other tools, the default is relative to the current directory, so without
            // --assets the command has to be started from the folder that contains assets.
            string root = Path.GetFullPath(result.GetValue(assets) ?? "assets");
            // No names means an empty array, which stands for every level file.
            return Tools.FormatLevelsCommand.Run(root, result.GetValue(check), result.GetValue(names) ?? [], output, error);
        });
        return command;
    }

    /// <summary>The designer data shipped beside the program.</summary>
    internal static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Hooks a parser into an option as a validator. The delegate returns null for a good value or
    /// the message to show; the message becomes a parse error, which Run prints before any action
    /// can start.
    /// </summary>
    private static void Check(Option<string> option, Func<string, string?> problem)
    {
        option.Validators.Add(result =>
        {
            // Tokens are the raw texts given for the option. With none the loop does nothing, so a
            // missing value is left to the library to report.
            foreach (var token in result.Tokens)
                if (problem(token.Value) is { } message) result.AddError(message);
        });
    }
}
