using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;
using Turnfall.Game.Util;

namespace Tavos;

/// <summary>
/// A timeline: plays its member tweens as one, each after its own delay, by setting their time. Has its own
/// state, a time scale, and a begin and an end event (completion callbacks are one-shot listeners on them).
/// Its duration is brought up to date from its members when it is created.
/// </summary>
public class TavoAnimation : Component, ITavo
{
    public DesignerEvent onSetBeginState = new();
    public DesignerEvent onSetEndState = new();
    public List<TweenInfo> tweensInfos = new();

    /// <summary>Seconds; the greatest member delay + duration (see <see cref="UpdateDuration"/>).</summary>
    public float duration;

    public float timeScale = 1f;
    public bool ignoreTimeScale;
    public bool playOnAwake;

    /// <summary>Never enter the end state by playing forwards.</summary>
    public bool useInfinityTime;

    public float currentEditorTime;

    private float _currentTime;

    // A fresh timeline starts slightly into its animation; SetTime(0) on it therefore counts as going back.
    private float _globalTime = 0.1f;
    private TavoState _tweenState = TavoState.None;
    private FrameLoop? _loop;
    private bool _forward;

    public DesignerEvent OnSetBeginState => onSetBeginState;

    public DesignerEvent OnSetEndState => onSetEndState;

    public TavoState CurrentState => _tweenState;

    public float CurrentTime => _currentTime;

    public float Duration => duration;

    public float TimeScale => timeScale;

    internal float DeltaTime => ignoreTimeScale ? Clock.RealDeltaTime : Clock.DeltaTime;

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

    /// <summary>Begin state, then a forward play. Adds no listener, so replaying a timeline leaves nothing behind.</summary>
    public void PlayForwardFromStart()
    {
        SetBeginState();
        PlayForward();
    }

    /// <summary>End state, then a backward play. Adds no listener.</summary>
    public void PlayBackwardFromEnd()
    {
        SetEndState();
        PlayBackward();
    }

    /// <summary>Begin state, then a forward play; <paramref name="callback"/> runs once, the next time the
    /// timeline enters its end state (however that happens).</summary>
    public void PlayForwardFromStart(Action? callback)
    {
        SetBeginState();
        onSetEndState.AddOneShotListener(callback);
        PlayForward();
    }

    /// <summary>End state, then a backward play; <paramref name="callback"/> runs once, the next time the
    /// timeline enters its begin state.</summary>
    public void PlayBackwardFromEnd(Action? callback)
    {
        SetEndState();
        onSetBeginState.AddOneShotListener(callback);
        PlayBackward();
    }

    public void SetBeginState()
    {
        DisposeUpdate();
        currentEditorTime = 0;
        _currentTime = 0;
        if (_tweenState == TavoState.BeginState) return;
        _tweenState = TavoState.BeginState;
        int count = tweensInfos.Count;
        for (int i = 0; i < count && i < tweensInfos.Count; i++)
        {
            var t = tweensInfos[i].tween;
            if (t != null) t.SetBeginState();
        }
        SetTimeInternal(0);
        onSetBeginState?.Invoke();
    }

    public void SetEndState()
    {
        DisposeUpdate();
        currentEditorTime = duration;
        _currentTime = duration;
        if (_tweenState == TavoState.EndState) return;
        _tweenState = TavoState.EndState;
        int count = tweensInfos.Count;
        for (int i = 0; i < count && i < tweensInfos.Count; i++)
        {
            var t = tweensInfos[i].tween;
            if (t != null) t.SetEndState();
        }
        SetTimeInternal(duration);
        onSetEndState?.Invoke();
    }

    public void SetTime(float time)
    {
        if (time > _globalTime && _tweenState != TavoState.EndState) _tweenState = TavoState.PlayedForward;
        else if (time < _globalTime && _tweenState != TavoState.BeginState) _tweenState = TavoState.PlayedBackward;
        else return;
        SetTimeInternal(time);
    }

    public void SetRelativeTime(float relativeTime) => SetTime(Math.Clamp(relativeTime, 0f, 1f) * duration);

    /// <summary>Sets <see cref="duration"/> to the greatest member delay + duration (0 with no member).</summary>
    public void UpdateDuration()
    {
        float d = 0;
        foreach (var info in tweensInfos)
            if (info.tween != null) d = MathF.Max(d, info.delay + info.tween.duration);
        duration = d;
        foreach (var info in tweensInfos)
        {
            info.animationDuration = duration;
            info.progressBar = _currentTime;
        }
    }

    public void EditorCurrentTimeUpdate()
    {
        SetTime(currentEditorTime);
        _tweenState = TavoState.Pause;
        DisposeUpdate();
    }

    protected override void OnCreate()
    {
        // Made with the timeline (while its template is copied), so that its first play allocates nothing.
        _loop ??= new FrameLoop(this, Tick);
        UpdateDuration();
        if (playOnAwake) PlayForward();
    }

    protected override void OnDestroyed()
    {
        onSetBeginState?.RemoveAllListeners();
        onSetEndState?.RemoveAllListeners();
    }

    private void SetTimeInternal(float time)
    {
        _globalTime = time;
        int count = tweensInfos.Count;
        for (int i = 0; i < count && i < tweensInfos.Count; i++)
        {
            var info = tweensInfos[i];
            if (info.tween != null) info.tween.SetTime(MathF.Max(0, time - info.delay));
        }
        if (_tweenState == TavoState.PlayedBackward && _globalTime <= 0) SetBeginState();
        else if (_tweenState == TavoState.PlayedForward && _globalTime >= duration && !useInfinityTime) SetEndState();
        _currentTime = _globalTime;
    }

    private void Subscribe(bool forward)
    {
        _forward = forward;
        // One loop per timeline, restarted on every play: playing allocates nothing.
        (_loop ??= new FrameLoop(this, Tick)).Start();
    }

    private void Tick()
    {
        float step = DeltaTime * timeScale;
        SetTime(_forward ? _globalTime + step : _globalTime - step);
    }

    private void DisposeUpdate() => _loop?.Stop();
}
