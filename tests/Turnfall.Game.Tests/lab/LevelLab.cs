/*
 * Runs experiments on one level as told by environment variables and reports what happened,
 * asserting nothing. LAB holds parts split by semicolons, each a mode and its argument joined by a
 * colon; LAB_LEVEL picks the level. Each part starts its own runs, so only the report text passes
 * from one to the next. The taps and seq modes follow given commands, tr and bt play seeded games
 * with dumps, and bot and trial count outcomes over many games.
 */
using System.Globalization;
using System.Text;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.App.Verification;
using Xunit.Abstractions;

namespace Turnfall.Game.Tests.Lab;

public sealed class LevelLab(ITestOutputHelper output)
{
    /// <summary>
    /// The invariant culture keeps a point as the decimal sign on any machine, since commas
    /// separate the coordinates.
    /// </summary>
    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void Lab()
    {
        string? spec = Environment.GetEnvironmentVariable("LAB");
        // Without LAB the test ends here and passes, so an ordinary test run is not affected.
        if (spec is null) return;
        // LAB_LEVEL counts from 1 and the runs from 0, so 12 becomes index 11. It must be set
        // whenever LAB is.
        int level = int.Parse(Environment.GetEnvironmentVariable("LAB_LEVEL")!, CultureInfo.InvariantCulture) - 1;
        string root = AssetPaths.Find().Root;
        var sb = new StringBuilder();
        foreach (var part in spec.Split(';'))
        {
            // Splits at the first colon only, so later colons stay in the argument:
            // "taps:Left,Right" gives "taps" and "Left,Right". A mode that matches no branch is
            // skipped without a message.
            var kv = part.Split(':', 2);
            if (kv[0] == "taps")
            {
                using var run = new VerificationRun(root, 1, level);
                sb.AppendLine($"start: {run.StartFailure}");
                Dump(run, sb);
                foreach (var name in kv[1].Split(','))
                {
                    var block = run.BlockNamed(name.Trim());
                    // An unknown name ends the list of taps, but the run is still settled and
                    // reported below.
                    if (block is null) { sb.AppendLine("no block " + name); break; }
                    sb.AppendLine($"wait: {run.WaitReady(block, 0, 1800)}");
                    var vp = run.PivotViewport(block);
                    // A block without a viewport position is not tapped and shows as a tap that
                    // turned nothing.
                    var turned = vp is { } v ? run.Tap(v) : [];
                    sb.AppendLine($"tap {name}: turned {string.Join(",", turned.Select(b => b.SceneObject.Name))}");
                    run.WaitReady(null, 0, 1800);
                    Dump(run, sb);
                }
                run.Settle(1800);
                sb.AppendLine($"end {run.ResultNow()} accepted {run.Accepted} missed {run.Missed} frames {run.Frames}");
                Dump(run, sb);
            }
            else if (kv[0] == "seq")
            {
                // seq:w120,tTop,r,d  (w = frames, t = tap at the pivot, r = wait until at rest, d = dump)
                bool scripted = kv[1].StartsWith('S');
                // A list starting with S leaves the run unbound at first, because its script has
                // to play before Bind is called; otherwise the run binds itself at the start.
                using var run = new VerificationRun(root, 1, level, bind: !scripted);
                foreach (var cmd in kv[1].Split(','))
                {
                    // The first character is the command and the rest its argument, so "w120"
                    // steps 120 frames. An entry must not be empty.
                    char c = cmd[0];
                    string arg = cmd[1..];
                    if (c == 'S')
                    {
                        // Script lines are joined by a bar in the variable and become real lines
                        // here. Commas and semicolons cannot appear in them, as both have already
                        // been used for splitting.
                        run.PlayScript(Turnfall.Engine.Hosting.Script.Parse(arg.Replace('|', '\n'), "lab"));
                        sb.AppendLine($"bind: {run.Bind()}");
                    }
                    else if (c == 'w') run.Steps(int.Parse(arg, CultureInfo.InvariantCulture));
                    else if (c == 'r') run.WaitReady(null, 0, 1800);
                    else if (c == 'd') Dump(run, sb);
                    else if (c == 't')
                    {
                        var block = run.BlockNamed(arg);
                        var vp = block is null ? null : run.PivotViewport(block);
                        // The frame number is read before the tap runs, so it is the frame of the
                        // press. "no block" also stands for a block without a viewport position.
                        sb.AppendLine($"tap {arg} @{run.Frames}: {(vp is { } v ? string.Join(",", run.Tap(v).Select(b => b.SceneObject.Name)) : "no block")}");
                    }
                }
                sb.AppendLine($"end {run.ResultNow()} accepted {run.Accepted} missed {run.Missed} frames {run.Frames}");
                Dump(run, sb);
            }
            else if (kv[0] == "tr" || kv[0] == "bt")
            {
                // tr:N trials (bt:N bot games) with the lab's own seeds; every game short of all stars is dumped
                int n = int.Parse(kv[1], CultureInfo.InvariantCulture);
                int good = 0;
                for (int i = 0; i < n; i++)
                {
                    // Both seeds depend only on i, so game #2 always gets 1002 for the run and 77
                    // + 2 * 7919 = 15915 for the player, and can be repeated.
                    using var run = new VerificationRun(root, (ulong)(1000 + i), level);
                    var rng = new Turnfall.Engine.SeededRandom((ulong)(77 + i * 7919));
                    var o = kv[0] == "tr" ? RunPlayer.PlaySolution(run, rng) : RunPlayer.PlayBot(run, rng);
                    // Full wins are counted but left out of the report, unless LAB_ALL is set;
                    // then they are dumped as well.
                    if (o.IsThreeStarWin(run.Stars.Count)) { good++; if (Environment.GetEnvironmentVariable("LAB_ALL") is null) continue; }
                    sb.AppendLine($"#{i} {o.Result} acc={o.Accepted} miss={o.Missed} {o.Failure} | {o.Script.Replace("\n", "; ")}");
                    Dump(run, sb);
                }
                sb.AppendLine($"{good}/{n} three-star");
            }
            else if (kv[0] == "bot")
            {
                int n = int.Parse(kv[1], CultureInfo.InvariantCulture);
                var verifier = new LevelVerifier(root, 1);
                var hist = new SortedDictionary<string, int>();
                int shown = 0;
                for (int i = 0; i < n; i++)
                {
                    var o = verifier.PlayOne(level, false, i);
                    // Games with the same result and counts share a key, so the report shows how
                    // often each outcome came up, sorted by the key's text.
                    string key = $"{o.Result} acc={o.Accepted} miss={o.Missed}";
                    hist[key] = hist.GetValueOrDefault(key) + 1;
                    // The counter moves only on stuck games, so the first two of them are shown
                    // with their scripts, whatever came before.
                    if (o.Result == "stuck" && shown++ < 2) sb.AppendLine($"game {i} {key}: {o.Detail}\n{o.Script}");
                }
                foreach (var (k, c) in hist) sb.AppendLine($"{c,4} {k}");
            }
            else if (kv[0] == "trial")
            {
                int n = int.Parse(kv[1], CultureInfo.InvariantCulture);
                var verifier = new LevelVerifier(root, 1);
                var hist = new SortedDictionary<string, int>();
                for (int i = 0; i < n; i++)
                {
                    var o = verifier.PlayOne(level, true, i);
                    // The failure text is part of the key, so equal counts with different failures
                    // get separate lines.
                    string key = $"{o.Result} acc={o.Accepted} miss={o.Missed} {o.Failure}";
                    hist[key] = hist.GetValueOrDefault(key) + 1;
                }
                foreach (var (k, c) in hist) sb.AppendLine($"{c,4} {k}");
            }
        }
        output.WriteLine(sb.ToString());
        // Replaces the report of the previous run; the directory has to exist already.
        File.WriteAllText("/tmp/lv/lab.txt", sb.ToString());
    }

    /// <summary>
    /// Appends one line with the balls' x and y and one with the counts. The marks are independent,
    /// so a ball can show several, for example both cup and miss.
    /// </summary>
    private static void Dump(VerificationRun run, StringBuilder sb)
    {
        foreach (var b in run.Balls)
        {
            if (b == null) continue;
            var p = b.Transform.Position;
            sb.Append($"  {b.SceneObject.Name}({F(p.X)},{F(p.Y)}{(run.InCup(b) ? " cup" : "")}{(run.Progress!.MissedBalls.Contains(b) ? " miss" : "")}{(b.isActive ? "" : " dormant")})");
        }
        sb.AppendLine();
        sb.AppendLine($"  accepted {run.Accepted} missed {run.Missed} frame {run.Frames}");
    }
}
