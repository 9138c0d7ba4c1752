using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens, nested sequences and callbacks placed on one timeline, started with
/// <see cref="TweenEngine.Sequence"/>. Fill it in the call that starts it (before the next tween update); the
/// tweens put into it stop running on their own and are driven by the sequence. Items that start at the same
/// time run in the order they were added. Callbacks fire when the timeline passes their time (in both
/// directions in a yo-yo loop). Like <see cref="Tween"/>, a stale handle does nothing.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(TweenNode node) => _handle = new Tween(node);

    public static implicit operator Tween(Sequence s) => s._handle;

    /// <summary>True until the sequence completes, is killed or stops with a target.</summary>
    public bool IsActive => _handle.IsActive;

    public object? Tag => _handle.Tag;

    /// <summary>Length of one cycle in seconds, as the items stand now.</summary>
    public float Duration => _handle.Duration;

    /// <summary>Adds <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        var s = Open();
        return Add(s, s.MeasureSequence(), tween);
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the item added last.</summary>
    public Sequence Join(Tween tween)
    {
        var s = Open();
        return Add(s, s.LastInsertAt, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        long at = TweenEngine.CheckedTicks(atSeconds, nameof(atSeconds));
        return Add(Open(), at, tween);
    }

    /// <summary>Adds an empty stretch of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        long ticks = TweenEngine.CheckedTicks(seconds, nameof(seconds));
        var s = Open();
        long end = s.MeasureSequence();
        s.LastInsertAt = end;
        s.BuildEnd = end + ticks;
        return this;
    }

    /// <summary>Adds a callback after everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        var s = Open();
        return AddCallback(s, s.MeasureSequence(), callback);
    }

    /// <summary>Adds a callback at <paramref name="atSeconds"/> from the sequence's start.</summary>
    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        long at = TweenEngine.CheckedTicks(atSeconds, nameof(atSeconds));
        return AddCallback(Open(), at, callback);
    }

    /// <inheritdoc cref="Tween.SetDelay"/>
    public Sequence SetDelay(float seconds)
    {
        _handle.SetDelay(seconds);
        return this;
    }

    /// <inheritdoc cref="Tween.SetLoops"/>
    public Sequence SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _handle.SetLoops(count, type);
        return this;
    }

    /// <inheritdoc cref="Tween.SetTag"/>
    public Sequence SetTag(object? tag)
    {
        _handle.SetTag(tag);
        return this;
    }

    /// <inheritdoc cref="Tween.SetLink"/>
    public Sequence SetLink(EngineObject? owner)
    {
        _handle.SetLink(owner);
        return this;
    }

    /// <inheritdoc cref="Tween.SetRealTime"/>
    public Sequence SetRealTime(bool realTime = true)
    {
        _handle.SetRealTime(realTime);
        return this;
    }

    /// <inheritdoc cref="Tween.OnUpdate"/>
    public Sequence OnUpdate(Action callback)
    {
        _handle.OnUpdate(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.OnComplete"/>
    public Sequence OnComplete(Action callback)
    {
        _handle.OnComplete(callback);
        return this;
    }

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill() => _handle.Kill();

    /// <inheritdoc cref="Tween.Complete"/>
    public void Complete() => _handle.Complete();

    public bool Equals(Sequence other) => _handle.Equals(other._handle);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => _handle.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);

    private TweenNode Open()
    {
        var s = _handle.Node ?? throw new InvalidOperationException("this sequence has already ended");
        if (s.Started) throw new InvalidOperationException("a sequence takes items only before it starts (in the call that creates it)");
        return s;
    }

    private Sequence Add(TweenNode s, long at, Tween tween)
    {
        var child = tween.Node;
        if (child is null || child.Killed || child.Completed)
            throw new InvalidOperationException("cannot add a tween that has already ended to a sequence");
        if (child.Engine != s.Engine) throw new InvalidOperationException("cannot add a tween of another runtime to a sequence");
        if (child.Parent is not null) throw new InvalidOperationException("the tween is already part of a sequence");
        if (child.Started) throw new InvalidOperationException("a tween can join a sequence only before it starts");
        if (child.Loops < 0) throw new ArgumentException("a tween that loops forever cannot be part of a sequence", nameof(tween));
        for (var p = s; p is not null; p = p.Parent)
            if (p == child) throw new InvalidOperationException("a sequence cannot contain itself");
        child.Parent = s;
        s.Items.Add(new SequenceItem { At = at, Child = child });
        s.LastInsertAt = at;
        return this;
    }

    private Sequence AddCallback(TweenNode s, long at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        s.Items.Add(new SequenceItem { At = at, Callback = callback });
        s.LastInsertAt = at;
        return this;
    }
}
