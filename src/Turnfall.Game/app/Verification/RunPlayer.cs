using System.Globalization;
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Hosting;
using Turnfall.Game.Gameplay;

namespace Turnfall.Game.App.Verification;

/// <summary>The ways a level is played by the verifier: its stored solution (as designed, or with random waits and
/// tap points), random taps by a bot, or a replayed script.</summary>
internal static class RunPlayer
{
    /// <summary>Most frames to wait for the moment of one solution tap (balls at rest, block free).</summary>
    public const int MaxFramesPerTap = 1800;

    /// <summary>Most frames after the last tap for the level to end.</summary>
    public const int MaxFramesAfterLastTap = 1800;

    /// <summary>Longest random wait between two taps, frames (a trial's on top of the balls coming to rest).</summary>
    public const int MaxRandomWait = 60;

    /// <summary>Most frames the balls get to come to rest once the level has ended, before the count is compared.</summary>
    public const int MaxFramesAfterEnd = 180;

    /// <summary>Most frames one bot game may take before it is counted as stuck (two minutes of play).</summary>
    public const int MaxBotFrames = 7200;

    /// <summary>
    /// Plays the stored solution: each tap once everything rests and the block may turn; with <paramref name="rng"/>
    /// a random 0–60 frames more and a random point on the block's visible face, else at once on its pivot.
    /// </summary>
    public static RunOutcome PlaySolution(VerificationRun run, SeededRandom? rng)
    {
        var solution = run.Solution(out var problem);
        if (solution is null) return run.Outcome(RunOutcome.None, problem);
        for (int t = 0; t < solution.Count; t++)
        {
            var block = run.BlockNamed(solution[t]);
            if (block is null) return run.Outcome(RunOutcome.None, $"tap {t + 1}: the level has no block named \"{solution[t]}\"");
            int extra = rng is null ? 0 : rng.Range(0, MaxRandomWait + 1);
            if (run.WaitReady(block, extra, MaxFramesPerTap) is { } why) return run.Outcome(RunOutcome.None, $"before tap {t + 1} on {solution[t]}: {why}");
            if (run.Ended) return run.Outcome(run.ResultNow(), $"the level ended ({run.ResultNow()}) before tap {t + 1} on {solution[t]}");
            var point = rng is null ? run.PivotViewport(block) : run.RandomFaceViewport(block, rng);
            if (point is not { } vp) return run.Outcome(RunOutcome.None, $"tap {t + 1}: {solution[t]} is outside the view");
            if (!run.Tap(vp).Contains(block))
            {
                var hit = run.HitBlock(vp);
                string what = hit is null ? "the ray hit no block" : $"the ray hit {hit.SceneObject.Name}";
                return run.Outcome(RunOutcome.None, $"tap {t + 1} on {solution[t]} did not turn it ({what})");
            }
            if (run.Ended) break;
        }
        run.Settle(MaxFramesAfterLastTap);
        run.SettleAfterEnd(MaxFramesAfterEnd);
        return run.Outcome(run.ResultNow(), null);
    }

    /// <summary>
    /// A random player: taps a random block at a random point of its face after a random 0–60 frames, until the
    /// level ends. When every ball lies in a cup or is missed it stops tapping and lets the rules decide (it takes
    /// the win button when only the first star is reached). Taps made while everything rests are remembered until
    /// a ball moves or a count changes; once every block has been tapped at rest with nothing changing, the game is
    /// stuck. The blocks are always drawn at random, so no order of the level's file is favoured.
    /// </summary>
    public static RunOutcome PlayBot(VerificationRun run, SeededRandom rng)
    {
        if (run.Blocks.Count == 0) return run.Outcome(RunOutcome.None, "the level has no block to tap");
        int quietFor = 0;
        var tappedAtRest = new HashSet<Block>();
        RestState? rest = null;
        // Balls seen moving since the last rest: a row carried right round by a second quick tap comes back to
        // where it lay, yet the taps before it did move it.
        bool moved = false;
        while (!run.Ended)
        {
            if (run.Frames > MaxBotFrames) return run.Outcome(RunOutcome.Stuck, "no outcome within the bot's time limit");
            int wait = rng.Range(0, MaxRandomWait + 1);
            for (int i = 0; i < wait && !run.Ended && quietFor < VerificationRun.RestFrames; i++)
            {
                run.Step();
                bool resting = run.BallsResting();
                if (!resting) moved = true;
                quietFor = resting && run.BlocksStill() ? quietFor + 1 : 0;
            }
            if (run.Ended) break;
            bool atRest = quietFor >= VerificationRun.RestFrames;
            if (atRest)
            {
                if (run.AllResolved()) return FinishResolved(run);
                var now = RestState.Of(run);
                if (moved || rest is null || !rest.Same(now))
                {
                    rest = now;
                    tappedAtRest.Clear();
                    moved = false;
                }
                if (tappedAtRest.Count == run.Blocks.Count) return run.Outcome(RunOutcome.Stuck, null);
            }
            var block = run.Blocks[rng.Range(0, run.Blocks.Count)];
            if (run.RandomFaceViewport(block, rng) is { } vp) run.Tap(vp);
            // A locked block only shakes; tapped at rest it still counts: the check asks what taps can still do.
            if (atRest) tappedAtRest.Add(block);
            quietFor = 0;
        }
        run.Settle(MaxFramesAfterLastTap);
        run.SettleAfterEnd(MaxFramesAfterEnd);
        return run.Outcome(run.ResultNow(), null);
    }

