using System.Globalization;
using CustomUI;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Turnfall.Game.Levels;

/// <summary>
/// The state machine shared by main levels and steps: start, win and lose with the level analytics events,
/// multi-step play, the move to the next stored level number after a win and the win or lose screen. The
/// static events are raised for main levels only. A second win or loss, or a start while playing, is ignored.
/// </summary>
public class BaseLevel : Component
{
    // The current game's events: a component's handler joins its own game's list.
    public static event Action<BaseLevel>? OnLevelStart
    {
        add => GameEvents.For(value).LevelStart.Add(value);
        remove => GameEvents.For(value).LevelStart.Remove(value);
    }

    public static event Action<BaseLevel>? OnLevelWin
    {
        add => GameEvents.For(value).LevelWin.Add(value);
        remove => GameEvents.For(value).LevelWin.Remove(value);
    }

    public static event Action<BaseLevel>? OnLevelLose
    {
        add => GameEvents.For(value).LevelLose.Add(value);
        remove => GameEvents.For(value).LevelLose.Remove(value);
    }

    /// <summary>This level is played as its steps.</summary>
    public bool isMultiStep;

    /// <summary>The steps in playing order (used only when <see cref="isMultiStep"/>).</summary>
    public List<BaseLevel> levelSteps = new();

    /// <summary>For a step, the level that owns it (set by <see cref="InitAsStep"/>).</summary>
    public BaseLevel? mainLevel;

    /// <summary>For a step, its position in the main level's steps.</summary>
    public int index = -1;

    /// <summary>Position of the step being played.</summary>
    public int currentStepIndex = -1;

    public LevelState CurrentState { get; private set; } = LevelState.None;

    private bool _retired;

#pragma warning disable IDE1006 // the game's own name for this derived flag
    public bool isStep => mainLevel != null;
#pragma warning restore IDE1006

    public bool IsLevelEnded => CurrentState is LevelState.Lose or LevelState.Win;

    protected override void OnCreate()
    {
        // Made once: starting the next step of a multi-step level allocates no closure.
        _startCurrentStep = StartCurrentStep;
        Init();
    }

    private Action? _startCurrentStep;

    public virtual void Init()
    {
        if (!isMultiStep) return;
        for (int i = 0; i < levelSteps.Count; i++) levelSteps[i].InitAsStep(this, i);
    }

    public virtual void InitAsStep(BaseLevel mainLevel, int index)
    {
        this.mainLevel = mainLevel;
        this.index = index;
    }

    /// <summary>More timers than one level's play starts (its steps, its win, the ad pauses).</summary>
    private const int TimerRoomPerLevel = 256;

    public void StartLevel()
    {
        if (CurrentState == LevelState.Playing) return;
        // Room for the timers this level's play may start, so that none boxes its identifier in play.
        NumberTags.Reserve(Extensions.id + TimerRoomPerLevel);
        if (!isStep)
        {
            GameEvents.Raise(GameContext.Of(this).Events.LevelStart, this);
            SendLevelEvent("LevelStart");
        }
        OnStart();
    }

    public void WinLevel()
    {
        if (IsLevelEnded) return;
        if (!isStep)
        {
            GameEvents.Raise(GameContext.Of(this).Events.LevelWin, this);
            SendLevelEvent("LevelComplete");
        }
        OnWin();
    }

    public void LoseLevel()
    {
        if (IsLevelEnded) return;
        if (!isStep)
        {
            GameEvents.Raise(GameContext.Of(this).Events.LevelLose, this);
            SendLevelEvent("LevelFail");
        }
        OnLose();
    }

    /// <summary>Called on the main level by a step that was won.</summary>
    public void NextStep()
    {
        currentStepIndex++;
        if (currentStepIndex == levelSteps.Count)
        {
            WinLevel();
            return;
        }
        // The next step never starts inside the call that won the previous one.
        Extensions.Timer(_startCurrentStep ??= StartCurrentStep, 0);
    }

    private void StartCurrentStep()
    {
        // A level restarted or replaced in the meantime is on its way out; none of its steps may start later.
        if (_retired || this == null) return;
        if (currentStepIndex >= 0 && currentStepIndex < levelSteps.Count && levelSteps[currentStepIndex] != null)
            levelSteps[currentStepIndex].StartLevel();
    }

