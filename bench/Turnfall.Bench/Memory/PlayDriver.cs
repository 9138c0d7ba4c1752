using System.Collections;
using CustomUI;
using Turnfall.Desktop.Game;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Scene;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Bench.Memory;

/// <summary>
/// An endless input script for the window's own script runner, written as it is read: the runner asks for its next
/// command once the previous one is done, and the driver answers from what the game shows. It waits frame by frame
/// until the game is idle (<see cref="GameIdle"/>), then gives the next tap of the current level's stored solution,
/// the win screen's continue button or the lose screen's restart button; a level that neither ends nor settles for a
/// while (real frame times can change a solution's outcome) is restarted with the game screen's restart button. Every
/// input goes through the real input path: taps on scene objects through the main camera, clicks on interface
/// objects.
/// </summary>
internal sealed class PlayDriver : IReadOnlyList<ScriptCommand>
{
    /// <summary>Frames without an action (not idle, or idle with no tap left) before the level is restarted.</summary>
    private const int PatienceFrames = 1800;

    private readonly GameRuntime _runtime;
    private readonly IdleCondition _idle = GameIdle.Create();
    private BaseLevel? _level;
    private List<string> _solution = new();
    private int _nextTap;
    private int _stuckFrames;

    public PlayDriver(GameRuntime runtime) => _runtime = runtime;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Restarts { get; private set; }

    public int Count => int.MaxValue;

    public ScriptCommand this[int index] => Next();

    private static ScriptCommand Line(ScriptCommandKind kind) => new(kind, "memory play", 0);

    private static ScriptCommand OneFrame => Line(ScriptCommandKind.Wait) with { Frames = 1 };

    // Called once per frame while waiting (the runner asks again when the one-frame wait is over).
    private ScriptCommand Next()
    {
        var screen = GUIManager.Instance?.ScreenManager?.ActualScreen.Value;
        if (++_stuckFrames > PatienceFrames && screen is GameScreen or LoseScreen)
        {
            Restarts++;
            _stuckFrames = 0;
            _level = null;
            return Line(ScriptCommandKind.Click) with { Name = "Restart" };
        }
        if (!_idle.IsIdle(_runtime)) return OneFrame;
        if (screen is WinScreen)
        {
            Wins++;
            _stuckFrames = 0;
            return Line(ScriptCommandKind.Click) with { Name = "Continue" };
        }
        if (screen is LoseScreen)
        {
            Losses++;
            _stuckFrames = 0;
            return Line(ScriptCommandKind.Click) with { Name = "Restart" };
        }
        var level = LevelManager.Instance?.CurrentLevel;
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _nextTap = 0;
            _solution = LevelManager.Instance?.currentLevelPrefab?.TryGetMetadata<List<string>>("solution", out var s) == true ? s : new List<string>();
        }
        if (level is { CurrentState: LevelState.Playing } && _nextTap < _solution.Count)
        {
            _stuckFrames = 0;
            return Line(ScriptCommandKind.TapObject) with { Name = _solution[_nextTap++] };
        }
        return OneFrame;
    }

    public IEnumerator<ScriptCommand> GetEnumerator()
    {
        while (true) yield return Next();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