    /// <summary>Where the balls out of the cups lie and the two counts, at a moment of rest.</summary>
    private sealed record RestState(List<Vector3> Unresolved, int Accepted, int Missed)
    {
        public static RestState Of(VerificationRun run) => new(run.Unresolved(), run.Accepted, run.Missed);

        /// <summary>No count changed and no ball moved by more than <see cref="VerificationRun.StillDistance"/>.</summary>
        public bool Same(RestState other)
        {
            if (Accepted != other.Accepted || Missed != other.Missed || Unresolved.Count != other.Unresolved.Count) return false;
            for (int i = 0; i < Unresolved.Count; i++)
                if (Vector3.Distance(Unresolved[i], other.Unresolved[i]) > VerificationRun.StillDistance) return false;
            return true;
        }
    }

    /// <summary>Every ball is in a cup or missed: the referee's rules decide (a two-star level wins after its idle
    /// wait); with only the first star the player takes the win button. With the two-star count reached and the
    /// referee's countdown running the outcome is settled — nobody taps and nothing moves until it runs out — so
    /// the game ends there as the two-star win it will be, without playing the ten seconds out.</summary>
    private static RunOutcome FinishResolved(VerificationRun run)
    {
        var stars = run.Stars;
        if (run.Accepted >= stars[0] && run.Accepted < stars[1]) run.ClickWinButton();
        if (run.Accepted >= stars[1] && run.Accepted < stars[^1] && run.TwoStarCountdownRunning)
            return run.Outcome(RunOutcome.Win, null);
        int limit = run.Frames + (int)((run.Progress!.winLvlWith2StarsDelay + 2) * 60);
        // Nobody taps while the two-star countdown runs: long frames (six physics steps each) reach the same end.
        while (!run.Ended && run.Frames < limit) run.Coarse(6);
        if (!run.Ended) return run.Outcome(RunOutcome.Stuck, null);
        run.Settle(MaxFramesAfterLastTap);
        run.SettleAfterEnd(MaxFramesAfterEnd);
        return run.Outcome(run.ResultNow(), null);
    }

    /// <summary>Replays a script from the level's start, then lets the level settle; a state at rest with balls
    /// out of the cups and no outcome is reported as stuck.</summary>
    public static RunOutcome PlayScript(VerificationRun run, Script script)
    {
        try { run.PlayScript(script); }
        catch (Exception ex) when (ex is ScriptException or TimeoutException)
        {
            return run.Level is null && run.Bind() is { } unbound ? new RunOutcome(RunOutcome.None, 0, 0, 0, 0, run.Frames, unbound, "") : run.Outcome(RunOutcome.None, ex.Message);
        }
        if (run.Level is null && run.Bind() is { } why) return new RunOutcome(RunOutcome.None, 0, 0, 0, 0, run.Frames, why, "");
        run.Settle(MaxFramesAfterLastTap);
        run.SettleAfterEnd(MaxFramesAfterEnd);
        string result = run.ResultNow();
        if (result == RunOutcome.None && run.Quiet() && !run.AllResolved()) result = RunOutcome.Stuck;
        return run.Outcome(result, null);
    }

    /// <summary>The balls still out of play, for a report: "x, y" pairs in metres.</summary>
    public static string DescribeUnresolved(VerificationRun run) =>
        string.Join("; ", run.Unresolved().Select(p => string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00})", p.X, p.Y)));
}