    public virtual void OnStart()
    {
        if (isMultiStep && levelSteps.Count > 0)
        {
            currentStepIndex = 0;
            levelSteps[0].StartLevel();
        }
        CurrentState = LevelState.Playing;
    }

    public virtual void OnLose()
    {
        if (isStep)
        {
            mainLevel!.LoseLevel();
            return;
        }
        CurrentState = LevelState.Lose;
        GUIManager.ShowScreen(ScreenType.LoseScreen, null, null);
    }

    public virtual void OnWin()
    {
        CurrentState = LevelState.Win;
        if (isStep)
        {
            mainLevel!.NextStep();
            return;
        }
        Extensions.Timer(() => GUIManager.ShowScreen(ScreenType.WinScreen, null, null), sc.set?.WinDelay ?? 0);
        var stats = StatisticsManager.Instance;
        if (stats == null) return;
        // The saved progress moves to the level after the one played, and never back: winning a level replayed
        // from the level map leaves it where it was.
        int next = PlayedLevelNumber(stats) + 1;
        if (next > stats.CurrentLevelNumber) stats.CurrentLevelNumber = next;
    }

    /// <summary>The stored number of the level being played (the level manager's, else the saved progress).</summary>
    private static int PlayedLevelNumber(StatisticsManager? stats) =>
        LevelManager.Instance?.PlayedLevelNumber ?? stats?.CurrentLevelNumber ?? 0;

    /// <summary>The parameter string of the level analytics events: levelNum (the level played, 1-based), TimeInApp,
    /// attemptNum.</summary>
    public static string LevelParameters()
    {
        Span<char> text = stackalloc char[LevelParametersLength];
        return new string(WriteLevelParameters(text));
    }

    // Room for the three pairs with the longest numbers and a long culture's digits and signs.
    private const int LevelParametersLength = 128;

    /// <summary>Writes the level events' parameter string into <paramref name="into"/> and returns that part.</summary>
    private static ReadOnlySpan<char> WriteLevelParameters(Span<char> into)
    {
        int levelNum = PlayedLevelNumber(StatisticsManager.Instance) + 1;
        // Seconds since the application started, as the engine's frame time at the start of this frame.
        float timeInApp = (float)(GameServices.RuntimeOrNull?.Clock.RealTimeSinceStart ?? 0);
        int attempts = LevelManager.Instance?.Attempts ?? 1;
        // The counts are positive integers, which read the same in every culture; the time follows the current
        // culture as always. Each number is formatted on its own: an interpolated write boxes a float.
        var culture = CultureInfo.CurrentCulture;
        int n = 0;
        if (Pair(into, ref n, "levelNum=") && levelNum.TryFormat(into[n..], out int w, default, culture) && Pair(into, ref n, ";TimeInApp=", w)
            && timeInApp.TryFormat(into[n..], out w, "G7", culture) && Pair(into, ref n, ";attemptNum=", w)
            && attempts.TryFormat(into[n..], out w, default, culture) && Pair(into, ref n, ";", w))
            return into[..n];
        return string.Create(culture, $"levelNum={levelNum};TimeInApp={timeInApp:G7};attemptNum={attempts};");
    }

    /// <summary>Moves <paramref name="n"/> past <paramref name="formatted"/> characters just written, then writes
    /// <paramref name="text"/>; false when it does not fit.</summary>
    private static bool Pair(Span<char> into, ref int n, string text, int formatted = 0)
    {
        n += formatted;
        if (!text.AsSpan().TryCopyTo(into[n..])) return false;
        n += text.Length;
        return true;
    }

    /// <summary>Marks a level the level manager is replacing (it is destroyed at the end of the frame).</summary>
    internal void Retire() => _retired = true;

    /// <summary>Sends a level event; its parameters are formatted on the stack and copied by the service, so the
    /// event allocates nothing here.</summary>
    internal static void SendLevelEvent(string name)
    {
        Span<char> text = stackalloc char[LevelParametersLength];
        GameSdk.Analytics.CustomEvent(name, WriteLevelParameters(text));
    }
}
