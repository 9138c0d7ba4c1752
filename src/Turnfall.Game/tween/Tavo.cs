using Turnfall.Engine.Animation;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Game.Util;

namespace Tavos;

/// <summary>
/// A tween: keeps a global time, advances it each frame while it plays forwards or backwards (or takes it
/// from a timeline), folds it into a local time by its loop type, eases it into a factor and hands that to
/// <see cref="UpdateInternal"/>, which concrete targets override to write one property. Fires its timed events
/// on the way and raises its begin and end events. A bare tween runs time, events and easing and writes nothing.
/// </summary>
public class Tavo : Component, ITavo
{
    public DesignerEvent onSetBeginState = new();
    public DesignerEvent onSetEndState = new();
    public List<TweenEvent> tweenEvents = new();
    public EasingMethod easingMethod = EasingMethod.None;
    public EasingType easingType = EasingType.Step;
    public AnimationCurve? currentCurve;
    public LoopType loopType = LoopType.None;

    /// <summary>Seconds of one pass; must be above 0.</summary>
    public float duration = 1f;

    public bool ignoreTimeScale;
    public bool playOnAwake;

    /// <summary>Scrub position of the designer tool, seconds.</summary>
    public float currentEditorTime;

    private bool _isInitialized;
    private float _currentTime;
    private int _currentLoop = 1;
    private float _globalTime;
    private TavoState _tweenState = TavoState.None;
    private FrameLoop? _loop;
    private bool _forward;

    public DesignerEvent OnSetBeginState => onSetBeginState;

    public DesignerEvent OnSetEndState => onSetEndState;

    public TavoState CurrentState => _tweenState;

    public float CurrentTime => _currentTime;

    public EasingMethod EasingMethod => easingMethod;

    public EasingType EasingType => easingType;

    public AnimationCurve? CurrentCurve => currentCurve;

    public LoopType LoopType => loopType;

    public float Duration => duration;

    public List<TweenEvent> TweenEvents => tweenEvents;

    /// <summary>The global time since the begin (not folded by the loop type).</summary>
    public float GlobalTime => _globalTime;

    /// <summary>The pass counter (maintained, read by nothing).</summary>
    public int CurrentLoop => _currentLoop;

    /// <summary>Frame step in seconds: real frame time when <see cref="ignoreTimeScale"/>, else game time.</summary>
    internal float DeltaTime => ignoreTimeScale ? Clock.RealDeltaTime : Clock.DeltaTime;

