using System.Globalization;
using System.Numerics;
using System.Text;
using Turnfall.Engine;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Game.App.Verification;

/// <summary>
/// One level played in its own fresh headless game (in-memory preferences, the saved level number set to the
/// level's position, a fixed seed), so that a run repeats exactly. Taps go through the real input path: the
/// pointer goes down for one frame at a viewport point of the main camera and up the next, and the level's
/// block-tap handler receives the press from the engine. Frames are fixed 1/60 s frames.
/// </summary>
internal sealed class VerificationRun : IDisposable
{
    /// <summary>Speed below which a ball counts as at rest, metres per second (the physics sleep threshold).</summary>
    public const float RestSpeed = 0.05f;

    /// <summary>Frames everything must stay at rest before a solution tap (or before a run ends).</summary>
    public const int RestFrames = 8;

    /// <summary>A ball moved less than this (metres) over a round of taps has not moved.</summary>
    public const float StillDistance = 0.02f;

    private readonly TurnfallGame _game;
    private readonly MemoryLogSink _sink;
    private readonly List<Block> _turnsThisFrame = new();
    private readonly StringBuilder _script = new();
    private readonly CultureInfo _ic = CultureInfo.InvariantCulture;
    private double _turningUntil;
    private int _lastTapEnd;
    private Vector3 _lastCameraPos = new(float.NaN);

    /// <param name="bind">Start the level now (run frames until it plays); false only sets the saved level number, for
    /// a script that plays from the game's first frame and then <see cref="Bind"/>.</param>
    /// <param name="shared">Templates and records loaded once for all the runs of a verification, or null.</param>
    public VerificationRun(string assetsRoot, ulong seed, int index, bool bind = true, SharedTemplates? shared = null)
    {
        Index = index;
        var log = new Log();
        _sink = new MemoryLogSink();
        log.AddSink(_sink);
        _game = TurnfallGame.Start(new GameOptions
        {
            AssetsRoot = assetsRoot,
            DataDirectory = null,
            Log = log,
            Seed = seed,
            Environment = _ => null,
            SharedTemplates = shared,
        });
        Block.OnRotateBlock += OnRotate;
        BaseLevel.OnLevelWin += OnLevelEnded;
        BaseLevel.OnLevelLose += OnLevelEnded;
        var stats = StatisticsManager.Instance;
        if (stats is not null) stats.CurrentLevelNumber = index;
        StartFailure = stats is null || LevelManager.Instance is null
            ? FirstError(_sink) ?? "the main scene has no statistics or level manager"
            : bind ? StartLevel() : null;
    }

    public int Index { get; }

    /// <summary>Why the level could not be played, or null once it plays.</summary>
    public string? StartFailure { get; }

    public string Name { get; private set; } = "?";

    public Template? Template { get; private set; }

    public BaseLevel? Level { get; private set; }

    public LevelController? Controller { get; private set; }

    public ProgressController? Progress { get; private set; }

    /// <summary>The blocks a tap can turn, in hierarchy order.</summary>
    public List<Block> Blocks { get; } = new();

    public List<ConditionPlace> Cups { get; } = new();

    public List<Ball> Balls => Controller?.balls ?? new List<Ball>();

    public IReadOnlyList<int> Stars => Progress?.starsProgresses ?? new List<int>();

    public int Frames { get; private set; }

    public GameRuntime Runtime => _game.Runtime;

    public int Accepted => Progress?.AcceptedBalls.Count ?? 0;

    public int Missed => Progress?.MissedBalls.Count ?? 0;

    public bool Ended => Level is { IsLevelEnded: true };

    public int StarsReached => Stars.Count(s => Accepted >= s);

    /// <summary>The referee's two-star countdown is running (its delayed win, tagged with the referee).</summary>
    public bool TwoStarCountdownRunning => Progress is { } p && !Ended && Runtime.Tweens.IsTweening(p);

