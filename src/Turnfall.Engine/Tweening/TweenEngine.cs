using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Tweening;

/// <summary>
/// The tweening package of one <see cref="GameRuntime"/> (reached as <c>runtime.Tweens</c>): tweens of
/// transforms, colours, fill amounts and plain numbers, sequences of them, and delayed calls.
/// <para><b>Timing.</b> Everything advances in frame phase 8, after per-frame hooks, streams and timers, by
/// the frame's game time (scaled; 0 while paused) or, for tweens set to real time, by its real time. A tween
/// started during a frame first moves in that frame's phase 8 by the whole frame's delta, so a tween started
/// between frames has run exactly k/60 s after k fixed frames. Nothing ever moves or fires inside the call that
/// starts it: a duration of 0 lands on the next update, and so does a delayed call of 0 s. A tween started by a
/// callback during phase 8 first moves in the next frame.</para>
/// <para><b>Tweens that physics follows</b> run on the physics steps instead: a game-time tween of a transform
/// whose object (or a descendant) carries a collider or rigid body, a value tween tagged or linked with such an
/// object, and a sequence holding either. Such a tween counts its time in fixed steps from the physics state it was
/// started in: before the j-th step after its start it is put at j steps (1/60 s each, in whole ticks) and its
/// callbacks run there, in frame phase 3. Physics is so handed the pose the tween has at every step whatever the
/// frame pacing: a window frame that holds two steps turns a block through both poses, one that holds none leaves
/// it where it is, and game time running a fraction of a step ahead of physics changes nothing. With one step per
/// frame (the headless host) a tween started in phases 3 to 7 meets each step with the value that the tween phase
/// of the frame before would have written, as it always did; it is seen to end one frame later, in the physics
/// phase of the frame after. One started between frames or from a tween callback moves from the next step on
/// (a plain tween would wait for the next frame's tween phase).</para>
/// <para><b>Start values</b> are read when a tween first moves (after its delay), not when it is created.</para>
/// <para><b>Ending.</b> A tween completes once (its completion callback runs at most once) and is then
/// recycled. <see cref="Kill"/> and <see cref="KillTarget"/> stop tweens where they are without completing
/// them. A tween stops silently, without completing, when its target, its tag or its link is a scene object,
/// component or transform that has been destroyed.</para>
/// <para><b>Cost.</b> Nodes are pooled (and a pool made with the engine): running tweens allocate nothing per frame;
/// creating one allocates only the callbacks the caller passes (and a node when the pool is empty).</para>
/// Main thread only. Callbacks may start, kill and complete tweens; an exception thrown by a callback is
/// reported through <see cref="GameRuntime.ReportError"/> (an update callback that throws also stops its tween).
/// </summary>
public sealed class TweenEngine
{
    private readonly GameRuntime _runtime;
    /// <summary>Nodes made with the engine: more than a level's play keeps alive at once (turns, interface
    /// animations, timers), so that starting tweens in play does not grow the pool.</summary>
    internal const int PreparedNodes = 96;
    // Transforms written by stepped tweens before the step numbered _steppedFor (the physics drive reaches them
    // within that one step instead of spreading a frame's move over the frame's steps).
    private readonly List<Transform> _steppedTargets = new(PreparedNodes);
    private long _steppedFor = -1;

    private readonly List<TweenNode> _active = new(PreparedNodes);

    // Nodes carrying each tag, compared as tweens match tags (see TweenNode.SameKey).
    private readonly Dictionary<object, int> _tagCounts = new(PreparedNodes, TagComparer.Instance);
    private readonly List<TweenNode> _pending = new(PreparedNodes);
    private readonly Stack<TweenNode> _pool = new(PreparedNodes);
    // Walks over _active and _pending in progress (callbacks inside them may start tweens): the lists must not be
    // compacted meanwhile.
    private int _walking;
    // Kill by tag, target or handle has stopped a tween since the last sweep (see Rent).
    private bool _killedWaiting;