    public void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        InitializeInternal();
    }

    public void PlayForward() => Subscribe(forward: true);

    public void PlayBackward() => Subscribe(forward: false);

    public void Pause()
    {
        DisposeUpdate();
        _tweenState = TavoState.Pause;
    }

    public void Stop()
    {
        DisposeUpdate();
        _tweenState = TavoState.None;
    }

    public void PlayForwardFromStart()
    {
        SetBeginState();
        PlayForward();
    }

    public void PlayBackwardFromEnd()
    {
        SetEndState();
        PlayBackward();
    }

    public void SetBeginState()
    {
        DisposeUpdate();
        currentEditorTime = 0;
        _currentTime = 0;
        _currentLoop = 1;
        if (_tweenState == TavoState.BeginState) return;
        _tweenState = TavoState.BeginState;
        SetTimeInternal(0);
        onSetBeginState?.Invoke();
    }

    public void SetEndState()
    {
        DisposeUpdate();
        currentEditorTime = duration;
        _currentTime = duration;
        _currentLoop = 1;
        if (_tweenState == TavoState.EndState) return;
        _tweenState = TavoState.EndState;
        SetTimeInternal(duration);
        onSetEndState?.Invoke();
    }

    /// <summary>Moves the global time to <paramref name="time"/> under the direction rules: a later time plays
    /// forwards unless the tween rests at its end, an earlier one backwards unless it rests at its begin; an
    /// equal or refused time changes nothing.</summary>
    public void SetTime(float time)
    {
        if (!CheckTime(time, _globalTime)) return;
        SetTimeInternal(time);
    }

    public void SetRelativeTime(float relativeTime) => SetTime(Math.Clamp(relativeTime, 0f, 1f) * duration);

    // ---- editing hooks (the designer tool calls them; play does not) ----

    public void OnTweenEventsChange()
    {
        foreach (var e in tweenEvents)
        {
            e.time = Math.Clamp(e.time, 0, duration);
            e.relativeTime = e.time / duration;
        }
    }

    public void CheckDuration(float newDuration)
    {
        foreach (var e in tweenEvents) e.time = Math.Clamp(e.relativeTime * duration, 0, newDuration);
    }

    public void EditorCurrentTimeUpdate()
    {
        SetTime(currentEditorTime);
        _tweenState = TavoState.Pause;
        DisposeUpdate();
    }

    // ---- hooks ----

    protected override void OnCreate()
    {
        // Made with the tween (while its template is copied), so that its first play allocates nothing.
        _loop ??= new FrameLoop(this, Tick);
        foreach (var e in tweenEvents) e.Log = Log;
        Initialize();
        if (playOnAwake) PlayForward();
    }

    protected override void OnDestroyed()
    {
        foreach (var e in tweenEvents)
        {
            e.currentEvent?.RemoveAllListeners();
            e.ClearHandlers();
        }
        onSetBeginState?.RemoveAllListeners();
        onSetEndState?.RemoveAllListeners();
    }

    /// <summary>Runs once, the first time the tween is initialised.</summary>
    protected virtual void InitializeInternal() { }

    /// <summary>Writes the target property for the eased factor <paramref name="t"/> (a curve may take it
    /// outside 0..1).</summary>
    protected virtual void UpdateInternal(float t) { }

    // ---- internals ----

    private void Subscribe(bool forward)
    {
        _forward = forward;
        // One loop per tween, restarted on every play: playing allocates nothing.
        (_loop ??= new FrameLoop(this, Tick)).Start();
    }

    private void Tick() => SetTime(_forward ? _globalTime + DeltaTime : _globalTime - DeltaTime);

    private void DisposeUpdate() => _loop?.Stop();

    private bool CheckTime(float currentTime, float prevTime)
    {
        if (currentTime > prevTime && _tweenState != TavoState.EndState)
        {
            _tweenState = TavoState.PlayedForward;
            return true;
        }
        if (currentTime < prevTime && _tweenState != TavoState.BeginState)
        {
            _tweenState = TavoState.PlayedBackward;
            return true;
        }
        return false;
    }

    private void SetTimeInternal(float time)
    {
        ExecuteEvents(_globalTime, time);
        _globalTime = time;
        switch (loopType)
        {
            case LoopType.Loop: LoopUpdate(); break;
            case LoopType.PingPong: PingPongUpdate(); break;
            default: DefaultUpdate(); break;
        }
    }

    private void ExecuteEvents(float prev, float cur)
    {
        int count = tweenEvents.Count;
        for (int i = 0; i < count && i < tweenEvents.Count; i++)
        {
            var e = tweenEvents[i];
            if (_tweenState == TavoState.PlayedForward)
            {
                if ((e.executeFlag & ExecuteFlag.Forward) != 0 && prev <= e.time && e.time <= cur) e.Execute(1);
            }
            else if (_tweenState == TavoState.PlayedBackward)
            {
                if ((e.executeFlag & ExecuteFlag.Backward) != 0 && cur <= e.time && e.time <= prev) e.Execute(1);
            }
        }
    }

    private void DefaultUpdate()
    {
        float g = _globalTime, d = duration;
        if (_tweenState == TavoState.PlayedBackward && g <= 0) SetBeginState();
        else if (_tweenState == TavoState.PlayedForward && g >= d) SetEndState();
        g = _globalTime;
        _currentTime = g;
        UpdateInternal(GetTweenFactor(Relative(g, d)));
    }

    private void LoopUpdate()
    {
        float d = duration;
        if (_tweenState == TavoState.PlayedBackward && _globalTime <= 0) SetBeginState();
        float g = _globalTime;
        CountPasses(g, d);
        float u = d > 0 ? Math.Clamp(g - d * MathF.Floor(g / d), 0, d) : 0;
        _currentTime = u;
        UpdateInternal(GetTweenFactor(Relative(u, d)));
    }

    private void PingPongUpdate()
    {
        float d = duration;
        if (_tweenState == TavoState.PlayedBackward && _globalTime <= 0) SetBeginState();
        float g = _globalTime;
        CountPasses(g, 2 * d);
        float p = 2 * d;
        float u = p > 0 ? Math.Clamp(g - p * MathF.Floor(g / p), 0, p) : 0;
        float local = d - MathF.Abs(u - d);
        _currentTime = local;
        UpdateInternal(GetTweenFactor(Relative(local, d)));
    }

    private void CountPasses(float g, float period)
    {
        if (_tweenState == TavoState.PlayedForward && g >= period * _currentLoop) _currentLoop++;
        else if (_tweenState == TavoState.PlayedBackward && _currentLoop > 1 && g <= period * (_currentLoop - 1)) _currentLoop--;
    }

    // A zero-length tween jumps: its begin value at time 0 and its end value at any later time.
    private static float Relative(float time, float d) => d > 0 ? time / d : time > 0 ? 1f : 0f;

    private float GetTweenFactor(float relativeTime) => easingMethod switch
    {
        EasingMethod.Curve => currentCurve is null ? relativeTime : currentCurve.Evaluate(Math.Clamp(relativeTime, 0f, 1f)),
        EasingMethod.EaseIn => Easing.EaseIn(relativeTime, easingType),
        EasingMethod.EaseOut => Easing.EaseOut(relativeTime, easingType),
        EasingMethod.EaseInOut => Easing.EaseInOut(relativeTime, easingType),
        _ => relativeTime,
    };
}
