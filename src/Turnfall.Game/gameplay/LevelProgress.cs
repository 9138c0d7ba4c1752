using System.Numerics;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// The play state of one level as its gameplay publishes it for the interface: the referee's star thresholds and
/// counts with its progress-bar and win-button cues, and the tutorial's finger and hint requests. The level
/// controller makes one at level start and publishes it on the game context; the game screen binds its views to
/// it and the win screen reads its stars. Gameplay writes it; the interface reads it, listens to its events and
/// asks for the early win, and never reaches a gameplay component. Events are raised synchronously on the game's
/// thread, inside the gameplay call that causes them (a container's acceptance, a tween, a next-frame call).
/// </summary>
public sealed class LevelProgress
{
    private readonly Action? _win;
    private IReadOnlyList<int> _starCounts = Array.Empty<int>();
    private IReadOnlyList<Ball> _balls = Array.Empty<Ball>();
    private IReadOnlyList<Ball> _accepted = Array.Empty<Ball>();
    private IReadOnlyList<Ball> _missed = Array.Empty<Ball>();
    private IReadOnlyList<float> _barFractions = Array.Empty<float>();

    /// <param name="win">What the early-win button does (wins the level being played); null does nothing.</param>
    public LevelProgress(Action? win = null) => _win = win;

    /// <summary>Raised once the progress bar's star marks and scene point are known (one frame after level start).</summary>
    public event Action? OnBarLaidOut;

    /// <summary>Raised when the first ball is accepted: the bar appears.</summary>
    public event Action? OnBarShown;

    /// <summary>Raised after every acceptance with the bar's new target, accepted ÷ total (may pass 1).</summary>
    public event Action<float>? OnBarFilled;

    /// <summary>Raised once, when the accepted count first reaches the first star.</summary>
    public event Action? OnWinButtonShown;

    /// <summary>Raised when the level's tutorial starts: its view comes on.</summary>
    public event Action? OnTutorialStarted;

    /// <summary>Raised when a tutorial step points at its block (see <see cref="HintScenePoint"/> and the rest).</summary>
    public event Action? OnHintShown;

    /// <summary>Raised when a tutorial step ends: the finger vanishes and the hint box shrinks.</summary>
    public event Action? OnHintHidden;

    /// <summary>True once the referee counts for this level (its thresholds and counts below are then live).</summary>
    public bool IsCounting { get; private set; }

    /// <summary>Accepted-ball counts for one, two and three stars, in star order.</summary>
    public IReadOnlyList<int> StarCounts => _starCounts;

    public int TotalBalls => _balls.Count;

    /// <summary>Acceptances so far (a ball accepted twice counts twice).</summary>
    public int Accepted => _accepted.Count;

    public int Missed => _missed.Count;

    /// <summary>Stars whose count the accepted balls have reached.</summary>
    public int StarsReached
    {
        get
        {
            int reached = 0;
            int accepted = Accepted;
            for (int i = 0; i < _starCounts.Count; i++)
                if (accepted >= _starCounts[i]) reached++;
            return reached;
        }
    }

    public bool IsBarLaidOut { get; private set; }

    /// <summary>Fractions of the bar at which the stars sit, in star order.</summary>
    public IReadOnlyList<float> BarFractions => _barFractions;

    /// <summary>World position over which the bar stands, metres.</summary>
    public Vector3 BarScenePoint { get; private set; }

    public bool IsBarShown { get; private set; }

    /// <summary>The bar's latest target fill (accepted ÷ total).</summary>
    public float BarFill { get; private set; }

    public bool IsWinButtonShown { get; private set; }

    public bool IsTutorialActive { get; private set; }

    public bool IsHintShown { get; private set; }

    /// <summary>The scene point the finger taps at, metres.</summary>
    public Vector3 HintScenePoint { get; private set; }

    /// <summary>Whether the step shows the hint text beside the finger (the first step only).</summary>
    public bool HintShowsLabel { get; private set; }

    public string HintText { get; private set; } = "";

    /// <summary>The early-win button was tapped: wins the level (nothing once it has ended).</summary>
    public void RequestWin() => _win?.Invoke();

    /// <summary>The referee starts counting; the lists are its own (shared, not copied), so the counts stay live.</summary>
    internal void StartCounting(IReadOnlyList<int> starCounts, IReadOnlyList<Ball> balls, IReadOnlyList<Ball> accepted, IReadOnlyList<Ball> missed)
    {
        _starCounts = starCounts;
        _balls = balls;
        _accepted = accepted;
        _missed = missed;
        IsCounting = true;
    }

    internal void LayOutBar(IReadOnlyList<float> fractions, Vector3 scenePoint)
    {
        _barFractions = fractions;
        BarScenePoint = scenePoint;
        IsBarLaidOut = true;
        OnBarLaidOut?.Invoke();
    }

    internal void ShowBar()
    {
        IsBarShown = true;
        OnBarShown?.Invoke();
    }

    internal void FillBar(float fill)
    {
        BarFill = fill;
        OnBarFilled?.Invoke(fill);
    }

    internal void ShowWinButton()
    {
        IsWinButtonShown = true;
        OnWinButtonShown?.Invoke();
    }

    internal void StartTutorial()
    {
        IsTutorialActive = true;
        OnTutorialStarted?.Invoke();
    }

    internal void ShowHint(Vector3 scenePoint, bool showLabel, string text)
    {
        HintScenePoint = scenePoint;
        HintShowsLabel = showLabel;
        HintText = text;
        IsHintShown = true;
        OnHintShown?.Invoke();
    }

    internal void HideHint()
    {
        IsHintShown = false;
        OnHintHidden?.Invoke();
    }
}