    public static int CatalogueCount(string assetsRoot, ulong seed, out string? error, SharedTemplates? shared = null)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assetsRoot, Log = log, Seed = seed, Environment = _ => null, SharedTemplates = shared });
        int count = LevelManager.Instance?.levelList?.levels.Count ?? 0;
        error = count == 0 ? FirstError(sink) ?? "the level catalogue lists no levels" : null;
        return count;
    }

    public void Dispose()
    {
        Block.OnRotateBlock -= OnRotate;
        BaseLevel.OnLevelWin -= OnLevelEnded;
        BaseLevel.OnLevelLose -= OnLevelEnded;
        _game.Dispose();
    }

    private string? StartLevel()
    {
        var manager = LevelManager.Instance!;
        for (int i = 0; i < 120 && manager.CurrentLevel is not { CurrentState: LevelState.Playing }; i++) Step();
        return Bind();
    }

    /// <summary>Finds the level being played and its parts; returns why it cannot be verified, or null.</summary>
    public string? Bind()
    {
        var manager = LevelManager.Instance;
        if (manager is null) return "the main scene has no level manager";
        Level = manager.CurrentLevel;
        Template = manager.currentLevelPrefab;
        Name = Template?.Name ?? "?";
        if (Level is null || Level.CurrentState != LevelState.Playing) return FirstError(_sink) ?? "the level did not start";
        Controller = Level.SceneObject.GetComponent<LevelController>();
        Progress = Level.SceneObject.GetComponent<ProgressController>();
        if (Controller is null || Progress is null) return "the level root has no LevelController or ProgressController";
        if (Progress.starsProgresses.Count < 3) return "the level's ProgressController has fewer than three star counts";
        Blocks.Clear();
        Cups.Clear();
        foreach (var b in Level.SceneObject.GetComponentsInChildren<Block>(true))
            if (!b.isStatic && b.SceneObject.Layer == 6) Blocks.Add(b);
        Cups.AddRange(Level.SceneObject.GetComponentsInChildren<ConditionPlace>(true));
        return null;
    }

    /// <summary>The level's stored solution, or why it cannot be read.</summary>
    public List<string>? Solution(out string? problem)
    {
        problem = null;
        if (Template is null) { problem = "no level template"; return null; }
        try
        {
            if (Template.TryGetMetadata<List<string>>("solution", out var solution) && solution.Count > 0) return solution;
            problem = "the level template has no \"solution\"";
        }
        catch (Exception ex) when (ex is TemplateException or InvalidOperationException or FormatException)
        {
            problem = $"the level's \"solution\" is not a list of block names: {ex.Message}";
        }
        return null;
    }

    /// <summary>The level's idea: its <c>note</c> up to the first colon (the whole note without one), or null.</summary>
    public string? Idea()
    {
        if (Template is null || !Template.HasMetadata("note")) return null;
        try
        {
            string note = Template.GetMetadata<string>("note").Trim();
            int colon = note.IndexOf(':', StringComparison.Ordinal);
            return colon > 0 ? note[..colon].Trim() : note;
        }
        catch (TemplateException)
        {
            return null;
        }
    }

    /// <summary>The hint the level shows at its start, or null when it has none.</summary>
    public string? Hint() =>
        Level?.SceneObject.GetComponent<LevelHint>() is { } hint && !string.IsNullOrWhiteSpace(hint.text) ? hint.text.Trim() : null;

    public Block? BlockNamed(string name) => Level?.SceneObject.FindDeep(name)?.GetComponent<Block>();

    // Balls uncounted and still on their way when the level ended (out of the cups, or dropping in): the referee is
    // silent from its outcome on, so one that lands in a cup afterwards is not a miscount (the loss rule already knew
    // it could not save a star). One lying uncounted at rest in a cup is still reported.
    private readonly HashSet<Ball> _lateBalls = new();
    private bool _endSeen;

    private void OnLevelEnded(BaseLevel level)
    {
        if (_endSeen || Progress is null || level != Level) return;
        _endSeen = true;
        var accepted = Progress.AcceptedBalls;
        foreach (var b in Balls)
            if (b != null && !accepted.Contains(b) && (!InCup(b) || !b.IsResting(RestSpeed))) _lateBalls.Add(b);
    }

    private void OnRotate(Block block, float duration)
    {
        _turnsThisFrame.Add(block);
        _turningUntil = Math.Max(_turningUntil, Runtime.Clock.Time + duration);
    }

    /// <summary>When set, frames last as a window's do: mostly 1/60 s, now and then twice that (two physics steps
    /// in one frame, so a turning block moves in a coarser jump) or half of it (no step). Such a run does not
    /// replay from its script, which counts frames only.</summary>
    public SeededRandom? FramePacing { get; set; }

    public void Step()
    {
        if (FramePacing is { } pacing)
        {
            float roll = pacing.Value;
            Runtime.RunFrame(roll < 0.1f ? 2.0 / 60 : roll < 0.15f ? 0.5 / 60 : 1.0 / 60);
        }
        else Runtime.RunFixedFrame();
        Frames++;
    }

    /// <summary>Runs a long frame of <paramref name="sixtieths"/> / 60 s (as many physics steps), for waits in which
    /// nobody taps: the outcome is the same, the per-frame work is done once. Counted as that many frames.</summary>
    public void Coarse(int sixtieths)
    {
        Runtime.RunFrame(sixtieths / 60.0);
        Frames += sixtieths;
    }

    public void Steps(int frames)
    {
        for (int i = 0; i < frames && !Ended; i++) Step();
    }

    /// <summary>No block is turning and every ball still in play rests.</summary>
    public bool Quiet() => BlocksStill() && BallsResting();

    /// <summary>No block is turning (a turn's end and a short settle after it have passed).</summary>
    public bool BlocksStill() => Runtime.Clock.Time >= _turningUntil + 0.05;

    /// <summary>Every ball still in play rests (blocks may be turning).</summary>
    public bool BallsResting()
    {
        var missed = Progress!.MissedBalls;
        foreach (var ball in Balls)
        {
            if (ball == null || missed.Contains(ball)) continue;
            if (!ball.IsResting(RestSpeed)) return false;
        }
        return true;
    }

    public bool CameraStill()
    {
        var cam = Runtime.MainCamera;
        if (cam is null) return true;
        var p = cam.Transform.Position;
        bool still = Vector3.DistanceSquared(p, _lastCameraPos) < 1e-8f;
        _lastCameraPos = p;
        return still;
    }

    /// <summary>Runs frames until everything rests, the camera stands still and <paramref name="block"/> (if any)
    /// may turn, for <see cref="RestFrames"/> + <paramref name="extraFrames"/> frames in a row. Returns why it
    /// could not, or null; an ended level also ends the wait (null).</summary>
    public string? WaitReady(Block? block, int extraFrames, int maxFrames)
    {
        int ready = 0, waited = 0;
        while (ready < RestFrames + extraFrames)
        {
            if (Ended) return null;
            if (waited++ > maxFrames)
                return block is null || block.CanRotate
                    ? $"the balls did not come to rest within {maxFrames} frames"
                    : $"{block.SceneObject.Name} stayed locked for {maxFrames} frames";
            bool cameraStill = CameraStill();
            Step();
            ready = cameraStill && CameraStill() && Quiet() && (block is null || block.CanRotate) ? ready + 1 : 0;
        }
        return null;
    }

    /// <summary>The viewport point of the block's pivot in the main camera, or null when it is out of view.</summary>
    public Vector2? PivotViewport(Block block)
    {
        var camera = Runtime.MainCamera;
        if (camera is null) return null;
        var vp = camera.WorldToViewportPoint(block.Transform.Position);
        if (vp.Z <= 0 || vp.X < 0 || vp.X > 1 || vp.Y < 0 || vp.Y > 1) return null;
        return new Vector2(vp.X, vp.Y);
    }

    /// <summary>A random point on the block's face towards the camera whose ray really hits this block first and
    /// that no interface element covers, or the pivot when no sample does.</summary>
    public Vector2? RandomFaceViewport(Block block, SeededRandom rng)
    {
        var camera = Runtime.MainCamera;
        var box = block.GetComponent<BoxCollider>();
        if (camera is null || box is null) return PivotViewport(block);
        var world = block.Transform.WorldMatrix;
        var mapping = CanvasViewport.Of(Runtime);
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var local = box.center + new Vector3(rng.Range(-0.45f, 0.45f) * box.size.X, rng.Range(-0.45f, 0.45f) * box.size.Y, 0.5f * box.size.Z);
            var vp = camera.WorldToViewportPoint(Vector3.Transform(local, world));
            if (vp.Z <= 0 || vp.X < 0 || vp.X > 1 || vp.Y < 0 || vp.Y > 1) continue;
            // Checked where the tap will really land: the canvas point the 3D view shows it at and the viewport point a
            // press there casts its ray from (the view ends above the bottom inset, so neither is a plain scaling).
            var canvas = CanvasOf(mapping, new Vector2(vp.X, vp.Y));
            var (_, pressCanvas, pressViewport) = Press(mapping, canvas);
            // A point under a button or panel would press the interface (a restart, the finish button), not the block:
            // a player taps the part of the block they can reach.
            if (HitBlock(pressViewport) == block && !Runtime.Ui.ShieldsScene(pressCanvas)) return new Vector2(vp.X, vp.Y);
        }
        return PivotViewport(block);
    }

    /// <summary>The block the block-tap handler would turn for a press at <paramref name="viewport"/>.</summary>
    public Block? HitBlock(Vector2 viewport)
    {
        var camera = Runtime.MainCamera;
        if (camera is null) return null;
        var ray = camera.ViewportPointToRay(viewport);
        return Runtime.Physics.Raycast(ray, RotateBlocksController.RayLength, RotateBlocksController.BlockLayerMask, out var hit, includeTriggers: true)
            ? RotateBlocksController.BlockOf(hit.Collider)
            : null;
    }

    // The canvas point at which the 3D view shows a viewport point.
    private static Vector2 CanvasOf(CanvasViewport mapping, Vector2 viewport) => mapping.WindowToCanvas(mapping.ViewportToWindow(viewport));

    // What a press at a canvas point sets on the pointer, exactly as a script's tap line at that point does: the
    // window point, the canvas point and the viewport point its ray starts from.
    private static (Vector2 Window, Vector2 Canvas, Vector2 Viewport) Press(CanvasViewport mapping, Vector2 canvas)
    {
        var window = mapping.CanvasToWindow(canvas);
        return (window, mapping.WindowToCanvas(window), mapping.WindowToViewport(window));
    }

    /// <summary>Presses at the canvas point where the 3D view shows <paramref name="viewport"/> for one frame and
    /// releases the next, and returns the blocks that started a turn in the press frame. The tap is written to the
    /// run's script.</summary>
    public IReadOnlyList<Block> Tap(Vector2 viewport) => TapCanvas(CanvasOf(CanvasViewport.Of(Runtime), viewport));

    /// <summary>Presses at <paramref name="canvas"/> (canvas units, origin bottom-left) for one frame and releases the
    /// next, as a script's <c>tap X Y</c> line does, and returns the blocks that started a turn in the press frame.
    /// The tap is written to the run's script with its frame and the blocks it turned.</summary>
    public IReadOnlyList<Block> TapCanvas(Vector2 canvas)
    {
        // Written at full (round-trip) precision and pressed from the value read back, so that the script replays
        // this very press.
        string x = canvas.X.ToString("R", _ic), y = canvas.Y.ToString("R", _ic);
        canvas = new Vector2(float.Parse(x, _ic), float.Parse(y, _ic));
        _script.Append(_ic, $"wait {Frames - _lastTapEnd}\n");
        _script.Append(_ic, $"tap {x} {y}\n");
        var (window, pressCanvas, pressViewport) = Press(CanvasViewport.Of(Runtime), canvas);
        Runtime.Input.SetPointer(window, pressCanvas, pressViewport);
        Runtime.Input.PointerDown();
        _turnsThisFrame.Clear();
        int pressFrame = Frames;
        Step();
        Runtime.Input.PointerUp();
        var turned = _turnsThisFrame.ToArray();
        _script.Append(_ic, $"# frame {pressFrame}: {(turned.Length == 0 ? "turned nothing" : "turned " + string.Join(", ", turned.Select(b => b.SceneObject.Name)))}\n");
        Step();
        // The finger is lifted, as from a phone's screen: between taps nothing lies under a pointer, so frames do no
        // interface or scene hit tests for it.
        Runtime.Input.ClearPointer();
        _lastTapEnd = Frames;
        return turned;
    }

    /// <summary>Presses the centre of the game screen's win button, if it is shown, through the interface.</summary>
    public void ClickWinButton()
    {
        var screen = GUIManager.Instance?.ScreenManager?.ActualScreen.Value as GameScreen;
        var rect = screen?.UIWinButtonView?.winButton?.SceneObject.RectTransform?.CanvasRect;
        if (rect is not { } r) return;
        TapCanvas(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    /// <summary>Runs until the level ends or everything has rested for a second, at most <paramref name="maxFrames"/>.</summary>
    public void Settle(int maxFrames)
    {
        int restFor = 0;
        for (int i = 0; i < maxFrames && !Ended && restFor < 60; i++)
        {
            Step();
            restFor = Quiet() ? restFor + 1 : 0;
        }
    }

    /// <summary>Once the level has ended, runs frames until every ball still in play rests, at most
    /// <paramref name="maxFrames"/>: the count is compared with the balls lying in the cups, and a ball counted as it
    /// dropped in may still be bouncing above the counting volume in the frame the level is won.</summary>
    public void SettleAfterEnd(int maxFrames)
    {
        if (!Ended || Progress == null) return;
        for (int i = 0; i < maxFrames && !BallsResting(); i++) Step();
    }

    /// <summary>Whether <paramref name="ball"/> lies inside a cup's counting volume (its sphere reaches into the
    /// cup's trigger box).</summary>
    public bool InCup(Ball ball)
    {
        var p = ball.Transform.Position;
        float r = ball.SphereCollider?.radius ?? 0.2f;
        foreach (var cup in Cups)
        {
            var box = cup.GetComponent<BoxCollider>();
            if (box is null || !box.isTrigger) continue;
            Matrix4x4.Invert(cup.Transform.WorldMatrix, out var inv);
            var local = Vector3.Transform(p, inv) - box.center;
            var half = box.size * 0.5f;
            var outside = Vector3.Max(Vector3.Abs(local) - half, Vector3.Zero);
            if (outside.Length() < r) return true;
        }
        return false;
    }

    /// <summary>Balls lying in a cup that the count should hold: all of them, but for those that dropped in after the
    /// level's outcome without being counted (see <see cref="OnLevelEnded"/>).</summary>
    public int BallsInCups() => Balls.Count(b => b != null && InCup(b) && !LateAndUncounted(b));

    private bool LateAndUncounted(Ball b) => _lateBalls.Contains(b) && !(Progress?.AcceptedBalls.Contains(b) ?? false);

    /// <summary>Every ball lies in a cup or has been missed, but for grey balls that nothing can wake any more: only a
    /// ball's touch wakes one, and every active ball is in a cup or missed.</summary>
    public bool AllResolved()
    {
        // A script may run on past the level (its win screen's continue): a destroyed controller compares equal to null.
        if (Progress == null) return false;
        var missed = Progress.MissedBalls;
        foreach (var b in Balls)
            if (b != null && b.isActive && !missed.Contains(b) && !InCup(b)) return false;
        return true;
    }

    /// <summary>Positions of the balls neither missed nor in a cup, in list order.</summary>
    public List<Vector3> Unresolved()
    {
        var list = new List<Vector3>();
        if (Progress == null) return list;
        var missed = Progress.MissedBalls;
        foreach (var b in Balls)
            if (b != null && !missed.Contains(b) && !InCup(b)) list.Add(b.Transform.Position);
        return list;
    }

    public string? LoggedError() => FirstError(_sink);

    public string Script => _script.ToString();

    public RunOutcome Outcome(string result, string? failure)
    {
        failure ??= LoggedError() is { } error ? $"an error was logged: {error}" : null;
        int inCups = BallsInCups();
        string? detail = null;
        if (result == RunOutcome.Stuck) detail = "balls out of play at " + Describe(Unresolved());
        else if (inCups != Accepted)
        {
            var counted = Progress?.AcceptedBalls.Where(b => b != null && !InCup(b)).Select(b => b.Transform.Position).ToList() ?? new();
            var uncounted = Balls.Where(b => b != null && InCup(b) && !LateAndUncounted(b) && !(Progress?.AcceptedBalls.Contains(b) ?? false))
                .Select(b => b.Transform.Position).ToList();
            int twice = Accepted - (Progress?.AcceptedBalls.Distinct().Count() ?? 0);
            detail = $"counted but not in a cup: {Describe(counted)}; in a cup but not counted: {Describe(uncounted)}; counted twice: {twice}";
        }
        return new RunOutcome(result, StarsReached, Accepted, Missed, inCups, Frames, failure, Script, detail);
    }

    private static string Describe(List<Vector3> points) =>
        points.Count == 0 ? "none" : string.Join(" ", points.Select(p => string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00})", p.X, p.Y)));

    /// <summary>The outcome of a run that has settled: its result, or "none" when the level has not ended.</summary>
    public string ResultNow() => Level?.CurrentState switch
    {
        LevelState.Win => RunOutcome.Win,
        LevelState.Lose => RunOutcome.Lose,
        _ => RunOutcome.None,
    };

    /// <summary>Plays a script from the level's start on this run's frames.</summary>
    public void PlayScript(Script script)
    {
        var host = new HeadlessHost(Runtime);
        var runner = new ScriptRunner(script, Runtime, () => host.Viewport) { Idle = host.Idle };
        while (runner.BeforeFrame())
        {
            host.RunFrame();
            Frames++;
            // Bound as soon as the level plays: a script that ends on the win button would otherwise be read against
            // the level that follows it.
            if (Level is null && LevelManager.Instance?.CurrentLevel is { CurrentState: LevelState.Playing }) Bind();
        }
    }

    private static string? FirstError(MemoryLogSink sink)
    {
        foreach (var (level, text) in sink.Lines)
            if (level == LogLevel.Error) return text;
        return null;
    }
}
