using Turnfall.Engine.UI;
using System.Numerics;
using Turnfall.Engine.Logging;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Kelo.UiSystem;
using UI;

namespace Turnfall.Bench.Levels;

/// <summary>
/// Plays one catalogue level's stored solution headless, as the level verifier does (a fresh game with in-memory
/// preferences and a fixed seed; each tap once every ball in play rests, no block turns, the camera is still and the
/// block may turn, for <see cref="LevelVerifier.RestFrames"/> frames in a row; the pointer goes down for one frame at
/// the block's viewport point and the block-tap handler casts its ray from there), and then on until the win screen
/// appears. Every frame goes through a <see cref="FrameMeter"/>, so that the mirror follows; the frames of play — from
/// the level's first frame to the one before the game asks for the win screen — are kept in <see cref="Samples"/>, the
/// switch to the win screen (close clip, new screen) is summed apart, and loading frames are not kept.
/// </summary>
internal sealed class SolutionPlay : IDisposable
{
    /// <summary>Most frames to wait for one tap, or for the win screen after the last tap.</summary>
    private const int MaxWaitFrames = 1800;

    private readonly TurnfallGame _game;
    private readonly FrameMeter _meter;
    private readonly ErrorLogSink _sink = new();
    // Room from the start: the bench's own listener must not allocate inside a measured frame.
    private readonly List<Block> _turnsThisFrame = new(16);
    private readonly Action<Block, float> _onRotate;
    private double _turningUntil;
    private Vector3 _lastCamera = new(float.NaN);
    private bool _keeping;

    private SolutionPlay(string assetsRoot, ulong seed)
    {
        var log = new Log();
        log.AddSink(_sink);
        _game = TurnfallGame.Start(new GameOptions { AssetsRoot = assetsRoot, Log = log, Seed = seed, Environment = _ => null });
        _meter = new FrameMeter(_game.Runtime);
        _onRotate = OnRotate;
        Block.OnRotateBlock += _onRotate;
    }

    /// <summary>The frames kept, in order.</summary>
    public List<FrameMeter.Sample> Samples { get; } = new(4096);

    public string Name { get; private set; } = "?";

    /// <summary>Managed bytes we allocated while switching to the win screen (not play: kept apart).</summary>
    public long SwitchBytes { get; private set; }

    /// <summary>Frames from the request for the win screen to its creation.</summary>
    public int SwitchFrames { get; private set; }

    public bool Won { get; private set; }

    public int StarsReached { get; private set; }

    public int StarCount { get; private set; }

    /// <summary>Why the play did not reach the win screen with every star, or null.</summary>
    public string? Failure { get; private set; }

    public static SolutionPlay Run(string assetsRoot, int index, ulong seed = 1)
    {
        var play = new SolutionPlay(assetsRoot, seed);
        play.Play(index);
        return play;
    }

    public void Dispose()
    {
        Block.OnRotateBlock -= _onRotate;
        _meter.Dispose();
        _game.Dispose();
    }

    private Engine.Scene.GameRuntime Runtime => _game.Runtime;

    private void OnRotate(Block block, float duration)
    {
        _turnsThisFrame.Add(block);
        _turningUntil = Math.Max(_turningUntil, Runtime.Clock.Time + duration);
    }

    private void Frame()
    {
        var sample = Measure();
        if (_keeping) Samples.Add(sample);
        Mark(_keeping);
    }

    private FrameMeter.Sample Measure()
    {
        if (FrameMarks.Log.IsEnabled())
        {
            // The runtime logs a type's allocations at a capped rate per time slice: frames paced apart get every
            // small allocation of play logged, not only a sample of them.
            Thread.Sleep(FrameMarks.PaceMilliseconds);
            FrameMarks.Log.Begin();
        }
        return _meter.Frame();
    }

    /// <summary>Ends the trace mark of the frame just measured; a kept frame is the last of <see cref="Samples"/>.</summary>
    private void Mark(bool kept)
    {
        if (FrameMarks.Log.IsEnabled()) FrameMarks.Log.End(kept ? Samples.Count - 1 : -1);
    }