    internal TweenEngine(GameRuntime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < PreparedNodes; i++)
        {
            var node = new TweenNode(this) { Pooled = true };
            node.Items.Capacity = 4;
            _pool.Push(node);
        }
    }

    /// <summary>Outermost tweens and sequences not yet finished (running, waiting for their delay, or waiting
    /// for their first update).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var node in _active) if (IsLiveRoot(node)) n++;
            foreach (var node in _pending) if (IsLiveRoot(node)) n++;
            return n;
        }
    }

    /// <summary>Nodes kept for reuse (for allocation checks).</summary>
    internal int PooledCount => _pool.Count;

    // ---------------------------------------------------------------- transforms

    /// <summary>Tweens the world position of <paramref name="target"/> to <paramref name="to"/> (metres) over
    /// <paramref name="duration"/> seconds.</summary>
    public Tween MoveTo(Transform target, Vector3 to, float duration) =>
        Single(TweenProperty.Position, target, duration, new Vector4(to, 0));

    /// <summary>Tweens the local position of <paramref name="target"/> (metres, or canvas units for a rect
    /// transform's local offset).</summary>
    public Tween MoveLocalTo(Transform target, Vector3 to, float duration) =>
        Single(TweenProperty.LocalPosition, target, duration, new Vector4(to, 0));

    /// <summary>Tweens the world rotation of <paramref name="target"/> to <paramref name="to"/>, turning the
    /// shortest way (spherical interpolation).</summary>
    public Tween RotateTo(Transform target, Quaternion to, float duration)
    {
        var t = Single(TweenProperty.Rotation, target, duration, default);
        t.Node!.RotationTo = Quaternion.Normalize(to);
        return t;
    }

    /// <summary>Tweens the local rotation of <paramref name="target"/>, turning the shortest way.</summary>
    public Tween RotateLocalTo(Transform target, Quaternion to, float duration)
    {
        var t = Single(TweenProperty.LocalRotation, target, duration, default);
        t.Node!.RotationTo = Quaternion.Normalize(to);
        return t;
    }

    /// <summary>Tweens the local Euler angles of <paramref name="target"/> (degrees) angle by angle from their
    /// current values (as <see cref="Transform.LocalEulerAngles"/> reports them, 0..360) to
    /// <paramref name="toDegrees"/>. Unlike <see cref="RotateLocalTo"/> this does not take the shortest way:
    /// 0 → 360 about one axis is a whole turn.</summary>
    public Tween LocalEulerTo(Transform target, Vector3 toDegrees, float duration) =>
        Single(TweenProperty.LocalEulerAngles, target, duration, new Vector4(toDegrees, 0));

    /// <summary>Tweens the local scale of <paramref name="target"/>.</summary>
    public Tween ScaleTo(Transform target, Vector3 to, float duration) =>
        Single(TweenProperty.LocalScale, target, duration, new Vector4(to, 0));

    // ---------------------------------------------------------------- colours, fills, numbers

    /// <summary>Tweens all four channels of the colour of <paramref name="target"/>.</summary>
    public Tween ColorTo(IColorHolder target, Color to, float duration) =>
        Single(TweenProperty.Color, target, duration, to.ToVector4());

    /// <summary>Tweens only the alpha (0..1) of <paramref name="target"/>'s colour; red, green and blue are read
    /// afresh on every step, so a colour tween may run beside it.</summary>
    public Tween FadeTo(IColorHolder target, float alpha, float duration) =>
        Single(TweenProperty.Alpha, target, duration, new Vector4(alpha, 0, 0, 0));

    /// <summary>Tweens the fill amount (0..1) of <paramref name="target"/>.</summary>
    public Tween FillTo(IFillHolder target, float to, float duration) =>
        Single(TweenProperty.Fill, target, duration, new Vector4(to, 0, 0, 0));

    /// <summary>Tweens a float read through <paramref name="getter"/> (when the tween starts) and written
    /// through <paramref name="setter"/>. Give it a link (<see cref="Tween.SetLink"/>) to stop with an object.</summary>
    public Tween FloatTo(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Single(TweenProperty.FloatAccessor, null, duration, new Vector4(to, 0, 0, 0));
        t.Node!.FloatGetter = getter;
        t.Node.FloatSetter = setter;
        return t;
    }

    /// <summary>Tweens an integer read through <paramref name="getter"/> and written through
    /// <paramref name="setter"/>; each step writes the eased value rounded to the nearest integer.</summary>
    public Tween IntTo(Func<int> getter, Action<int> setter, int to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Single(TweenProperty.IntAccessor, null, duration, new Vector4(to, 0, 0, 0));
        t.Node!.IntGetter = getter;
        t.Node.IntSetter = setter;
        return t;
    }

    /// <summary>Runs a float from <paramref name="from"/> to <paramref name="to"/>, handing every step's value to
    /// <paramref name="onValue"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = Single(TweenProperty.FloatCallback, null, duration, new Vector4(to, 0, 0, 0));
        t.Node!.From = new Vector4(from, 0, 0, 0);
        t.Node.HasFrom = true;
        t.Node.FloatSetter = onValue;
        return t;
    }

    /// <summary>Runs an integer from <paramref name="from"/> to <paramref name="to"/> (eased, rounded to the
    /// nearest integer), handing every step's value to <paramref name="onValue"/>.</summary>
    public Tween Int(int from, int to, float duration, Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = Single(TweenProperty.IntCallback, null, duration, new Vector4(to, 0, 0, 0));
        t.Node!.From = new Vector4(from, 0, 0, 0);
        t.Node.HasFrom = true;
        t.Node.IntSetter = onValue;
        return t;
    }

    // ---------------------------------------------------------------- sequences and delayed calls

    /// <summary>Starts an empty sequence; fill it with <see cref="Sequence.Append"/> and friends before the next
    /// tween update (a sequence that has started takes no more items).</summary>
    public Sequence Sequence()
    {
        var node = Rent();
        node.IsSequence = true;
        node.StartStep = _runtime.Physics.StepCount;
        _pending.Add(node);
        return new Sequence(node);
    }

    /// <summary>Runs <paramref name="callback"/> once, <paramref name="delay"/> seconds of game time from now (an
    /// empty sequence with that start delay and the callback as its completion). It never runs inside this call:
    /// a delay of 0 fires on the next tween update. Kill it through its tag or handle to cancel it.</summary>
    public Sequence DelayedCall(float delay, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Sequence().SetDelay(delay).OnComplete(callback);
    }

    // ---------------------------------------------------------------- control

    /// <summary>Stops, without completing, every tween and sequence tagged with <paramref name="tag"/> (a sequence
    /// also when a tween inside it carries the tag). Engine objects and transforms match by identity, other
    /// tags by <see cref="object.Equals(object)"/>. Returns how many outermost tweens were stopped.</summary>
    public int Kill(object tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return KillMatching(tag, byTarget: false);
    }

    /// <summary>Stops, without completing, every tween that animates <paramref name="target"/> (a transform, a
    /// colour or fill holder) or is linked to it (a scene object also matches the tweens of its transform), and
    /// every sequence holding one. Returns how many outermost tweens were stopped.</summary>
    public int KillTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(target, byTarget: true);
    }

    /// <summary>Stops every tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var n in _active) if (n.Parent is null) n.Killed = true;
        foreach (var n in _pending) if (n.Parent is null) n.Killed = true;
        _killedWaiting = true;
    }

    /// <summary>Puts every tween tagged with <paramref name="tag"/> at its end inside this call: values land on
    /// their end, callbacks passed on the way and completion callbacks run. An endless tween cannot end: it is
    /// stopped where it is without completing. Returns how many outermost tweens were ended.</summary>
    public int Complete(object tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        int count = 0;
        // Completion callbacks may start tweens (into _pending) or kill others; index loops see both safely.
        _walking++;
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                var list = pass == 0 ? _active : _pending;
                for (int i = 0; i < list.Count; i++)
                {
                    var n = list[i];
                    if (!IsLiveRoot(n) || !n.Matches(tag, byTarget: false)) continue;
                    count++;
                    CompleteNow(n);
                }
            }
        }
        finally { _walking--; }
        return count;
    }

    /// <summary>True when a live tween carries <paramref name="tagOrTarget"/> as its tag or animates it.</summary>
    public bool IsTweening(object tagOrTarget)
    {
        ArgumentNullException.ThrowIfNull(tagOrTarget);
        foreach (var n in _active)
            if (IsLiveRoot(n) && (n.Matches(tagOrTarget, false) || n.Matches(tagOrTarget, true))) return true;
        foreach (var n in _pending)
            if (IsLiveRoot(n) && (n.Matches(tagOrTarget, false) || n.Matches(tagOrTarget, true))) return true;
        return false;
    }

    /// <summary>Frame phase 8: advances every running tween by the frame's game or real time (seconds).</summary>
    internal void Update(float gameDelta, float realDelta)
    {
        _walking++;
        try { UpdateWalk(gameDelta, realDelta); }
        finally { _walking--; }
    }

    private void UpdateWalk(float gameDelta, float realDelta)
    {
        // Rounding to whole ticks recovers the clock's exact tick deltas from the float seconds it hands over.
        long game = ToTicks(Math.Max(0, gameDelta));
        long real = ToTicks(Math.Max(0, realDelta));

        for (int i = 0; i < _pending.Count; i++)
        {
            var n = _pending[i];
            if (n.Parent is not null || n.Pooled) continue;      // joined a sequence: its parent drives it
            if (n.Killed || n.Completed) Recycle(n);
            else
            {
                n.Stepped = !n.RealTime && FollowsPhysics(n);
                _active.Add(n);
            }
        }
        _pending.Clear();

        // Tweens started by callbacks below go to _pending and first move next frame; _active does not grow here.
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.Parent is not null || n.Killed || n.Completed || n.Stepped) continue;
            if (n.LinkDestroyed())
            {
                n.Killed = true;
                continue;
            }
            n.Elapsed = TweenNode.SatAdd(n.Elapsed, n.RealTime ? real : game);
            n.GoTo(n.Elapsed);
        }

        int write = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (n.Parent is not null || n.Pooled) continue;
            if (n.Killed || n.Completed)
            {
                Recycle(n);
                continue;
            }
            _active[write++] = n;
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    /// <summary>Frame phase 3, before fixed step <paramref name="step"/> (1-based): takes up the new tweens that
    /// physics follows, puts each one as many steps on as this step is after its start, and notes the transforms
    /// they move.</summary>
    internal void StepUpdate(long step)
    {
        _walking++;
        try { StepUpdateWalk(step); }
        finally { _walking--; }
    }

    private void StepUpdateWalk(long step)
    {
        _steppedTargets.Clear();
        _steppedFor = step;
        // Started since the last update (by a contact callback between two steps of this frame, say): they must meet
        // this step already, not wait for the tween phase.
        int keep = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var n = _pending[i];
            if (n.Parent is null && !n.Pooled && !n.Killed && !n.Completed && !n.RealTime && FollowsPhysics(n))
            {
                n.Stepped = true;
                _active.Add(n);
            }
            else _pending[keep++] = n;
        }
        _pending.RemoveRange(keep, _pending.Count - keep);

        // Tweens started by callbacks here go to _pending; _active does not grow in this loop.
        for (int i = 0; i < _active.Count; i++)
        {
            var n = _active[i];
            if (!n.Stepped || n.Parent is not null || n.Killed || n.Completed) continue;
            if (n.LinkDestroyed())
            {
                n.Killed = true;
                continue;
            }
            NoteTargets(n);
            n.Elapsed = GameClock.StepSpanTicks(n.StartStep, step);
            n.GoTo(n.Elapsed);
        }
    }

    /// <summary>True when a tween that physics follows moved <paramref name="t"/> or one of its ancestors just before
    /// fixed step <paramref name="step"/>.</summary>
    internal bool MovedForStep(Transform t, long step)
    {
        if (step != _steppedFor || _steppedTargets.Count == 0) return false;
        for (var x = t; x is not null; x = x.Parent)
            for (int i = 0; i < _steppedTargets.Count; i++)
                if (ReferenceEquals(_steppedTargets[i], x)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="node"/> (or a tween nested in it) moves something physics follows.</summary>
    private bool FollowsPhysics(TweenNode node)
    {
        if (SubjectOf(node) is { } subject && PhysicsWorld.Follows(subject)) return true;
        for (int i = 0; i < node.Items.Count; i++)
            if (node.Items[i].Child is { } child && FollowsPhysics(child)) return true;
        return false;
    }

    private void NoteTargets(TweenNode node)
    {
        if (SubjectOf(node) is { } subject) _steppedTargets.Add(subject.Transform);
        for (int i = 0; i < node.Items.Count; i++)
            if (node.Items[i].Child is { } child) NoteTargets(child);
    }

    /// <summary>The scene object a single tween moves: its target transform's, or for a value tween (which may write
    /// a pose through its callback) the object of its tag or link.</summary>
    private static SceneObject? SubjectOf(TweenNode node)
    {
        if (node.IsSequence) return null;
        if (node.Target is Transform t) return t is RectTransform ? null : t.SceneObject;
        if (node.Property is TweenProperty.FloatAccessor or TweenProperty.FloatCallback
            or TweenProperty.IntAccessor or TweenProperty.IntCallback)
            return ObjectOf(node.TagLink) ?? ObjectOf(node.ExtraLink);
        return null;
    }

    private static SceneObject? ObjectOf(EngineObject? o) => o switch
    {
        SceneObject so => so,
        Component c => c.SceneObject,
        _ => null,
    };

    // ---------------------------------------------------------------- internals

    internal static long ToTicks(float seconds) => (long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond);

    internal static long CheckedTicks(float seconds, string paramName)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(paramName, seconds, "must be a finite number of seconds ≥ 0");
        return ToTicks(seconds);
    }

    /// <summary>Runs a callback of <paramref name="node"/>; an exception is reported and, with
    /// <paramref name="killOnError"/>, stops the outermost tween. Returns false when it threw.</summary>
    internal bool Invoke(Action action, TweenNode node, string what, bool killOnError)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            _runtime.ReportError($"{what} of a tween{Describe(node)}", ex);
            if (killOnError) node.Root.Killed = true;
            return false;
        }
    }

    /// <summary>Reports a failure while reading or writing a tween's value and stops its outermost tween.</summary>
    internal void Fail(TweenNode node, string what, Exception ex)
    {
        _runtime.ReportError($"{what} of a tween{Describe(node)}", ex);
        node.Root.Killed = true;
    }

    private static string Describe(TweenNode node)
    {
        var tag = node.Root.Tag ?? node.Tag;
        return tag is null ? "" : $" tagged '{tag}'";
    }

    internal TweenNode Rent()
    {
        if (_pool.Count == 0 && _killedWaiting && _walking == 0) SweepKilled();
        var node = _pool.Count > 0 ? _pool.Pop() : new TweenNode(this);
        node.Pooled = false;
        return node;
    }

    private Tween Single(TweenProperty property, object? target, float duration, Vector4 to)
    {
        long ticks = CheckedTicks(duration, nameof(duration));
        if (target is null && property is not (TweenProperty.FloatAccessor or TweenProperty.IntAccessor
                or TweenProperty.FloatCallback or TweenProperty.IntCallback))
            throw new ArgumentNullException(nameof(target));
        var node = Rent();
        node.Property = property;
        node.Target = target;
        node.TargetLink = LinkOf(target);
        node.DurationTicks = ticks;
        node.To = to;
        node.StartStep = _runtime.Physics.StepCount;
        _pending.Add(node);
        return new Tween(node);
    }

    /// <summary>The engine object whose destruction stops a tween of (or tagged with) <paramref name="o"/>.</summary>
    internal static EngineObject? LinkOf(object? o) => o switch
    {
        EngineObject e => e,
        Transform t => t.SceneObject,
        _ => null,
    };

    private static bool IsLiveRoot(TweenNode n) => n.Parent is null && !n.Pooled && !n.Killed && !n.Completed;

    /// <summary>Gives <paramref name="node"/> the tag <paramref name="tag"/>, keeping the count of nodes per tag.</summary>
    internal void Retag(TweenNode node, object? tag)
    {
        if (node.Tag is { } old)
        {
            if (_tagCounts.TryGetValue(old, out int n) && n > 1) _tagCounts[old] = n - 1;
            else _tagCounts.Remove(old);
        }
        node.Tag = tag;
        if (tag is not null) _tagCounts[tag] = _tagCounts.GetValueOrDefault(tag) + 1;
    }

    private int KillMatching(object key, bool byTarget)
    {
        // No node (live, killed or finished but not yet recycled) carries the tag: nothing to scan for. Killing by
        // tag is frequent and mostly finds nothing, so this keeps it from costing a walk over every running tween.
        if (!byTarget && !_tagCounts.ContainsKey(key)) return 0;
        int count = 0;
        foreach (var n in _active)
            if (IsLiveRoot(n) && n.Matches(key, byTarget)) { n.Killed = true; count++; }
        foreach (var n in _pending)
            if (IsLiveRoot(n) && n.Matches(key, byTarget)) { n.Killed = true; count++; }
        if (count > 0) _killedWaiting = true;
        return count;
    }

    internal static void CompleteNow(TweenNode root)
    {
        if (root.Loops < 0)
        {
            root.Killed = true;
            return;
        }
        root.Elapsed = root.TotalTicks;
        root.GoTo(root.Elapsed);
    }

    /// <summary>Notes that a handle killed a tween (see <see cref="Rent"/>).</summary>
    internal void NoteKilled() => _killedWaiting = true;

    /// <summary>
    /// Recycles the killed outermost tweens now rather than at the next update, and drops them from the lists in
    /// place (the others keep their order). An update would only have recycled them: a killed tween is never moved
    /// and never calls back. Rent does this when the pool is empty, so that a pattern that kills and restarts many
    /// tweens within a frame (every cup moved again for each ball caught) reuses their nodes instead of growing the
    /// pool; never while a walk over the lists is running.
    /// </summary>
    private void SweepKilled()
    {
        _killedWaiting = false;
        Sweep(_pending);
        Sweep(_active);
    }

    private void Sweep(List<TweenNode> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (n.Parent is null && !n.Pooled && n.Killed) Recycle(n);
        }
        int write = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Pooled) list[write++] = list[i];
        list.RemoveRange(write, list.Count - write);
    }

    private void Recycle(TweenNode node)
    {
        for (int i = 0; i < node.Items.Count; i++)
            if (node.Items[i].Child is { } child) Recycle(child);
        node.Reset();
        node.Pooled = true;
        _pool.Push(node);
    }
}
