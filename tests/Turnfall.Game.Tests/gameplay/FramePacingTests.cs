using System.Numerics;
using Turnfall.Engine.Time;
using Turnfall.Game.App.Verification;

namespace Turnfall.Game.Tests.Gameplay;

/// <summary>
/// The same taps give the same result in the window: a level played on fixed frames and on frames paced like a
/// window's (two physics steps in a frame now and then, none in another, game time a fraction of a step ahead),
/// with every tap landing on the same physics step, ends with its balls in the same places and the same outcome.
/// </summary>
public sealed class FramePacingTests
{
    private static readonly double[] WindowPacing = [1, 1, 2, 1, 0.5, 1, 1, 1.5, 1, 0, 2, 1, 0.5, 1, 1, 1, 2, 0.25, 1.75, 1];

    [Theory]
    [InlineData(7)]   // level 8: the level whose trials lost most under window pacing
    [InlineData(9)]   // level 10: two blocks feeding each other
    public void A_level_played_on_fixed_and_on_window_paced_frames_ends_alike(int index)
    {
        var (fixedResult, fixedBalls, tapSteps) = Play(index, tapSteps: null);
        var (pacedResult, pacedBalls, _) = Play(index, tapSteps);

        Assert.Equal(fixedResult, pacedResult);
        Assert.StartsWith("Win 3", fixedResult);
        Assert.Equal(fixedBalls.Count, pacedBalls.Count);
        for (int i = 0; i < fixedBalls.Count; i++)
            Assert.True(Vector3.Distance(fixedBalls[i], pacedBalls[i]) < 0.01f,
                $"ball {i} ended at {pacedBalls[i]} on window-paced frames, at {fixedBalls[i]} on fixed frames");
    }

    /// <summary>Plays the solution: with <paramref name="tapSteps"/> null on fixed frames, each tap once the balls rest
    /// (returning the physics steps the taps landed on); otherwise on window-paced frames, each tap on its given
    /// step. Each tap lands in a frame without a physics step, so the two runs tap the same physics state.</summary>
    private static (string Result, List<Vector3> Balls, List<long> TapSteps) Play(int index, List<long>? tapSteps)
    {
        using var run = new VerificationRun(TestGame.AssetsRoot, 1, index);
        Assert.Null(run.StartFailure);
        var clock = run.Runtime.Clock;
        var solution = run.Solution(out var problem) ?? throw new InvalidOperationException(problem);
        var steps = new List<long>();
        int frame = 0;

        void PacedFrame(long notPast)
        {
            double sixtieths = WindowPacing[frame++ % WindowPacing.Length];
            double seconds = sixtieths / 60;
            // Never run past the step asked for: land on it a quarter step after instead.
            if (clock.Time + seconds >= GameClock.StepEndTime(notPast + 1)) seconds = GameClock.StepEndTime(notPast) - clock.Time + 0.25 / 60;
            run.Runtime.RunFrame(Math.Max(0, seconds));
        }

        for (int t = 0; t < solution.Count; t++)
        {
            var block = run.BlockNamed(solution[t])!;
            if (tapSteps is null) Assert.Null(run.WaitReady(block, 0, RunPlayer.MaxFramesPerTap));
            else
                while (clock.StepsDone < tapSteps[t]) PacedFrame(tapSteps[t]);
            steps.Add(clock.StepsDone);
            var viewport = run.PivotViewport(block)!.Value;
            var canvas = run.Runtime.CanvasSize * viewport;
            run.Runtime.Input.SetPointer(new Vector2(canvas.X, run.Runtime.CanvasSize.Y - canvas.Y), canvas, viewport);
            run.Runtime.Input.PointerDown();
            run.Runtime.RunFrame(0);
            run.Runtime.Input.PointerUp();
            Assert.True(block.IsTurning, $"tap {t + 1} did not turn {solution[t]}");
        }
        long end = steps[^1] + 900;
        while (clock.StepsDone < end)
        {
            if (tapSteps is null) run.Runtime.RunFixedFrame();
            else PacedFrame(end);
        }
        string result = $"{run.ResultNow()} {run.StarsReached} accepted {run.Accepted} missed {run.Missed}";
        return (result, run.Balls.ConvertAll(b => b.Transform.Position), steps);
    }
}