    private void Play(int index)
    {
        var stats = StatisticsManager.Instance;
        var manager = LevelManager.Instance;
        if (stats is null || manager is null)
        {
            Failure = "the main scene has no statistics or level manager";
            return;
        }
        stats.CurrentLevelNumber = index;
        for (int i = 0; i < 120 && manager.CurrentLevel is not { CurrentState: LevelState.Playing }; i++) Frame();
        var level = manager.CurrentLevel;
        Name = manager.currentLevelPrefab?.Name ?? "?";
        var controller = level?.SceneObject.GetComponent<LevelController>();
        var progress = level?.SceneObject.GetComponent<ProgressController>();
        if (level is not { CurrentState: LevelState.Playing } || controller is null || progress is null)
        {
            Failure = "the level did not start";
            return;
        }
        if (!manager.currentLevelPrefab!.TryGetMetadata<List<string>>("solution", out var solution) || solution.Count == 0)
        {
            Failure = "the level has no stored solution";
            return;
        }
        StarCount = progress.starsProgresses.Count;

        _keeping = true;
        foreach (string blockName in solution)
        {
            if (level.IsLevelEnded) break;
            if (Tap(level, controller, progress, blockName) is { } failure)
            {
                Failure = failure;
                return;
            }
        }
        // Play ends when the game asks for the win screen: from that frame on the frames are the screen switch's
        // (the game screen's close clip, the win screen made), measured apart until the win screen is there.
        bool switching = false;
        for (int i = 0; i < MaxWaitFrames; i++)
        {
            var sample = Measure();
            var screen = GUIManager.Instance?.ScreenManager?.ActualScreen.Value;
            switching |= screen is WinScreen || screen is { currentViewState: View.ViewState.HideStart or View.ViewState.HideFinish };
            if (switching)
            {
                SwitchBytes += sample.OursBytes;
                SwitchFrames++;
                Mark(false);
                if (screen is WinScreen) break;
                continue;
            }
            Samples.Add(sample);
            Mark(true);
        }
        _keeping = false;
        Won = level.CurrentState == LevelState.Win;
        StarsReached = progress.starsProgresses.Count(s => progress.AcceptedBalls.Count >= s);
        if (GUIManager.Instance?.ScreenManager?.ActualScreen.Value is not WinScreen)
            Failure = $"no win screen within {MaxWaitFrames} frames of the last tap (level {level.CurrentState})";
        else if (!Won || StarsReached < StarCount)
            Failure = $"ended {level.CurrentState} with {StarsReached} of {StarCount} stars";
        if (_sink.First is { } error) Failure ??= $"an error was logged: {error}";
    }

    /// <summary>Waits for the moment of the tap, then taps <paramref name="blockName"/>; returns why it could not.</summary>
    private string? Tap(BaseLevel level, LevelController controller, ProgressController progress, string blockName)
    {
        var block = level.SceneObject.FindDeep(blockName)?.GetComponent<Block>();
        if (block is null) return $"the level has no block named \"{blockName}\"";
        int ready = 0, waited = 0;
        while (ready < LevelVerifier.RestFrames)
        {
            if (level.IsLevelEnded) return $"the level ended ({level.CurrentState}) before the tap on {blockName}";
            if (waited++ > MaxWaitFrames) return $"the moment to tap {blockName} did not come within {MaxWaitFrames} frames";
            bool still = CameraStill();
            Frame();
            ready = still && CameraStill() && Quiet(controller, progress) && block.CanRotate ? ready + 1 : 0;
        }
        var camera = Runtime.MainCamera;
        if (camera is null) return "the scene has no main camera";
        var vp = camera.WorldToViewportPoint(block.Transform.Position);
        var viewport = new Vector2(vp.X, vp.Y);
        // Headless the stand-in window is the canvas; the 3D view ends above the banner's strip.
        var layout = CanvasViewport.Of(Runtime);
        var window = layout.ViewportToWindow(viewport);
        Runtime.Input.SetPointer(window, layout.WindowToCanvas(window), viewport);
        Runtime.Input.PointerDown();
        _turnsThisFrame.Clear();
        Frame();
        Runtime.Input.PointerUp();
        bool turned = _turnsThisFrame.Contains(block);
        Frame();
        return turned ? null : $"the tap on {blockName} did not turn it";
    }

    private bool CameraStill()
    {
        var p = Runtime.MainCamera?.Transform.Position ?? Vector3.Zero;
        bool still = Vector3.DistanceSquared(p, _lastCamera) < 1e-8f;
        _lastCamera = p;
        return still;
    }

    /// <summary>No block is turning and every ball still in play rests.</summary>
    private bool Quiet(LevelController controller, ProgressController progress)
    {
        if (Runtime.Clock.Time < _turningUntil + 0.05) return false;
        foreach (var ball in controller.balls)
        {
            if (ball == null || progress.MissedBalls.Contains(ball)) continue;
            if (!ball.IsResting(LevelVerifier.RestSpeed)) return false;
        }
        return true;
    }
}
