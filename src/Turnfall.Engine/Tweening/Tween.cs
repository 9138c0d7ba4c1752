using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence) of a <see cref="TweenEngine"/>. Settings return the handle, so
/// they chain: <c>tweens.MoveTo(t, p, 0.5f).SetEase(Ease.OutBack).SetTag(this).OnComplete(Done)</c>. Set them
/// in the call that starts the tween; they take effect from its next update.
/// <para>A handle goes stale when its tween ends (completed, killed or stopped with its target); every call on a
/// stale handle does nothing, so keeping one is always safe. The default handle is stale.</para>
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenNode? _node;
    private readonly int _version;

    internal Tween(TweenNode node)
    {
        _node = node;
        _version = node.Version;
    }

    /// <summary>The node while this handle is current, else null.</summary>
    internal TweenNode? Node => _node is not null && _node.Version == _version && !_node.Pooled ? _node : null;

    /// <summary>True until the tween completes, is killed or stops with its target.</summary>
    public bool IsActive => Node is { } n && !n.Root.Killed && !n.Root.Completed && !n.LinkDestroyed();

    /// <summary>The tag given with <see cref="SetTag"/>, or null.</summary>
    public object? Tag => Node?.Tag;

    /// <summary>Length of one cycle in seconds (for a sequence: as its items stand now).</summary>
    public float Duration => Node is { } n ? (float)(n.CycleTicks / (double)TimeSpan.TicksPerSecond) : 0f;

    /// <summary>Sets the ease (default <see cref="Easing.Default"/>, ease-out quadratic). Ignored on a sequence,
    /// whose items run at linear time with their own eases.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Node is { } n)
        {
            n.Ease = ease;
            n.Curve = null;
        }
        return this;
    }

    /// <summary>Eases with a curve: <paramref name="curve"/> maps normalised time 0..1 to a progress factor
    /// (usually 0 at 0 and 1 at 1; an animation curve's evaluate works).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Node is { } n) n.Curve = curve;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first cycle; the start value is read after the wait.
    /// Inside a sequence the delay shifts the tween within its place.</summary>
    public Tween SetDelay(float seconds)
    {
        long ticks = TweenEngine.CheckedTicks(seconds, nameof(seconds));
        if (Node is { } n) n.DelayTicks = ticks;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles (−1 = forever; 0 counts as 1). The completion callback runs
    /// after the last cycle; an endless tween never completes and cannot be put into a sequence.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loop count must be −1 (forever) or ≥ 0");
        if (Node is { } n)
        {
            if (count < 0 && n.Parent is not null)
                throw new InvalidOperationException("a tween inside a sequence cannot loop forever");
            n.Loops = count == 0 ? 1 : count;
            n.LoopType = type;
        }
        return this;
    }

    /// <summary>Tags the tween with <paramref name="tag"/> for <see cref="TweenEngine.Kill"/> and
    /// <see cref="TweenEngine.Complete"/>. A tag that is a scene object, component or transform also links the
    /// tween to it: the tween stops silently when that object is destroyed.</summary>
    public Tween SetTag(object? tag)
    {
        if (Node is { } n)
        {
            n.Engine.Retag(n, tag);
            n.TagLink = TweenEngine.LinkOf(tag);
        }
        return this;
    }

    /// <summary>Links the tween to <paramref name="owner"/>: it stops silently, without completing, when the owner
    /// is destroyed. Tweens of a transform or of a component holder are linked to their target already.</summary>
    public Tween SetLink(EngineObject? owner)
    {
        if (Node is { } n) n.ExtraLink = owner;
        return this;
    }

    /// <summary>Runs in real time (ignores the time scale and pauses) instead of game time. Ignored inside a
    /// sequence, which drives its items by its own clock.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (Node is { } n) n.RealTime = realTime;
        return this;
    }

    /// <summary>Called after every step that writes a value (not during the start delay).</summary>
    public Tween OnUpdate(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Node is { } n) n.UpdateCallback = callback;
        return this;
    }

    /// <summary>Called once when the last cycle ends (never when killed).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Node is { } n) n.CompleteCallback = callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it. On a tween inside a sequence this stops the
    /// outermost sequence.</summary>
    public void Kill()
    {
        if (Node is { } n)
        {
            n.Root.Killed = true;
            n.Engine.NoteKilled();
        }
    }

    /// <summary>Puts the tween at its end inside this call and completes it (see
    /// <see cref="TweenEngine.Complete"/>). On a tween inside a sequence this completes the outermost sequence.</summary>
    public void Complete()
    {
        if (Node is not { } n) return;
        var root = n.Root;
        if (root.Killed || root.Completed) return;
        TweenEngine.CompleteNow(root);
    }

    public bool Equals(Tween other) => ReferenceEquals(_node, other._node) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_node, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
