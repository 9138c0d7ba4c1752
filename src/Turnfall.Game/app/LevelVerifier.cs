using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Game.App.Verification;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;

namespace Turnfall.Game.App;

/// <summary>
/// Plays every catalogue level's designer solution headless and reports whether it reaches all its stars.
/// Each level runs in a fresh game (in-memory preferences, the saved level number set to the level's position,
/// a fixed seed), so palettes, ball looks and physics repeat exactly. A tap is made once every ball in play is at
/// rest, no block is turning, the camera stands still and the tapped block may turn; it goes through the real
/// input path: the pointer goes down for one frame at the block pivot's viewport point in the main camera, and the
/// level's block-tap handler casts its ray from there. Frames are fixed 1/60 s frames on the headless host.
/// </summary>
public sealed class LevelVerifier
{
    /// <summary>Speed below which a ball counts as at rest, metres per second (the physics sleep threshold).</summary>
    public const float RestSpeed = 0.05f;

    /// <summary>Frames everything must stay at rest before a tap (or before the run ends after the last tap).</summary>
    public const int RestFrames = 8;

    private readonly string _assetsRoot;
    private readonly ulong _seed;

    public LevelVerifier(string assetsRoot, ulong seed = 1)
    {
        _assetsRoot = assetsRoot;
        _seed = seed;
    }

    /// <summary>Most frames to wait for the moment of one tap (balls at rest, block free) before failing.</summary>
    public int MaxFramesPerTap { get; init; } = 1800;

    /// <summary>Most frames after the last tap for the level to end before the run stops.</summary>
    public int MaxFramesAfterLastTap { get; init; } = 1800;

    /// <summary>Frames to wait on top of the ready moment before every tap (0 taps as soon as allowed); a larger
    /// value shows that a solution does not depend on tapping at one exact frame.</summary>
    public int ExtraWaitFrames { get; init; }

    /// <summary>Most levels played at once, each in its own game on its own thread (default: one per core).</summary>
    public int MaxParallelLevels { get; init; } = Environment.ProcessorCount;

