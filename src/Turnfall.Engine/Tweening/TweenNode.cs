using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tweening;

/// <summary>
/// The state of one tween or sequence. Nodes are pooled by their <see cref="TweenEngine"/> and reused; a
/// <see cref="Tween"/> handle remembers the <see cref="Version"/> it was made for, so a handle kept after its
/// tween ended can never reach the node's next use.
/// <para>Time is kept in whole <see cref="TimeSpan"/> ticks, as the clock keeps it, so a tween of 1 s ends on
/// exactly frame 60 at 1/60 s per frame. A node's own timeline is: <see cref="DelayTicks"/> of waiting, then
/// <see cref="Loops"/> cycles of <see cref="DurationTicks"/>. A root node's time is its elapsed time; a nested
/// node's time is its parent's position in the current cycle minus the node's place in the parent.</para>
/// </summary>
internal sealed class TweenNode
{
    /// <summary>Cycles a sequence replays one by one when a single update skips over several; older ones are
    /// dropped (only very short looping sequences with long frames get there).</summary>
    private const int MaxCatchUpCycles = 16;

    internal readonly TweenEngine Engine;
    internal readonly List<SequenceItem> Items = new();

    internal int Version;

    /// <summary>In the pool; a stale entry of an outermost list that points here is dropped.</summary>
    internal bool Pooled;
    internal bool IsSequence;
    internal TweenProperty Property;
    internal TweenNode? Parent;

    internal object? Tag;
    internal object? Target;
    internal EngineObject? TargetLink;
    internal EngineObject? TagLink;
    internal EngineObject? ExtraLink;
    internal long DelayTicks;
    internal long DurationTicks;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Easing.Default;
    internal Func<float, float>? Curve;
    internal bool RealTime;

    /// <summary>An outermost node that moves something physics follows: before the j-th fixed step after
    /// <see cref="StartStep"/> it is put j steps on, instead of advancing in the tween phase (decided when the engine
    /// first takes it up).</summary>
    internal bool Stepped;

    /// <summary>Physics steps taken when the node was made: the j-th step after that sees it j steps on.</summary>
    internal long StartStep;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;

    internal long Elapsed;
    internal bool Started;
    internal bool Completed;
    internal bool Killed;

    internal bool HasFrom;
    internal Vector4 From;
    internal Vector4 To;
    internal Quaternion RotationFrom;
    internal Quaternion RotationTo;
    internal Func<float>? FloatGetter;
    internal Action<float>? FloatSetter;
    internal Func<int>? IntGetter;
    internal Action<int>? IntSetter;

    // Sequence building and playback.
    internal long BuildEnd;
    internal long LastInsertAt;
    private long _prevCycle;
    private long _prevPos = -1;

    internal TweenNode(TweenEngine engine) => Engine = engine;

