using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Turnfall.Engine;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Templates;
using Turnfall.Game.App.Verification;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace Turnfall.Game.App;

/// <summary>
/// The level-quality tool. For every catalogue level it replays the stored solution from a fresh state and checks
/// that it wins with every star, that the referee's count equals the balls lying in the cups when the run ends,
/// and that the start view frames every cup, block and ball; with <see cref="Trials"/> it replays the solution
/// with random waits (0–60 frames once the balls rest), random tap points on the block's face and (by default,
/// <see cref="PacedTrials"/>) frames paced like a window's, and with
/// <see cref="BotGames"/> it lets a random-tap bot play, which must never get stuck. Every run is one fresh
/// headless game, so runs are independent units spread over <see cref="Workers"/> threads; the same seed gives
/// the same report.
/// </summary>
public sealed class LevelVerifier
{
    /// <summary>Speed below which a ball counts as at rest, metres per second (the physics sleep threshold).</summary>
    public const float RestSpeed = Verification.VerificationRun.RestSpeed;

    /// <summary>Frames everything must stay at rest before a tap (or before a run ends after its last tap).</summary>
    public const int RestFrames = Verification.VerificationRun.RestFrames;

    /// <summary>Least share of trials that must win with every star.</summary>
    public const double MinThreeStarRate = 0.95;

    private readonly string _assetsRoot;
    private readonly ulong _seed;

    public LevelVerifier(string assetsRoot, ulong seed = 1)
    {
        _assetsRoot = assetsRoot;
        _seed = seed;
    }

    /// <summary>Trials of each solution with random waits and tap points (0: none).</summary>
    public int Trials { get; init; }

    /// <summary>Trials pace their frames like a window's (the default): now and then a frame carries two physics
    /// steps, or none, as a window's frame times wander around 1/60 s, so the bar on <c>threeStarRate</c> holds for
    /// how a level plays in the window. False plays them on fixed 1/60 s frames.</summary>
    public bool PacedTrials { get; init; } = true;

    /// <summary>Games of the random-tap bot per level (0: none).</summary>
    public int BotGames { get; init; }

    /// <summary>Games played at once, each on its own thread (default: one per core).</summary>
    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>Verify only the catalogue level at this index (from 0); null verifies them all.</summary>
    public int? OnlyLevel { get; init; }

    private enum Kind
    {
        Solution,
        Trial,
        Bot,
    }

    private sealed record Unit(int Level, Kind Kind, int Number);

    private sealed record UnitResult(RunOutcome Outcome, string Name, int Balls, int[] Stars, int SolutionTaps, string? StartFailure,
        string? FramingProblem, bool Crashed, string? Idea = null, string? Hint = null);

