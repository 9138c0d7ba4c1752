using System.Collections;
using CustomUI;
using Turnfall.Engine.Hosting;
using Turnfall.Game.Levels;
using UI;

namespace Turnfall.Bench.Memory;

/// <summary>
/// An endless input script for the window's own script runner, written as it is read: the runner asks for its next
/// command once the previous one is done, and the driver answers from what the game shows — after every command a
/// wait until the game is idle, then the next tap of the current level's stored solution, the win screen's continue
/// button, the lose screen's restart button, or (a level that neither ends nor has taps left, as a window frame
/// that ran long can make one) the game screen's restart button after a while. Every input goes through the real
/// input path: taps on scene objects through the main camera, clicks on interface objects.
/// </summary>
internal sealed class PlayDriver : IReadOnlyList<ScriptCommand>
{
    /// <summary>Frames a wait for the game to settle may take before the script fails (a minute at 60 fps).</summary>
    private const int IdleLimitFrames = 3600;

    /// <summary>Waits after the last tap before a level that has not ended is restarted.</summary>
    private const int PatienceWaits = 12;

    private BaseLevel? _level;
    private List<string> _solution = new();
    private int _nextTap;
    private int _waitsWithoutTaps;
    private bool _idleNext = true;

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Restarts { get; private set; }

    public int Count => int.MaxValue;

    public ScriptCommand this[int index] => Next();

    private static ScriptCommand Line(ScriptCommandKind kind) => new(kind, "memory play", 0);

    private ScriptCommand Next()
    {
        if (_idleNext)
        {
            _idleNext = false;
            return Line(ScriptCommandKind.WaitUntilIdle) with { Frames = IdleLimitFrames };
        }
        _idleNext = true;
        var screen = GUIManager.Instance?.ScreenManager?.ActualScreen.Value;
        if (screen is WinScreen)
        {
            Wins++;
            return Line(ScriptCommandKind.Click) with { Name = "Continue" };
        }
        if (screen is LoseScreen)
        {
            Losses++;
            return Line(ScriptCommandKind.Click) with { Name = "Restart" };
        }
        var level = LevelManager.Instance?.CurrentLevel;
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _nextTap = 0;
            _waitsWithoutTaps = 0;
            _solution = LevelManager.Instance?.currentLevelPrefab?.TryGetMetadata<List<string>>("solution", out var s) == true ? s : new List<string>();
        }
        if (level is { CurrentState: LevelState.Playing } && _nextTap < _solution.Count)
            return Line(ScriptCommandKind.TapObject) with { Name = _solution[_nextTap++] };
        if (++_waitsWithoutTaps > PatienceWaits && screen is GameScreen)
        {
            Restarts++;
            _level = null;
            return Line(ScriptCommandKind.Click) with { Name = "Restart" };
        }
        return Line(ScriptCommandKind.Wait) with { Frames = 30 };
    }

    public IEnumerator<ScriptCommand> GetEnumerator()
    {
        while (true) yield return Next();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