    internal TweenNode Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n;
        }
    }

    /// <summary>True once the outermost node was killed or finished: every nested step stops at once.</summary>
    private bool Halted
    {
        get
        {
            var r = Root;
            return r.Killed || r.Completed;
        }
    }

    /// <summary>Length of one cycle; a sequence not yet started measures its items as they are now.</summary>
    internal long CycleTicks => IsSequence && !Started ? MeasureSequence() : DurationTicks;

    /// <summary>Delay plus all cycles, or <see cref="long.MaxValue"/> for an endless node.</summary>
    internal long TotalTicks => Loops < 0 ? long.MaxValue : DelayTicks + Loops * CycleTicks;

    /// <summary>True when the target, the tag or the link of this node or of a nested node is a destroyed object.</summary>
    internal bool LinkDestroyed()
    {
        if (TargetLink is { IsDestroyed: true } || TagLink is { IsDestroyed: true } || ExtraLink is { IsDestroyed: true })
            return true;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Child is { } c && c.LinkDestroyed()) return true;
        return false;
    }

    /// <summary>True when this node or a nested one carries <paramref name="key"/> as its tag (or, with
    /// <paramref name="byTarget"/>, animates it or is linked to it).</summary>
    internal bool Matches(object key, bool byTarget)
    {
        if (byTarget)
        {
            if (Target is not null && SameKey(Target, key)) return true;
            if (TargetLink is not null && ReferenceEquals(TargetLink, key)) return true;
            if (ExtraLink is not null && ReferenceEquals(ExtraLink, key)) return true;
        }
        else if (Tag is not null && SameKey(Tag, key)) return true;
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].Child is { } c && c.Matches(key, byTarget)) return true;
        return false;
    }

    // Engine objects compare by identity: their == treats every destroyed object as equal to every other.
    private static bool SameKey(object a, object b) =>
        ReferenceEquals(a, b) || (a is not EngineObject && a is not Transform && a.Equals(b));

    /// <summary>Moves this node to <paramref name="time"/> ticks on its own timeline (delay included), writing
    /// its value, running the callbacks it passes, its update callback and, on reaching its end, its completion
    /// callback.</summary>
    internal void GoTo(long time)
    {
        if (time < DelayTicks)
        {
            if (!Started) return;
            // Played back before its start inside a yo-yo sequence: show the start value.
            time = DelayTicks;
        }
        if (!Started)
        {
            Started = true;
            if (IsSequence) PrepareSequence();
            else if (!CaptureStart()) return;
        }

        long p = time - DelayTicks;
        long cycle, local;
        bool done = false;
        if (Loops >= 0 && p >= Loops * DurationTicks)
        {
            cycle = Loops - 1;
            local = DurationTicks;
            done = true;
        }
        else if (DurationTicks == 0)
        {
            cycle = 0;
            local = 0;
        }
        else
        {
            cycle = p / DurationTicks;
            local = p % DurationTicks;
        }

        if (IsSequence) SequenceGoTo(cycle, local);
        else Apply(cycle, local);
        if (Halted) return;

        if (UpdateCallback is { } onUpdate && !Engine.Invoke(onUpdate, this, "an update callback", killOnError: true)) return;
        if (Halted) return;

        if (!done)
        {
            // Moved back before its end inside a looping or yo-yo sequence: it may complete again there.
            Completed = false;
            return;
        }
        if (Completed) return;
        Completed = true;
        if (CompleteCallback is { } onComplete) Engine.Invoke(onComplete, this, "a completion callback", killOnError: false);
    }

    /// <summary>Rewinds this node and its nested nodes for a new cycle of their sequence (start values kept).</summary>
    private void Rewind()
    {
        Completed = false;
        if (!IsSequence || !Started) return;
        _prevCycle = 0;
        _prevPos = -1;
        for (int i = 0; i < Items.Count; i++) Items[i].Child?.Rewind();
    }

    // ---------------------------------------------------------------- single tweens

    private bool CaptureStart()
    {
        if (HasFrom) return true;
        try
        {
            switch (Property)
            {
                case TweenProperty.Position: From = new Vector4(((Transform)Target!).Position, 0); break;
                case TweenProperty.LocalPosition: From = new Vector4(((Transform)Target!).LocalPosition, 0); break;
                case TweenProperty.Rotation: RotationFrom = ((Transform)Target!).Rotation; break;
                case TweenProperty.LocalRotation: RotationFrom = ((Transform)Target!).LocalRotation; break;
                case TweenProperty.LocalEulerAngles: From = new Vector4(((Transform)Target!).LocalEulerAngles, 0); break;
                case TweenProperty.LocalScale: From = new Vector4(((Transform)Target!).LocalScale, 0); break;
                case TweenProperty.Color: From = ((IColorHolder)Target!).Color.ToVector4(); break;
                case TweenProperty.Alpha: From.X = ((IColorHolder)Target!).Color.A; break;
                case TweenProperty.Fill: From.X = ((IFillHolder)Target!).FillAmount; break;
                case TweenProperty.FloatAccessor: From.X = FloatGetter!(); break;
                case TweenProperty.IntAccessor: From.X = IntGetter!(); break;
                default: break;
            }
            return true;
        }
        catch (Exception ex)
        {
            Engine.Fail(this, "reading a start value", ex);
            return false;
        }
    }

    private void Apply(long cycle, long local)
    {
        if (LinkDestroyed())
        {
            // Destroyed mid-update (an immediate destroy in a callback): stop silently.
            Root.Killed = true;
            return;
        }
        float t = DurationTicks == 0 ? 1f : (float)((double)local / DurationTicks);
        if (LoopType == LoopType.YoYo && (cycle & 1) == 1) t = 1f - t;
        float e = Curve is { } curve ? curve(t) : Easing.Evaluate(Ease, t);
        try
        {
            switch (Property)
            {
                case TweenProperty.Position: ((Transform)Target!).Position = Lerp3(e); break;
                case TweenProperty.LocalPosition: ((Transform)Target!).LocalPosition = Lerp3(e); break;
                case TweenProperty.Rotation: ((Transform)Target!).Rotation = Turn(e); break;
                case TweenProperty.LocalRotation: ((Transform)Target!).LocalRotation = Turn(e); break;
                case TweenProperty.LocalEulerAngles: ((Transform)Target!).LocalEulerAngles = Lerp3(e); break;
                case TweenProperty.LocalScale: ((Transform)Target!).LocalScale = Lerp3(e); break;
                case TweenProperty.Color:
                    var v = Lerp4(e);
                    ((IColorHolder)Target!).Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case TweenProperty.Alpha:
                    var holder = (IColorHolder)Target!;
                    holder.Color = holder.Color.WithAlpha(Lerp1(e));
                    break;
                case TweenProperty.Fill: ((IFillHolder)Target!).FillAmount = Lerp1(e); break;
                case TweenProperty.FloatAccessor:
                case TweenProperty.FloatCallback: FloatSetter!(Lerp1(e)); break;
                case TweenProperty.IntAccessor:
                case TweenProperty.IntCallback: IntSetter!(RoundToInt(Lerp1(e))); break;
                default: break;
            }
        }
        catch (Exception ex)
        {
            Engine.Fail(this, "writing a value", ex);
        }
    }

    // Written as a·(1−e) + b·e so that e = 0 and e = 1 give the end values exactly.
    private float Lerp1(float e) => From.X * (1f - e) + To.X * e;

    private Vector3 Lerp3(float e)
    {
        var v = Lerp4(e);
        return new Vector3(v.X, v.Y, v.Z);
    }

    private Vector4 Lerp4(float e) => From * (1f - e) + To * e;

    private Quaternion Turn(float e)
    {
        if (e == 0f) return RotationFrom;
        if (e == 1f) return RotationTo;
        return MathUtil.SlerpShortest(RotationFrom, RotationTo, e);
    }

    private static int RoundToInt(float v)
    {
        double r = Math.Round(v, MidpointRounding.AwayFromZero);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    // ---------------------------------------------------------------- sequences

    /// <summary>End of the last item as the sequence stands now (intervals included).</summary>
    internal long MeasureSequence()
    {
        long end = BuildEnd;
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            long itemEnd = it.Child is { } c ? SatAdd(it.At, c.TotalTicks) : it.At;
            if (itemEnd > end) end = itemEnd;
        }
        return end;
    }

    private void PrepareSequence()
    {
        DurationTicks = MeasureSequence();
        // Stable insertion sort by start time: items that start together keep the order they were added in,
        // so a later item wins when two write the same property at the same time.
        for (int i = 1; i < Items.Count; i++)
        {
            var item = Items[i];
            int j = i - 1;
            while (j >= 0 && Items[j].At > item.At)
            {
                Items[j + 1] = Items[j];
                j--;
            }
            Items[j + 1] = item;
        }
        _prevCycle = 0;
        _prevPos = -1;
    }

    private bool Forward(long cycle) => LoopType == LoopType.Restart || (cycle & 1) == 0;

    private void SequenceGoTo(long cycle, long local)
    {
        long target = Forward(cycle) ? local : DurationTicks - local;
        if (cycle != _prevCycle)
        {
            RunRange(_prevPos, Forward(_prevCycle) ? DurationTicks : 0);
            if (Halted) return;
            long next = Math.Max(_prevCycle + 1, cycle - MaxCatchUpCycles);
            for (long c = next; c < cycle; c++)
            {
                long from = BeginCycle(c);
                RunRange(from, Forward(c) ? DurationTicks : 0);
                if (Halted) return;
            }
            _prevPos = BeginCycle(cycle);
            _prevCycle = cycle;
        }
        RunRange(_prevPos, target);
        _prevPos = target;
    }

    /// <summary>Starts cycle <paramref name="cycle"/> and returns the position it plays from.</summary>
    private long BeginCycle(long cycle)
    {
        if (!Forward(cycle)) return DurationTicks;
        for (int i = 0; i < Items.Count; i++) Items[i].Child?.Rewind();
        // A yo-yo turning forwards again has just fired the callbacks at 0 on its way back.
        return LoopType == LoopType.YoYo && cycle > 0 ? 0 : -1;
    }

    /// <summary>Plays the items between two positions of one cycle, forwards or backwards. Callbacks fire when
    /// their time is passed (forwards: from &lt; at ≤ to; backwards: to ≤ at &lt; from).</summary>
    private void RunRange(long from, long to)
    {
        if (from == to) return;
        if (from < to)
        {
            for (int i = 0; i < Items.Count; i++)
            {
                var it = Items[i];
                if (it.Callback is { } cb)
                {
                    if (from < it.At && it.At <= to) Engine.Invoke(cb, this, "a sequence callback", killOnError: false);
                }
                else if (it.Child is { } child && to >= it.At && !child.Completed)
                {
                    child.GoTo(to - it.At);
                }
                if (Halted) return;
            }
        }
        else
        {
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                var it = Items[i];
                if (it.Callback is { } cb)
                {
                    if (to <= it.At && it.At < from) Engine.Invoke(cb, this, "a sequence callback", killOnError: false);
                }
                else if (it.Child is { } child && from > it.At && child.Started)
                {
                    long t = Math.Max(0, to - it.At);
                    if (!(child.Completed && t >= child.TotalTicks)) child.GoTo(t);
                }
                if (Halted) return;
            }
        }
    }

    internal static long SatAdd(long a, long b) => b > long.MaxValue - a ? long.MaxValue : a + b;

    /// <summary>Clears everything for reuse and invalidates every handle to this node.</summary>
    internal void Reset()
    {
        Version++;
        IsSequence = false;
        Property = TweenProperty.None;
        Parent = null;
        Engine.Retag(this, null);
        Target = null;
        TargetLink = null;
        TagLink = null;
        ExtraLink = null;
        DelayTicks = 0;
        DurationTicks = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        Curve = null;
        RealTime = false;
        Stepped = false;
        StartStep = 0;
        UpdateCallback = null;
        CompleteCallback = null;
        Elapsed = 0;
        Started = false;
        Completed = false;
        Killed = false;
        HasFrom = false;
        From = default;
        To = default;
        RotationFrom = Quaternion.Identity;
        RotationTo = Quaternion.Identity;
        FloatGetter = null;
        FloatSetter = null;
        IntGetter = null;
        IntSetter = null;
        Items.Clear();
        BuildEnd = 0;
        LastInsertAt = 0;
        _prevCycle = 0;
        _prevPos = -1;
    }
}