    /// <summary>Verifies the levels; <paramref name="progress"/> hears (runs done, run count, level name) after each run.</summary>
    public LevelVerificationReport VerifyAll(Action<int, int, string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        // Every run reads the same files: they are read and checked once, each game copies from them.
        using var shared = new SharedTemplates(_assetsRoot);
        int count = VerificationRun.CatalogueCount(_assetsRoot, _seed, out string? error, shared);
        var settings = new LevelVerificationReport([], TimeSpan.Zero) { Workers = Workers, Seed = _seed, Trials = Trials, BotGames = BotGames, PacedTrials = PacedTrials };
        if (count == 0)
            return settings with { Levels = [Failed(0, "catalogue", error ?? "the level catalogue lists no levels")], WallTime = clock.Elapsed };
        if (OnlyLevel is { } only && (only < 0 || only >= count))
            return settings with { Levels = [Failed(only, "?", $"the catalogue has no level {only + 1} (it lists {count})")], WallTime = clock.Elapsed };

        var levels = OnlyLevel is { } one ? [one] : Enumerable.Range(0, count).ToArray();
        var units = new List<Unit>();
        foreach (int l in levels)
        {
            units.Add(new Unit(l, Kind.Solution, 0));
            for (int i = 0; i < Trials; i++) units.Add(new Unit(l, Kind.Trial, i));
            for (int i = 0; i < BotGames; i++) units.Add(new Unit(l, Kind.Bot, i));
        }
        var results = new UnitResult[units.Count];
        int done = 0;
        var gate = new object();
        Parallel.For(0, units.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Workers) }, i =>
        {
            results[i] = RunUnit(units[i], shared);
            int n = Interlocked.Increment(ref done);
            if (progress is not null)
                lock (gate) progress(n, units.Count, results[i].Name);
        });

        var report = new List<LevelVerification>();
        foreach (int l in levels)
        {
            var mine = units.Select((u, i) => (u, r: results[i])).Where(x => x.u.Level == l).ToList();
            report.Add(Aggregate(l, mine.Select(x => (x.u.Kind, x.u.Number, x.r)).ToList(), PacedTrials));
        }
        return settings with { Levels = report, WallTime = clock.Elapsed };
    }

    /// <summary>Plays the solution of the catalogue level at <paramref name="index"/> once in a fresh game.</summary>
    public LevelVerification VerifyLevel(int index) =>
        new LevelVerifier(_assetsRoot, _seed) { OnlyLevel = index }.VerifyAll().Levels[0];

    /// <summary>Replays <paramref name="script"/> on the level at <paramref name="index"/> from its start in a fresh
    /// game and reports how it ended, with the balls left out of the cups.</summary>
    public (RunOutcome Outcome, string Unresolved) ReplayScript(int index, Script script)
    {
        using var run = new VerificationRun(_assetsRoot, _seed, index, bind: false);
        if (run.StartFailure is { } why) return (new RunOutcome(RunOutcome.None, 0, 0, 0, 0, 0, why, ""), "");
        var outcome = RunPlayer.PlayScript(run, script);
        return (outcome, RunPlayer.DescribeUnresolved(run));
    }

    /// <summary>Plays the blocks named in <paramref name="taps"/> in order on the level at <paramref name="index"/>,
    /// each once the balls rest, as the stored solution is played, and describes where every ball lies at the start,
    /// after each tap and at the end (for designing a level). Returns the description and whether every tap turned
    /// its block.</summary>
    public (string Trace, bool Played) TraceTaps(int index, IReadOnlyList<string> taps)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        using var run = new VerificationRun(_assetsRoot, _seed, index);
        if (run.StartFailure is { } why)
        {
            sb.AppendLine(string.Format(ic, "level {0}: {1}", index + 1, why));
            return (sb.ToString(), false);
        }
        sb.AppendLine(string.Format(ic, "level {0} ({1}): {2} balls, stars at {3}", index + 1, run.Name, run.Balls.Count, string.Join(",", run.Stars)));
        sb.Append("start:").AppendLine(DescribeBalls(run));
        bool played = true;
        for (int t = 0; t < taps.Count && played && !run.Ended; t++)
        {
            string name = taps[t];
            var block = run.BlockNamed(name);
            string? problem = block is null ? $"the level has no block named \"{name}\""
                : run.WaitReady(block, 0, RunPlayer.MaxFramesPerTap) is { } wait ? wait
                : run.Ended ? "the level has ended"
                : null;
            if (problem is null)
            {
                if (run.PivotViewport(block!) is not { } vp) problem = $"{name} is outside the view";
                else if (run.Tap(vp) is var turned && !turned.Contains(block!))
                    problem = turned.Count == 0 ? "the tap turned no block" : "the tap turned " + string.Join(", ", turned.Select(b => b.SceneObject.Name));
            }
            if (problem is not null)
            {
                sb.AppendLine(string.Format(ic, "tap {0} on {1}: {2}", t + 1, name, problem));
                played = false;
                break;
            }
            run.WaitReady(null, 0, RunPlayer.MaxFramesPerTap);
            sb.Append(string.Format(ic, "tap {0} on {1}, at rest by frame {2}:", t + 1, name, run.Frames)).AppendLine(DescribeBalls(run));
        }
        run.Settle(RunPlayer.MaxFramesAfterLastTap);
        var outcome = run.Outcome(run.ResultNow(), null);
        sb.AppendLine(string.Format(ic, "end: {0}, {1} of {2} stars, accepted {3}, missed {4}, in cups {5}, frame {6}",
            outcome.Result, outcome.StarsReached, run.Stars.Count, outcome.Accepted, outcome.Missed, outcome.BallsInCups, outcome.Frames));
        sb.Append("     ").AppendLine(DescribeBalls(run));
        return (sb.ToString(), played);
    }

    private static string DescribeBalls(VerificationRun run)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        foreach (var b in run.Balls)
        {
            if (b == null) continue;
            var p = b.Transform.Position;
            string state = run.InCup(b) ? " cup" : run.Progress!.MissedBalls.Contains(b) ? " missed" : b.isActive ? "" : " grey";
            sb.Append(string.Format(ic, " {0} ({1:0.00}, {2:0.00}{3})", b.SceneObject.Name, p.X, p.Y, state));
        }
        return sb.ToString();
    }

    /// <summary>Plays one trial (<paramref name="trial"/> false: one bot game) of the level at <paramref name="index"/>
    /// exactly as <see cref="VerifyAll"/> does, letting <paramref name="watch"/> see the run first (for tracing a
    /// report's figures).</summary>
    internal RunOutcome PlayOne(int index, bool trial, int number, Action<VerificationRun>? watch = null, Action<VerificationRun>? after = null)
    {
        var unit = new Unit(index, trial ? Kind.Trial : Kind.Bot, number);
        using var run = new VerificationRun(_assetsRoot, _seed, index);
        if (run.StartFailure is { } why) return run.Outcome(RunOutcome.None, why);
        watch?.Invoke(run);
        var outcome = trial ? PlayTrial(run, unit) : RunPlayer.PlayBot(run, new SeededRandom(UnitSeed(unit)));
        after?.Invoke(run);
        return outcome;
    }

    private UnitResult RunUnit(Unit unit, SharedTemplates shared)
    {
        string name = "?";
        try
        {
            using var run = new VerificationRun(_assetsRoot, _seed, unit.Level, shared: shared);
            name = run.Name;
            int[] stars = run.Stars.ToArray();
            if (run.StartFailure is { } why)
                return new UnitResult(run.Outcome(RunOutcome.None, why), name, run.Balls.Count, stars, 0, why, null, false);
            int taps = run.Solution(out _)?.Count ?? 0;
            string? framing = null;
            if (unit.Kind == Kind.Solution)
            {
                var camera = CameraController.Instance?.Camera ?? run.Runtime.MainCamera;
                framing = camera is null ? "the scene has no camera" : FramingCheck.Problem(run.Level!, camera);
            }
            var outcome = unit.Kind switch
            {
                Kind.Solution => RunPlayer.PlaySolution(run, null),
                Kind.Trial => PlayTrial(run, unit),
                _ => RunPlayer.PlayBot(run, new SeededRandom(UnitSeed(unit))),
            };
            return unit.Kind == Kind.Solution
                ? new UnitResult(outcome, name, run.Balls.Count, stars, taps, null, framing, false, run.Idea(), run.Hint())
                : new UnitResult(outcome, name, run.Balls.Count, stars, taps, null, framing, false);
        }
        catch (Exception ex)
        {
            // A broken level fails that level, not the whole verification.
            var outcome = new RunOutcome(RunOutcome.None, 0, 0, 0, 0, 0, $"the run failed: {ex.GetType().Name}: {ex.Message}", "");
            return new UnitResult(outcome, name, 0, [], 0, outcome.Failure, null, true);
        }
    }

    /// <summary>The solution with random waits and tap points (on frames paced like a window's unless told otherwise).</summary>
    private RunOutcome PlayTrial(VerificationRun run, Unit unit)
    {
        var rng = new SeededRandom(UnitSeed(unit));
        if (PacedTrials) run.FramePacing = new SeededRandom(UnitSeed(unit) ^ 0x5DEECE66DUL);
        return RunPlayer.PlaySolution(run, rng);
    }

    /// <summary>A seed of its own for every run, from the verifier's seed and the run's place.</summary>
    private ulong UnitSeed(Unit unit)
    {
        // The seed is mixed on its own first: XORed in raw, seeds smaller than the number of runs only reordered the
        // same runs.
        return Mix(Mix(_seed) ^ ((ulong)(uint)unit.Level << 40) ^ ((ulong)unit.Kind << 32) ^ (uint)unit.Number);
    }

    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private static LevelVerification Aggregate(int index, List<(Kind Kind, int Number, UnitResult R)> runs, bool pacedTrials)
    {
        var solution = runs.First(r => r.Kind == Kind.Solution).R;
        var trials = runs.Where(r => r.Kind == Kind.Trial).Select(r => r.R).ToList();
        var bots = runs.Where(r => r.Kind == Kind.Bot).Select(r => r.R).ToList();
        var s = solution.Outcome;
        int starCount = solution.Stars.Length;
        var result = s.Result switch { RunOutcome.Win => LevelState.Win, RunOutcome.Lose => LevelState.Lose, _ => LevelState.None };
        double? rate = trials.Count == 0 ? null : trials.Count(t => t.Outcome.IsThreeStarWin(starCount)) / (double)trials.Count;
        double? botRate = bots.Count == 0 ? null : bots.Count(b => b.Outcome.IsThreeStarWin(starCount)) / (double)bots.Count;
        int stuck = bots.Count(b => b.Outcome.Result == RunOutcome.Stuck);
        int mismatches = runs.Count(r => r.R.StartFailure is null && r.R.Outcome.CountMismatch);
        var stuckRun = bots.FirstOrDefault(b => b.Outcome.Result == RunOutcome.Stuck)?.Outcome;
        string? firstStuck = stuckRun?.Script;
        // A script counts frames only, so a run on fixed frames gives the taps that replay exactly; a window-paced
        // trial's are given only when no other run miscounted, and say so.
        var miscounted = runs.Where(r => r.R.StartFailure is null && r.R.Outcome.CountMismatch).ToList();
        var mismatchPick = miscounted.FirstOrDefault(r => !(pacedTrials && r.Kind == Kind.Trial));
        bool pacedPick = mismatchPick.R is null && miscounted.Count > 0;
        if (pacedPick) mismatchPick = miscounted[0];
        var mismatchRun = mismatchPick.R?.Outcome;
        string? mismatchDetail = mismatchRun?.Detail is { } d && pacedPick
            ? d + " (a window-paced trial: its taps replayed on fixed frames may end otherwise)"
            : mismatchRun?.Detail;
        string? detail = stuckRun?.Detail ?? mismatchDetail;

        string? failure = solution.StartFailure ?? s.Failure;
        if (failure is null && !(result == LevelState.Win && s.StarsReached >= starCount))
            failure = result == LevelState.Lose
                ? $"the solution lost with {s.Accepted} accepted and {s.Missed} missed"
                : $"the solution {(result == LevelState.Win ? "won" : "came to rest")} with {s.Accepted} accepted; all stars need {(starCount > 0 ? solution.Stars[^1] : 0)}";
        if (failure is null && s.CountMismatch)
            failure = $"the referee counted {s.Accepted} but {s.BallsInCups} balls lie in the cups after the solution";
        failure ??= solution.FramingProblem is { } frame ? $"not framed: {frame}" : null;
        if (failure is null && trials.FirstOrDefault(t => t.Outcome.Failure is not null) is { } broken)
            failure = $"a trial could not be played: {broken.Outcome.Failure}";
        if (failure is null && rate < MinThreeStarRate)
            failure = string.Format(CultureInfo.InvariantCulture, "threeStarRate {0:0.00} is below {1:0.00}", rate, MinThreeStarRate);
        if (failure is null && bots.FirstOrDefault(b => b.Outcome.Failure is not null) is { } badBot)
            failure = $"a bot game could not be played: {badBot.Outcome.Failure}";
        if (failure is null && stuck > 0) failure = $"{stuck} of {bots.Count} bot games got stuck";
        if (failure is null && mismatches > 0) failure = $"{mismatches} runs ended with the count differing from the balls in the cups";

        return new LevelVerification(index, solution.Name, solution.Balls, solution.Stars, solution.SolutionTaps, s.Accepted, s.Missed,
            result, s.StarsReached, s.Frames, solution.FramingProblem, trials.Count, rate, bots.Count, stuck,
            bots.Count(b => b.Outcome.Result == RunOutcome.Win), bots.Count(b => b.Outcome.Result == RunOutcome.Lose), botRate,
            mismatches, firstStuck, failure, mismatchRun?.Script, detail)
        {
            Idea = solution.Idea,
            Hint = solution.Hint,
            FaultRuns = runs.Where(r => r.R.StartFailure is null && (r.R.Outcome.Result == RunOutcome.Stuck || r.R.Outcome.CountMismatch))
                .Select(r => new FaultRun(r.Kind.ToString().ToLowerInvariant(), r.Number, r.R.Outcome.Result == RunOutcome.Stuck ? "stuck" : "miscounted",
                    r.R.Outcome.Detail ?? "", r.R.Outcome.Frames))
                .ToList(),
        };
    }

    private static LevelVerification Failed(int index, string name, string reason) =>
        new(index, name, 0, [], 0, 0, 0, LevelState.None, 0, 0, null, 0, null, 0, 0, 0, 0, null, 0, null, reason);

    /// <summary>Prints a table of every level with a progress bar on <paramref name="progress"/>, then the totals
    /// and the wall time; returns the exit code (1 if any level falls short).</summary>
    public int PrintTable(TextWriter output, TextWriter progress)
    {
        var report = VerifyAll((done, count, name) => DrawBar(progress, done, count, name));
        progress.WriteLine();
        output.Write(FormatTable(report));
        PrintFirstStuck(report, progress);
        return report.ExitCode;
    }

    /// <summary>Prints the report as one JSON object on <paramref name="output"/> (progress bar, the first stuck
    /// game's taps and the wall time on <paramref name="progress"/>); returns the exit code.</summary>
    public int PrintJson(TextWriter output, TextWriter progress)
    {
        var report = VerifyAll((done, count, name) => DrawBar(progress, done, count, name));
        progress.WriteLine();
        output.WriteLine(FormatJson(report));
        PrintFirstStuck(report, progress);
        progress.WriteLine(FormatWallTime(report));
        return report.ExitCode;
    }

    private static void PrintFirstStuck(LevelVerificationReport report, TextWriter to)
    {
        var level = report.Levels.FirstOrDefault(l => l.FirstStuckScript is not null);
        if (level is null) return;
        to.WriteLine($"first stuck game on level {level.Index + 1} ({level.Name}); replay it with: verify-levels --level {level.Index + 1} --script FILE");
        to.Write(level.FirstStuckScript);
    }

    /// <summary>The table: one row per level, failure reasons under it, totals and wall time.</summary>
    public static string FormatTable(LevelVerificationReport report)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("  #  level                 balls  stars      taps  accepted  missed  result  stars  framed  3★rate  bot  stuck  bot3★  mismatch");
        foreach (var l in report.Levels)
        {
            sb.AppendLine(string.Format(ic, "{0,3}  {1,-20}  {2,5}  {3,-9}  {4,4}  {5,8}  {6,6}  {7,-6}  {8,2}/{9,-2}  {10,-6}  {11,6}  {12,3}  {13,5}  {14,5}  {15,8}  {16}",
                l.Index + 1, l.Name, l.Balls, string.Join(",", l.Stars), l.SolutionTaps, l.Accepted, l.Missed, l.Result,
                l.StarsReached, l.Stars.Count, l.Framed ? "yes" : "no", Rate(l.ThreeStarRate), l.BotGames, l.BotStuck,
                Rate(l.BotThreeStarRate), l.CountMismatches, l.Passed ? "ok" : "FAILED"));
        }
        foreach (var l in report.Levels.Where(l => !l.Passed))
            sb.AppendLine(string.Format(ic, "level {0} ({1}): {2}{3}", l.Index + 1, l.Name, l.Failure, l.Detail is null ? "" : " — " + l.Detail));
        // Every stuck or miscounted run by its number, which --level N --game G plays again exactly.
        foreach (var l in report.Levels)
            foreach (var f in l.FaultRuns)
                sb.AppendLine(string.Format(ic, "level {0} {1} {2} {3} ({4} frames): {5}", l.Index + 1, f.Kind, f.Number, f.Kind == "bot" ? f.What : f.What + " (not replayable by --game)", f.Frames, f.Detail));
        sb.AppendLine(string.Format(ic, "{0} passed, {1} failed", report.Passed, report.Failed));
        sb.AppendLine(FormatWallTime(report));
        return sb.ToString();
    }

    /// <summary>Prints the levels table for the designers' notes (Markdown: number, level, idea, hint, taps, stars,
    /// the solution's and the bot's three-star rates, and whether the level passes); returns the exit code.</summary>
    public int PrintMarkdown(TextWriter output, TextWriter progress)
    {
        var report = VerifyAll((done, count, name) => DrawBar(progress, done, count, name));
        progress.WriteLine();
        output.Write(FormatMarkdown(report));
        progress.WriteLine(FormatWallTime(report));
        return report.ExitCode;
    }

    /// <summary>The Markdown table of <see cref="PrintMarkdown"/>.</summary>
    public static string FormatMarkdown(LevelVerificationReport report)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| # | level | idea | hint | taps | balls | stars | solution 3★ | bot 3★ | bars |");
        sb.AppendLine("|--:|:--|:--|:--|--:|--:|:--|--:|--:|:--|");
        foreach (var l in report.Levels)
        {
            sb.AppendLine(string.Format(ic, "| {0} | {1} | {2} | {3} | {4} | {5} | {6} | {7} | {8} | {9} |",
                l.Index + 1, Cell(l.Name), Cell(l.Idea ?? ""), Cell(l.Hint ?? ""), l.SolutionTaps, l.Balls, string.Join(", ", l.Stars),
                Rate(l.ThreeStarRate), Rate(l.BotThreeStarRate), l.Passed ? "ok" : "FAILED: " + Cell(l.Failure ?? "")));
        }
        sb.AppendLine();
        sb.AppendLine(string.Format(ic, "{0} levels, {1} passed; trials {2} ({3} frames), bot games {4}, seed {5}.",
            report.Levels.Count, report.Passed, report.Trials, report.PacedTrials ? "window-paced" : "fixed", report.BotGames, report.Seed));
        return sb.ToString();
    }

    // A table cell holds one line, and a bar would end it.
    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).ReplaceLineEndings(" ");

    private static string Rate(double? rate) => rate is { } r ? r.ToString("0.00", CultureInfo.InvariantCulture) : "-";

    /// <summary>The report as <c>{"levels":[…],"passed":n,"failed":m,…}</c>; a failed level carries a "reason".</summary>
    public static string FormatJson(LevelVerificationReport report)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("levels");
            foreach (var l in report.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("index", l.Index);
                w.WriteString("name", l.Name);
                w.WriteBoolean("passed", l.Passed);
                w.WriteNumber("balls", l.Balls);
                w.WriteStartArray("stars");
                foreach (int s in l.Stars) w.WriteNumberValue(s);
                w.WriteEndArray();
                w.WriteNumber("tapsInSolution", l.SolutionTaps);
                w.WriteBoolean("solutionWin", l.SolutionWin);
                w.WriteString("result", l.Result.ToString());
                w.WriteNumber("starsReached", l.StarsReached);
                w.WriteNumber("accepted", l.Accepted);
                w.WriteNumber("missed", l.Missed);
                w.WriteNumber("frames", l.Frames);
                w.WriteBoolean("framed", l.Framed);
                if (l.FramingProblem is not null) w.WriteString("framingProblem", l.FramingProblem);
                w.WriteNumber("trials", l.Trials);
                if (l.ThreeStarRate is { } rate) w.WriteNumber("threeStarRate", Math.Round(rate, 4));
                else w.WriteNull("threeStarRate");
                w.WriteNumber("botGames", l.BotGames);
                w.WriteNumber("botStuck", l.BotStuck);
                w.WriteNumber("botWins", l.BotWins);
                w.WriteNumber("botLosses", l.BotLosses);
                if (l.BotThreeStarRate is { } botRate) w.WriteNumber("botThreeStarRate", Math.Round(botRate, 4));
                else w.WriteNull("botThreeStarRate");
                w.WriteNumber("countMismatches", l.CountMismatches);
                if (l.FirstStuckScript is not null) w.WriteString("firstStuckScript", l.FirstStuckScript);
                if (l.FirstMismatchScript is not null) w.WriteString("firstMismatchScript", l.FirstMismatchScript);
                if (l.Failure is not null) w.WriteString("reason", l.Failure);
                if (l.Detail is not null) w.WriteString("detail", l.Detail);
                if (l.FaultRuns.Count > 0)
                {
                    w.WriteStartArray("faultRuns");
                    foreach (var f in l.FaultRuns)
                    {
                        w.WriteStartObject();
                        w.WriteString("kind", f.Kind);
                        w.WriteNumber("number", f.Number);
                        w.WriteString("what", f.What);
                        w.WriteNumber("frames", f.Frames);
                        w.WriteString("detail", f.Detail);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("passed", report.Passed);
            w.WriteNumber("failed", report.Failed);
            w.WriteNumber("seed", report.Seed);
            w.WriteNumber("trials", report.Trials);
            w.WriteBoolean("pacedTrials", report.PacedTrials);
            w.WriteNumber("bot", report.BotGames);
            w.WriteNumber("workers", report.Workers);
            w.WriteNumber("wallSeconds", Math.Round(report.WallTime.TotalSeconds, 2));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>A replayed script's outcome as one JSON object.</summary>
    public static string FormatReplay(int index, RunOutcome outcome, string unresolved, bool withScript = false)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", index + 1);
            w.WriteString("result", outcome.Result);
            w.WriteNumber("starsReached", outcome.StarsReached);
            w.WriteNumber("accepted", outcome.Accepted);
            w.WriteNumber("missed", outcome.Missed);
            w.WriteNumber("ballsInCups", outcome.BallsInCups);
            w.WriteNumber("frames", outcome.Frames);
            w.WriteString("ballsOutOfPlay", unresolved);
            if (outcome.Failure is not null) w.WriteString("reason", outcome.Failure);
            if (outcome.Detail is not null) w.WriteString("detail", outcome.Detail);
            if (withScript) w.WriteString("script", outcome.Script);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Plays bot game <paramref name="number"/> (from 0) of the level at <paramref name="index"/> exactly as a
    /// full verification with this seed plays it, and reports how it ended with its taps as a script.</summary>
    public (RunOutcome Outcome, string Unresolved) PlayBotGame(int index, int number)
    {
        string unresolved = "";
        var outcome = PlayOne(index, trial: false, number, watch: null, after: run => unresolved = RunPlayer.DescribeUnresolved(run));
        return (outcome, unresolved);
    }

    private static string FormatWallTime(LevelVerificationReport report) =>
        string.Format(CultureInfo.InvariantCulture, "wall time {0:0.00} s ({1} workers)", report.WallTime.TotalSeconds, report.Workers);

    private static void DrawBar(TextWriter progress, int done, int count, string name)
    {
        const int width = 24;
        int filled = count == 0 ? width : done * width / count;
        progress.Write(string.Format(CultureInfo.InvariantCulture, "\r[{0}{1}] {2}/{3} {4,-24}",
            new string('#', filled), new string('-', width - filled), done, count, name));
        progress.Flush();
    }
}