    /// <summary>Plays every catalogue level, up to <see cref="MaxParallelLevels"/> at once; <paramref name="progress"/>
    /// hears (levels done, level count, name) after each level, one call at a time. The report lists the levels in
    /// catalogue order whatever order they finished in.</summary>
    public LevelVerificationReport VerifyAll(Action<int, int, string>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        int count = CatalogueCount(out string? error);
        if (count == 0)
            return new LevelVerificationReport([Failed(0, "catalogue", error ?? "the level catalogue lists no levels")], clock.Elapsed);
        var results = new LevelVerification[count];
        int done = 0;
        var gate = new object();
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, MaxParallelLevels) }, i =>
        {
            var r = VerifyLevel(i);
            results[i] = r;
            lock (gate) progress?.Invoke(++done, count, r.Name);
        });
        return new LevelVerificationReport(results, clock.Elapsed);
    }

    /// <summary>Plays the solution of the catalogue level at <paramref name="index"/> in a fresh game.</summary>
    public LevelVerification VerifyLevel(int index)
    {
        using var run = new Run(this, index);
        return run.Play();
    }

    /// <summary>Prints a table of every level with a progress bar on <paramref name="progress"/>, then the totals
    /// and the wall time; returns the exit code (1 if any level failed).</summary>
    public int PrintTable(TextWriter output, TextWriter progress)
    {
        var report = VerifyAll((done, count, name) => DrawBar(progress, done, count, name));
        progress.WriteLine();
        output.Write(FormatTable(report));
        return report.ExitCode;
    }

    /// <summary>Prints the report as one JSON object on <paramref name="output"/> (progress bar and wall time on
    /// <paramref name="progress"/>); returns the exit code.</summary>
    public int PrintJson(TextWriter output, TextWriter progress)
    {
        var report = VerifyAll((done, count, name) => DrawBar(progress, done, count, name));
        progress.WriteLine();
        output.WriteLine(FormatJson(report));
        progress.WriteLine(FormatWallTime(report));
        return report.ExitCode;
    }

    /// <summary>The table: one row per level, failure reasons under it, totals and wall time.</summary>
    public static string FormatTable(LevelVerificationReport report)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("  #  level                 balls  stars      accepted  missed  result  stars reached  frames");
        foreach (var l in report.Levels)
        {
            sb.AppendLine(string.Format(ic, "{0,3}  {1,-20}  {2,5}  {3,-9}  {4,8}  {5,6}  {6,-6}  {7,6}/{8,-6}  {9,6}  {10}",
                l.Index + 1, l.Name, l.Balls, string.Join(",", l.Stars), l.Accepted, l.Missed, l.Result,
                l.StarsReached, l.Stars.Count, l.Frames, l.Passed ? "ok" : "FAILED"));
        }
        foreach (var l in report.Levels.Where(l => !l.Passed))
            sb.AppendLine(string.Format(ic, "level {0} ({1}): {2}", l.Index + 1, l.Name, l.Failure));
        sb.AppendLine(string.Format(ic, "{0} passed, {1} failed", report.Passed, report.Failed));
        sb.AppendLine(FormatWallTime(report));
        return sb.ToString();
    }

    /// <summary>The report as <c>{"levels":[…],"passed":n,"failed":m}</c>; a failed level carries a "reason".</summary>
    public static string FormatJson(LevelVerificationReport report)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartArray("levels");
            foreach (var l in report.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("index", l.Index);
                w.WriteString("name", l.Name);
                w.WriteNumber("balls", l.Balls);
                w.WriteStartArray("stars");
                foreach (int s in l.Stars) w.WriteNumberValue(s);
                w.WriteEndArray();
                w.WriteNumber("accepted", l.Accepted);
                w.WriteNumber("missed", l.Missed);
                w.WriteString("result", l.Result.ToString());
                w.WriteNumber("starsReached", l.StarsReached);
                w.WriteNumber("frames", l.Frames);
                if (l.Failure is not null) w.WriteString("reason", l.Failure);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("passed", report.Passed);
            w.WriteNumber("failed", report.Failed);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static string FormatWallTime(LevelVerificationReport report) =>
        string.Format(CultureInfo.InvariantCulture, "wall time {0:0.00} s", report.WallTime.TotalSeconds);

    private static void DrawBar(TextWriter progress, int done, int count, string name)
    {
        const int width = 24;
        int filled = count == 0 ? width : done * width / count;
        progress.Write(string.Format(CultureInfo.InvariantCulture, "\r[{0}{1}] {2}/{3} {4,-24}",
            new string('#', filled), new string('-', width - filled), done, count, name));
        progress.Flush();
    }

    private int CatalogueCount(out string? error)
    {
        error = null;
        using var game = StartGame(out var sink);
        int count = LevelManager.Instance?.levelList?.levels.Count ?? 0;
        if (count == 0) error = FirstError(sink) ?? "the level catalogue lists no levels";
        return count;
    }

    private TurnfallGame StartGame(out MemoryLogSink sink)
    {
        var log = new Log();
        sink = new MemoryLogSink();
        log.AddSink(sink);
        return TurnfallGame.Start(new GameOptions
        {
            AssetsRoot = _assetsRoot,
            DataDirectory = null,
            Log = log,
            Seed = _seed,
            Environment = _ => null,
        });
    }

    private static string? FirstError(MemoryLogSink sink)
    {
        foreach (var (level, text) in sink.Lines)
            if (level == LogLevel.Error) return text;
        return null;
    }

    private static LevelVerification Failed(int index, string name, string reason) =>
        new(index, name, 0, Array.Empty<int>(), 0, 0, LevelState.None, 0, 0, reason);

    /// <summary>One level's run in its own game.</summary>
    private sealed class Run : IDisposable
    {
        private readonly LevelVerifier _owner;
        private readonly int _index;
        private readonly TurnfallGame _game;
        private readonly MemoryLogSink _sink;
        private readonly List<Block> _turnsThisFrame = new();
        private double _turningUntil;
        private int _frames;
        private BaseLevel? _level;
        private LevelController? _controller;
        private ProgressController? _progress;
        private string _name = "?";

        public Run(LevelVerifier owner, int index)
        {
            _owner = owner;
            _index = index;
            _game = owner.StartGame(out _sink);
            Block.OnRotateBlock += OnRotate;
        }

        private GameRuntime Runtime => _game.Runtime;

        public void Dispose()
        {
            Block.OnRotateBlock -= OnRotate;
            _game.Dispose();
        }

        private void OnRotate(Block block, float duration)
        {
            _turnsThisFrame.Add(block);
            _turningUntil = Math.Max(_turningUntil, Runtime.Clock.Time + duration);
        }

        public LevelVerification Play()
        {
            var stats = StatisticsManager.Instance;
            var manager = LevelManager.Instance;
            if (stats is null || manager is null)
                return Failed(_index, _name, FirstError(_sink) ?? "the main scene has no statistics or level manager");
            stats.CurrentLevelNumber = _index;
            for (int i = 0; i < 120 && manager.CurrentLevel is not { CurrentState: LevelState.Playing }; i++) Runtime.RunFixedFrame();
            _level = manager.CurrentLevel;
            _name = manager.currentLevelPrefab?.Name ?? "?";
            if (_level is null || _level.CurrentState != LevelState.Playing)
                return Failed(_index, _name, FirstError(_sink) ?? "the level did not start");
            _controller = _level.SceneObject.GetComponent<LevelController>();
            _progress = _level.SceneObject.GetComponent<ProgressController>();
            if (_controller is null || _progress is null)
                return Failed(_index, _name, "the level root has no LevelController or ProgressController");
            if (!manager.currentLevelPrefab!.TryGetMetadata<List<string>>("solution", out var solution) || solution.Count == 0)
                return Result("the level template has no \"solution\"");

            for (int t = 0; t < solution.Count; t++)
            {
                string reason = Tap(t, solution[t]);
                if (reason.Length > 0) return Result(reason);
                if (_level.IsLevelEnded) break;
            }
            int restFor = 0;
            for (int i = 0; i < _owner.MaxFramesAfterLastTap && !_level.IsLevelEnded && restFor < 60; i++)
            {
                Step();
                restFor = Quiet() ? restFor + 1 : 0;
            }
            return Result(null);
        }

        private string Tap(int t, string blockName)
        {
            var found = _level!.SceneObject.FindDeep(blockName);
            var block = found?.GetComponent<Block>();
            if (block is null) return $"tap {t + 1}: the level has no block named \"{blockName}\"";
            int ready = 0, waited = 0;
            while (ready < RestFrames + _owner.ExtraWaitFrames)
            {
                if (_level.IsLevelEnded) return $"the level ended ({_level.CurrentState}) before tap {t + 1} on {blockName}";
                if (waited++ > _owner.MaxFramesPerTap)
                    return block.CanRotate
                        ? $"before tap {t + 1} on {blockName} the balls did not come to rest within {_owner.MaxFramesPerTap} frames"
                        : $"before tap {t + 1}: {blockName} stayed locked for {_owner.MaxFramesPerTap} frames";
                bool cameraStill = CameraStill();
                Step();
                ready = cameraStill && CameraStill() && Quiet() && block.CanRotate ? ready + 1 : 0;
            }
            var camera = Runtime.MainCamera;
            if (camera is null) return "the scene has no main camera";
            var vp = camera.WorldToViewportPoint(block.Transform.Position);
            if (vp.Z <= 0 || vp.X < 0 || vp.X > 1 || vp.Y < 0 || vp.Y > 1)
                return $"tap {t + 1}: {blockName} is outside the view (viewport {vp.X:0.00}, {vp.Y:0.00})";
            var viewport = new Vector2(vp.X, vp.Y);
            var canvas = Runtime.CanvasSize * viewport;
            Runtime.Input.SetPointer(new Vector2(canvas.X, Runtime.CanvasSize.Y - canvas.Y), canvas, viewport);
            Runtime.Input.PointerDown();
            _turnsThisFrame.Clear();
            Step();
            Runtime.Input.PointerUp();
            bool turned = _turnsThisFrame.Contains(block);
            Step();
            if (turned) return "";
            var ray = camera.ViewportPointToRay(viewport);
            string hit = Runtime.Physics.Raycast(ray, RotateBlocksController.RayLength, RotateBlocksController.BlockLayerMask, out var h)
                ? $"the ray hit '{h.Collider.SceneObject.Path}'"
                : "the ray hit nothing on the block layer";
            return $"tap {t + 1} on {blockName} did not turn it ({hit})";
        }

        private Vector3 _lastCameraPos = new(float.NaN);

        private bool CameraStill()
        {
            var cam = Runtime.MainCamera;
            if (cam is null) return true;
            var p = cam.Transform.Position;
            bool still = Vector3.DistanceSquared(p, _lastCameraPos) < 1e-8f;
            _lastCameraPos = p;
            return still;
        }

        private void Step()
        {
            Runtime.RunFixedFrame();
            _frames++;
        }

        /// <summary>No block is turning and every ball still in play rests.</summary>
        private bool Quiet()
        {
            if (Runtime.Clock.Time < _turningUntil + 0.05) return false;
            foreach (var ball in _controller!.balls)
            {
                if (ball == null || _progress!.MissedBalls.Contains(ball)) continue;
                if (!ball.IsResting(RestSpeed)) return false;
            }
            return true;
        }

        private LevelVerification Result(string? failure)
        {
            var stars = _progress?.starsProgresses ?? new List<int>();
            int accepted = _progress?.AcceptedBalls.Count ?? 0;
            int missed = _progress?.MissedBalls.Count ?? 0;
            int reached = stars.Count(s => accepted >= s);
            var state = _level?.CurrentState ?? LevelState.None;
            var result = state is LevelState.Win or LevelState.Lose ? state : LevelState.None;
            if (failure is null && (result != LevelState.Win || reached < stars.Count))
                failure = result == LevelState.Lose
                    ? $"lost with {accepted} accepted and {missed} missed"
                    : $"{(result == LevelState.Win ? "won" : "came to rest")} with {accepted} accepted; all stars need {(stars.Count > 0 ? stars[^1] : 0)}";
            if (failure is null && FirstError(_sink) is { } error) failure = $"an error was logged: {error}";
            return new LevelVerification(_index, _name, _controller?.balls.Count ?? 0, stars.ToArray(), accepted, missed,
                result, reached, _frames, failure);
        }
    }
}
