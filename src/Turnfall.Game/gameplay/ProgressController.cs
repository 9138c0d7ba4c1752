using System.Numerics;
using R3;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Game.Levels;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>
/// The referee: counts accepted and missed balls, drives the progress bar, sinks the containers and their
/// platform as the level fills, and decides the outcome — three stars win at once; between two and three
/// stars the level is won after <see cref="winLvlWith2StarsDelay"/> seconds without an acceptance or a block
/// turn; one star shows the win button; the level is lost once the balls not yet missed cannot reach one star.
/// The bar and the button are the interface's: the referee publishes its counts and cues on <see cref="Progress"/>.
/// </summary>
public sealed class ProgressController : Component
{
    /// <summary>Accepted-ball counts for one, two and three stars (non-decreasing, at least three).</summary>
    public List<int> starsProgresses = new();

    public List<ConditionPlace> conditionPlaces = new();
    public Transform? platform;

    /// <summary>How far containers and platform sink at full progress, metres.</summary>
    public float moveDownOffset;

    public float moveDownDuration = 0.3f;
    public Transform? progressBarPoint;
    public BallMissController? ballMissController;
    public float winLvlWith2StarsDelay = 10f;

    public List<Ball> balls = new();
    public List<Ball> acceptedBalls = new();
    public List<Ball> missedBalls = new();

    private List<Vector3> initConditionPoses = new();
    private Vector3 initPlatformPos;
    private bool shouldShowWinButton;
    private bool _subscribed;

    // Handlers made once, at Init: subscribing, unsubscribing and restarting the two-star countdown in play then
    // allocate no delegates.
    private Action<Ball>? _onAcceptBall;
    private Action<Ball>? _onMissBall;
    private Action<Block, float>? _onRotateBlock;
    private Action? _winWith2Stars;

    public BallMissController? BallMissController => ballMissController;

    public IReadOnlyList<Ball> AcceptedBalls => acceptedBalls;

    public IReadOnlyList<Ball> MissedBalls => missedBalls;

    /// <summary>The level's progress model this referee reports to (set by the level controller before
    /// <see cref="Init"/>; an unpublished one of its own otherwise).</summary>
    public LevelProgress? Progress { get; internal set; }

    private int T1 => starsProgresses[0];

    private int T2 => starsProgresses[1];

    private int T3 => starsProgresses[2];

    private int Last => starsProgresses[^1];

    public void Init(List<Ball> balls)
    {
        this.balls = balls;
        // Room for every ball, so that counting in play does not grow the lists.
        acceptedBalls.EnsureCapacity(balls.Count);
        missedBalls.EnsureCapacity(balls.Count);
        _onAcceptBall ??= ConditionalPlace_OnAcceptBall;
        _onMissBall ??= BallMissController_OnMissBall;
        _onRotateBlock ??= Block_OnRotateBlock;
        _winWith2Stars ??= WinWith2Stars;
        foreach (var place in conditionPlaces) if (place != null) place.OnAcceptBall += _onAcceptBall;
        var progress = Progress ??= new LevelProgress();
        progress.StartCounting(starsProgresses, balls, acceptedBalls, missedBalls);
        var fractions = new List<float>(starsProgresses.Count);
        foreach (int c in starsProgresses) fractions.Add((float)c / balls.Count - 0.01f);
        initConditionPoses = conditionPlaces.ConvertAll(p => p.Transform.Position);
        if (platform is not null) initPlatformPos = platform.Position;
        Observable.NextFrame(Clock.Frames).SubscribeOwned(this, _ =>
        {
            if (progressBarPoint is not null) progress.LayOutBar(fractions, progressBarPoint.Position);
        });
        if (ballMissController != null) ballMissController.OnMissBall += _onMissBall;
        Block.OnRotateBlock += _onRotateBlock;
        _subscribed = true;
    }

    protected override void OnDestroyed() => UnSubscribe();

    private void ConditionalPlace_OnAcceptBall(Ball ball)
    {
        if (acceptedBalls.Count == 0) Progress?.ShowBar();
        acceptedBalls.Add(ball);
        Progress?.FillBar((float)acceptedBalls.Count / balls.Count);
        RefreshMoveDown();
        if (!shouldShowWinButton && acceptedBalls.Count >= T1)
        {
            shouldShowWinButton = true;
            Progress?.ShowWinButton();
        }
        TryWinWith2Stars();
        if (acceptedBalls.Count >= Last)
        {
            UnSubscribe();
            CurrentLevel()?.WinLevel();
            return;
        }
        LoseIfOutOfReach();
    }

    private void BallMissController_OnMissBall(Ball ball)
    {
        missedBalls.Add(ball);
        LoseIfOutOfReach();
    }

    /// <summary>Loses the level once the first star is out of reach: too few balls are left that are not missed, or
    /// the balls still in play are all grey ones that nothing can wake any more (only a ball's touch wakes one, and
    /// every woken ball is in a cup or missed), so they can never be counted.</summary>
    private void LoseIfOutOfReach()
    {
        if (balls.Count - missedBalls.Count >= T1 && (acceptedBalls.Count >= T1 || AnyActiveBallInPlay())) return;
        UnSubscribe();
        CurrentLevel()?.LoseLevel();
    }

    private bool AnyActiveBallInPlay()
    {
        for (int i = 0; i < balls.Count; i++)
        {
            var b = balls[i];
            if (b != null && b.isActive && !acceptedBalls.Contains(b) && !missedBalls.Contains(b)) return true;
        }
        return false;
    }

    private void Block_OnRotateBlock(Block block, float rotateDuration) => TryWinWith2Stars();

    private void TryWinWith2Stars()
    {
        int accepted = acceptedBalls.Count;
        if (accepted < T2 || accepted >= T3) return;
        GameTweens.Kill(this);
        GameTweens.Delay(winLvlWith2StarsDelay, this, _winWith2Stars ??= WinWith2Stars);
    }

    private void WinWith2Stars()
    {
        UnSubscribe();
        CurrentLevel()?.WinLevel();
    }

    private void RefreshMoveDown()
    {
        float f = Math.Clamp((float)acceptedBalls.Count / Last, 0f, 1f);
        var down = new Vector3(0, -1, 0) * moveDownOffset * f;
        for (int i = 0; i < conditionPlaces.Count; i++)
        {
            var t = conditionPlaces[i].Transform;
            GameTweens.Kill(conditionPlaces[i]);
            GameTweens.Position(t, initConditionPoses[i] + down, moveDownDuration, conditionPlaces[i]);
        }
        if (platform is not null)
        {
            GameTweens.Kill(platform);
            GameTweens.Position(platform, initPlatformPos + down, moveDownDuration, platform);
        }
    }

    private void UnSubscribe()
    {
        GameTweens.Kill(this);
        if (!_subscribed) return;
        foreach (var place in conditionPlaces) if (place is not null) place.OnAcceptBall -= _onAcceptBall;
        if (ballMissController is not null) ballMissController.OnMissBall -= _onMissBall;
        Block.OnRotateBlock -= _onRotateBlock;
        _subscribed = false;
    }

    private static BaseLevel? CurrentLevel() => LevelManager.Instance?.CurrentLevel;
}
