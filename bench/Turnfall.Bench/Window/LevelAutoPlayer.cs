using System.Numerics;
using Turnfall.Desktop.Game;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Bench.Window;

/// <summary>
/// Plays the current level's stored solution in a window run, as a player would: each block is clicked once the
/// game is idle (the scripts' idle test), the pointer going down on one frame and up on the next. Once the level
/// has ended and the game is idle again it is <see cref="Finished"/>; with <see cref="Loop"/> it then starts the
/// same level again, so that physics keeps running for as long as a benchmark measures. Call
/// <see cref="BeforeFrame"/> from <c>WindowRun.BeforeFrame</c>.
/// </summary>
public sealed class LevelAutoPlayer(GameRuntime runtime, Func<CanvasViewport> viewport, int levelIndex)
{
    private readonly IdleCondition _idle = GameIdle.Create();
    private List<string>? _solution;
    private int _next;
    private bool _pointerDown;
    private Vector2 _at;

    /// <summary>Start the level again once it has ended.</summary>
    public bool Loop { get; init; }

    /// <summary>The level was played to its end (and, looping, has been started again at least once).</summary>
    public bool Finished { get; private set; }

    /// <summary>Times the level has been played to its end.</summary>
    public int Rounds { get; private set; }

    public void BeforeFrame()
    {
        if (_pointerDown)
        {
            SetPointer(_at);
            runtime.Input.PointerUp();
            _pointerDown = false;
            return;
        }
        if (!_idle.IsIdle(runtime) || LevelManager.Instance is not { CurrentLevel: { } level } manager) return;
        if (level.IsLevelEnded)
        {
            Rounds++;
            Finished = true;
            if (!Loop) return;
            // A win has advanced the stored number; the same level again shows its own title.
            if (StatisticsManager.Instance is { } stats) stats.CurrentLevelNumber = levelIndex;
            manager.StartLevel(levelIndex, false);
            _solution = null;
            _next = 0;
            return;
        }
        _solution ??= manager.currentLevelPrefab?.TryGetMetadata<List<string>>("solution", out var s) == true ? s : new List<string>();
        if (_next >= _solution.Count || runtime.MainCamera is not { } camera) return;
        var block = ScriptRunner.FindObject(runtime, _solution[_next++], o => o.RectTransform is null);
        if (block is null) return;
        var p = camera.WorldToViewportPoint(block.Transform.Position);
        _at = viewport().ViewportToWindow(new Vector2(p.X, p.Y));
        SetPointer(_at);
        runtime.Input.PointerDown();
        _pointerDown = true;
    }

    private void SetPointer(Vector2 window)
    {
        var vp = viewport();
        runtime.Input.SetPointer(window, vp.WindowToCanvas(window), vp.WindowToViewport(window));
    }
}
