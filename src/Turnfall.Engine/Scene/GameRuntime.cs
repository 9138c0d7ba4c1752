using System.Numerics;
using System.Reflection;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Audio;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Input;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Templates;
using Turnfall.Engine.Storage;
using Turnfall.Engine.Time;
using Turnfall.Engine.Tweening;
using Turnfall.Engine.UI;
using Turnfall.Engine.Util;

namespace Turnfall.Engine.Scene;

/// <summary>
/// Owns one running game: the scene, the clock, input, physics, the interface event system, timers and the
/// tweening package, and runs them frame by frame in this fixed order:
/// <list type="number">
/// <item>input — the backend (or a test script) has filled <see cref="Input"/> for this frame before
/// <see cref="RunFrame"/> is called;</item>
/// <item>clocks advance (game time scaled, real time unscaled, a long frame clamped);</item>
/// <item>physics — zero or more fixed 1/60 s steps; before each, the tweens that move something physics follows
/// (a transform with a collider or rigid body on or below it) advance by one step, their callbacks included, so
/// that physics meets the same sequence of poses whatever the frame pacing; then poses moved by code, by those
/// tweens or by a moving parent are pushed to their bodies; after it, dynamic bodies write their pose back and
/// contact and trigger callbacks are delivered;</item>
/// <item>first-frame hooks of components created before this frame;</item>
/// <item>interface pointer events (unless the interface input lock is held), then scene-collider pointer events;</item>
/// <item>per-frame hooks, in creation order;</item>
/// <item>reactive frame items (per-frame streams, next-frame callbacks), then real-time and game-time timers;</item>
/// <item>the tweening package (tweens, delayed calls; the tweens that physics follows moved in phase 3);</item>
/// <item>end of frame: pending destroys, then the preference store is written if it changed. The backend draws
/// after this call returns.</item>
/// </list>
/// Everything runs on the calling thread. Engine code keeps no static time; tests own their runtime and clock.
/// <para>One runtime is used by one thread at a time; runtimes on different threads share nothing but immutable or
/// locked caches. While a runtime runs a frame, a hook or an entered scope, it is <see cref="Current"/> on that
/// thread, so that code without a component to go through (a game's static entry points) finds its game.</para>
/// </summary>
public sealed class GameRuntime : IDisposable
{
    // Type → whether it overrides the per-frame hook; shared by every runtime on every thread, hence the lock.
    private static readonly Dictionary<Type, bool> UpdateOverrides = new();
    private static readonly object UpdateOverridesGate = new();

    // The runtimes entered on this thread, innermost last (frames, hooks and explicit scopes push and pop).
    [ThreadStatic] private static List<GameRuntime>? t_entered;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Camera> _cameras = new();
    // The per-frame and first-frame tables are sized for a level with its screens and pooled effects, so that
    // components enabled during play (an effect's first play) do not grow them.
    private readonly List<Component?> _updateList = new(1024);
    private readonly List<Component> _firstFrameQueue = new(256);
    private readonly List<long> _firstFrameStamp = new(256);
    private readonly List<EngineObject> _destroyQueue = new();
    private long _creationOrder;
    private readonly List<Component> _pendingUpdateInserts = new(256);
    private bool _updateListHasHoles;
    private bool _inUpdateLoop;
    private bool _disposed;
    private bool _ended;
    private TemplateLibrary? _templates;
    private object? _attached;

    public GameRuntime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Log = Options.Log ?? new Log();
        DesignCanvasSize = Options.CanvasSize ?? RuntimeOptions.FallbackCanvasSize;
        CanvasSize = DesignCanvasSize;
        Audio = Options.Audio ?? new SilentAudioOutput();
        ReactiveSetup.EnsureInstalled();
        Clock.Frames.ErrorHandler = ex => ReportError("a per-frame stream", ex);
        Physics = new PhysicsWorld(this);
        Ui = new UiEventSystem(this);
        Tweens = new TweenEngine(this);
        Assets.Log = Log;
        AnimationAssets.RegisterLoaders(Assets, Log);
        Preferences = new PreferenceStore(Options.DataDirectory, Log, Options.WallClock);
        Preferences.AttachTo(this);
    }

    public RuntimeOptions Options { get; }

    public Log Log { get; }

    public GameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>Named run-time assets (materials, sprites, fonts, curves, clips, settings, templates).</summary>
    public AssetRegistry Assets { get; } = new();

    /// <summary>Templates and settings records of the assets folder, set by creating a <see cref="TemplateLibrary"/>
    /// for this runtime; reading it before that throws.</summary>
    public TemplateLibrary Templates
    {
        get => _templates ?? throw new InvalidOperationException("no assets folder is set up: create a TemplateLibrary for this runtime first");
        internal set => _templates = value;
    }
    /// <summary>The player's preferences: in memory unless <see cref="RuntimeOptions.DataDirectory"/> is set; written
    /// at the end of a frame that changed them and when the runtime is disposed.</summary>
    public PreferenceStore Preferences { get; }

    public PhysicsWorld Physics { get; }

    public UiEventSystem Ui { get; }

    public TweenEngine Tweens { get; }

    /// <summary>The interface design size in canvas units, set by the game at start-up
    /// (<see cref="RuntimeOptions.CanvasSize"/>): the part of the canvas that is always visible, whatever the window's
    /// shape.</summary>
    public Vector2 DesignCanvasSize { get; set; }

    /// <summary>The whole window in canvas units: the design size widened (or heightened) to the window's aspect
    /// (<see cref="CanvasViewport.Expand"/>). The backend sets it before each frame; headless it stays the design
    /// size unless a test sets another shape.</summary>
    public Vector2 CanvasSize { get; set; }

    /// <summary>Canvas units along the bottom of the window kept clear for a strip the game draws there (an ad
    /// banner): the 3D view and the canvases that <see cref="Canvas.avoidBottomInset"/> sit above it; other canvases,
    /// and those that <see cref="Canvas.coverWindow"/>, still cover the whole window. May be set in any phase; layout follows at once and drawing from the next
    /// drawn frame. Clamped to 0..half the canvas height when used.</summary>
    public float BottomInset { get; set; }

    /// <summary><see cref="BottomInset"/> as layout and drawing use it.</summary>
    public float ClampedBottomInset =>
        float.IsFinite(BottomInset) ? Math.Clamp(BottomInset, 0, CanvasSize.Y * 0.5f) : 0;

    /// <summary>Where sounds go (<see cref="RuntimeOptions.Audio"/>): the window's audio device, or a silent output.</summary>
    public IAudioOutput Audio { get; }

    /// <summary>The window running this game, while one does (set by the window backend); null headless.</summary>
    public IHostWindow? HostWindow { get; set; }

    /// <summary>Frames per second the window aims for (the game sets it at start-up).</summary>
    public int TargetFrameRate { get; set; } = 60;

    private float? _viewAspect;

    /// <summary>Aspect ratio (width / height) of the 3D view; the backend sets it from the window's pixels. Until
    /// then it follows the canvas above the bottom inset, so headless runs see the same view a window would.</summary>
    public float ViewAspect
    {
        get => _viewAspect ?? CanvasSize.X / MathF.Max(1, CanvasSize.Y - ClampedBottomInset);
        set => _viewAspect = value;
    }

    /// <summary>The main camera: the first enabled camera marked as main, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.isMain) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Objects at the root of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Errors raised by hooks, callbacks and streams so far (each is also logged).</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// The runtime running a frame, a hook or an entered scope on the calling thread (the innermost one), or null.
    /// A disposed runtime is never current.
    /// </summary>
    public static GameRuntime? Current
    {
        get
        {
            var entered = t_entered;
            if (entered is null) return null;
            for (int i = entered.Count - 1; i >= 0; i--)
            {
                var runtime = entered[i];
                if (!runtime._ended) return runtime;
                // Left behind by a scope that was disposed on another thread.
                entered.RemoveAt(i);
            }
            return null;
        }
    }

    /// <summary>The component whose hook or owned-stream callback is running on this runtime, or null between them
    /// (names the owner of a stream that fails without its own error handler).</summary>
    public Component? RunningComponent { get; internal set; }

    /// <summary>Makes this runtime <see cref="Current"/> on the calling thread until the scope is disposed. Frames
    /// and hooks enter by themselves; enter explicitly to call a game's static entry points between frames.</summary>
    public RuntimeScope Enter()
    {
        (t_entered ??= new List<GameRuntime>(4)).Add(this);
        return new RuntimeScope(this);
    }

    internal void Leave()
    {
        var entered = t_entered;
        if (entered is null) return;
        int i = entered.LastIndexOf(this);
        if (i >= 0) entered.RemoveAt(i);
    }

    private bool IsInnermost => t_entered is { Count: > 0 } entered && ReferenceEquals(entered[^1], this);

    /// <summary>The hosting game's own state for this runtime (the engine never reads it); made by
    /// <paramref name="create"/> on first use. One object per runtime: asking for another type is an error.</summary>
    public T GetOrAttach<T>(Func<GameRuntime, T> create) where T : class
    {
        if (_attached is T found) return found;
        if (_attached is not null)
            throw new InvalidOperationException($"this runtime already carries a {_attached.GetType().Name}, not a {typeof(T).Name}");
        var made = create(this);
        _attached = made;
        return made;
    }

    /// <summary>Raised after the end-of-frame phase (destroys done). The preference store saves here.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when a hook, callback or stream throws; the error is logged and the game goes on.</summary>
    public event Action<Exception>? ErrorRaised;

    /// <summary>Creates an active object at the scene root, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool rect = false)
    {
        if (parent is not null) return parent.CreateChild(name, rect);
        var o = new SceneObject(this, name, rect);
        o.AttachToRoot();
        return o;
    }

    /// <summary>Starts building a tree without running hooks; finish with <see cref="FinishConstruction"/>.</summary>
    public SceneObject BeginConstruction(string name, SceneObject? parent, bool rect = false)
    {
        var o = new SceneObject(this, name, rect) { Constructing = true };
        if (parent is not null) o.AttachTo(parent, -1);
        else o.AttachToRoot();
        return o;
    }

    /// <summary>Ends construction of a tree begun with <see cref="BeginConstruction"/>: runs the creation and
    /// enable hooks of its active components depth-first before returning.</summary>
    public void FinishConstruction(SceneObject root)
    {
        ClearConstructing(root);
        RunHooksDepthFirst(root);
    }

    /// <summary>Removes a tree that failed to build, without running any hook.</summary>
    public void AbandonConstruction(SceneObject root)
    {
        root.Detach();
        MarkDestroyedSilently(root);
    }

    /// <summary>Finds the first live object with this name (roots first, then depth-first), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var found = r.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All live components of type T in the scene, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.CollectInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> (a window's measured frame time).</summary>
    public void RunFrame(double realSeconds)
    {
        using var scope = Enter();
        Clock.BeginFrame(realSeconds);
        RunPhases();
    }

    /// <summary>Runs one frame of exactly 1/60 s (the headless host and tests).</summary>
    public void RunFixedFrame()
    {
        using var scope = Enter();
        Clock.BeginFixedFrame();
        RunPhases();
    }

    private void RunPhases()
    {
        // 3. physics
        int steps = Clock.StepsDue();
        for (int i = 0; i < steps; i++)
        {
            // Tweens that physics follows hand it their pose at this step.
            Tweens.StepUpdate(Physics.StepCount + 1);
            Physics.Step(GameClock.FixedDeltaTime, steps - i);
            Clock.CompleteStep();
        }

        // 4. first-frame hooks
        RunFirstFrameHooks();

        // 5. pointer events
        Ui.ProcessPointer(Input);
        Physics.Pointer.Route(Input);

        // 6. per-frame hooks
        RunUpdates();

        // 7. reactive frame items, then timers
        Clock.Frames.RunFrame();
        Clock.TickTimers();

        // 8. tweens
        Tweens.Update(Clock.DeltaTime, Clock.RealDeltaTime);

        // 9. end of frame
        ProcessDestroys();
        Input.EndFrame();
        try { FrameEnded?.Invoke(); }
        catch (Exception ex) { ReportError("end of frame", ex); }
    }

    /// <summary>Logs an exception from game code as an error (with where it came from) and goes on.</summary>
    public void ReportError(string where, Exception ex)
    {
        ErrorCount++;
        Log.Error($"{where} failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        ErrorRaised?.Invoke(ex);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (Enter())
        {
            foreach (var r in _roots.ToArray()) DestroyNow(r);
            // After the destruction hooks, which may still write preferences.
            Preferences.Dispose();
            Physics.Dispose();
        }
        _ended = true;
    }

    // ---------------------------------------------------------------- internals

    internal long NextCreationOrder() => ++_creationOrder;

    internal void RegisterCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal bool IsRoot(SceneObject o) => o.Parent is null && _roots.Contains(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    private static void ClearConstructing(SceneObject o)
    {
        o.Constructing = false;
        foreach (var c in o.ChildList) ClearConstructing(c);
    }

    private void RunHooksDepthFirst(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        using (var components = ListSnapshot<Component>.Of(o.ComponentList))
            foreach (var c in components.Items) RefreshComponent(c);
        using var children = ListSnapshot<SceneObject>.Of(o.ChildList);
        foreach (var child in children.Items) RunHooksDepthFirst(child);
    }

    /// <summary>Brings a component's hook state in line with its enable flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        var o = c.SceneObject;
        if (c.IsDestroyed || o is null || o.Constructing) return;
        bool active = o.ActiveInHierarchy && !c.DestroyRequested;
        if (active && !c.Created)
        {
            c.Created = true;
            Invoke(c, "creation hook", static x => x.OnCreate());
            if (c.IsDestroyed || o.IsDestroyed) return;
            active = o.ActiveInHierarchy && !c.DestroyRequested;
        }
        bool shouldRun = active && c.Enabled;
        if (shouldRun && !c.EnableCalled)
        {
            c.EnableCalled = true;
            if (!c.FirstFrameDone && !c.FirstFramePending)
            {
                c.FirstFramePending = true;
                _firstFrameQueue.Add(c);
                _firstFrameStamp.Add(Clock.FrameCount);
            }
            if (HasUpdate(c.GetType())) InsertUpdate(c);
            Invoke(c, "enable hook", static x => x.OnEnable());
        }
        else if (!shouldRun && c.EnableCalled)
        {
            c.EnableCalled = false;
            RemoveUpdate(c);
            Invoke(c, "disable hook", static x => x.OnDisable());
        }
    }

    private void Invoke(Component c, string hook, Action<Component> call)
    {
        // Hooks also run between frames (creating, activating, destroying objects): the runtime is current for them.
        bool enter = !IsInnermost;
        if (enter) (t_entered ??= new List<GameRuntime>(4)).Add(this);
        var outer = RunningComponent;
        RunningComponent = c;
        try { call(c); }
        catch (Exception ex) { ReportError($"{c.GetType().Name}.{hook} on '{c.SceneObject.Path}'", ex); }
        finally
        {
            RunningComponent = outer;
            if (enter) Leave();
        }
    }

    private static bool HasUpdate(Type t)
    {
        lock (UpdateOverridesGate)
        {
            if (UpdateOverrides.TryGetValue(t, out bool has)) return has;
            var m = t.GetMethod(nameof(Component.OnUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            has = m is not null && m.DeclaringType != typeof(Component);
            UpdateOverrides[t] = has;
            return has;
        }
    }

    private void InsertUpdate(Component c)
    {
        if (_inUpdateLoop)
        {
            // Inserting mid-loop could shift the list under the running index; merge after the loop.
            _pendingUpdateInserts.Add(c);
            return;
        }
        // Creation order is the per-frame order; new components are almost always the newest.
        int i = _updateList.Count;
        while (i > 0 && (_updateList[i - 1]?.CreationOrder ?? long.MinValue) > c.CreationOrder) i--;
        _updateList.Insert(i, c);
    }

    private void RemoveUpdate(Component c)
    {
        _pendingUpdateInserts.Remove(c);
        int i = _updateList.IndexOf(c);
        if (i < 0) return;
        _updateList[i] = null;
        _updateListHasHoles = true;
    }

    private void RunFirstFrameHooks()
    {
        long frame = Clock.FrameCount;
        int count = _firstFrameQueue.Count;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var c = _firstFrameQueue[i];
            long stamp = _firstFrameStamp[i];
            if (stamp >= frame)
            {
                _firstFrameQueue[write] = c;
                _firstFrameStamp[write] = stamp;
                write++;
                continue;
            }
            c.FirstFramePending = false;
            if (c.IsDestroyed || !c.EnableCalled) continue;   // re-queued when it is enabled again
            c.FirstFrameDone = true;
            Invoke(c, "first-frame hook", static x => x.OnFirstFrame());
        }
        // Hooks above may have queued more components; keep them after the survivors.
        int added = _firstFrameQueue.Count - count;
        for (int i = 0; i < added; i++)
        {
            _firstFrameQueue[write + i] = _firstFrameQueue[count + i];
            _firstFrameStamp[write + i] = _firstFrameStamp[count + i];
        }
        int newCount = write + added;
        _firstFrameQueue.RemoveRange(newCount, _firstFrameQueue.Count - newCount);
        _firstFrameStamp.RemoveRange(newCount, _firstFrameStamp.Count - newCount);
    }

    private void RunUpdates()
    {
        // A component that has not had its first-frame hook yet (created this frame) is skipped.
        _inUpdateLoop = true;
        try
        {
            for (int i = 0; i < _updateList.Count; i++)
            {
                var c = _updateList[i];
                if (c is null || !c.FirstFrameDone || !c.EnableCalled) continue;
                RunningComponent = c;
                try { c.OnUpdate(); }
                catch (Exception ex) { ReportError($"{c.GetType().Name}.per-frame hook on '{c.SceneObject.Path}'", ex); }
            }
        }
        finally
        {
            _inUpdateLoop = false;
            RunningComponent = null;
        }
        if (_updateListHasHoles)
        {
            _updateList.RemoveAll(static c => c is null);
            _updateListHasHoles = false;
        }
        if (_pendingUpdateInserts.Count > 0)
        {
            foreach (var c in _pendingUpdateInserts) InsertUpdate(c);
            _pendingUpdateInserts.Clear();
        }
    }

    internal void RequestDestroy(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed && !o.DestroyRequested:
                o.DestroyRequested = true;
                _destroyQueue.Add(o);
                break;
            case Component c when !c.IsDestroyed && !c.DestroyRequested:
                c.DestroyRequested = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    private void ProcessDestroys()
    {
        // Destruction hooks may destroy more; keep going until the queue is empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.DestroyRequested = true;
        // Disable hooks run while the tree is still intact, then destruction hooks, children first.
        DisableTree(o);
        DestroyHooks(o);
        o.Detach();
        MarkDestroyedSilently(o);
    }

    private void DisableTree(SceneObject o)
    {
        var children = Snapshot(_childSnapshots, o.ChildList);
        foreach (var child in children) DisableTree(child);
        Return(_childSnapshots, children);
        var components = Snapshot(_componentSnapshots, o.ComponentList);
        foreach (var c in components)
        {
            if (!c.EnableCalled) continue;
            c.EnableCalled = false;
            RemoveUpdate(c);
            Invoke(c, "disable hook", static x => x.OnDisable());
        }
        Return(_componentSnapshots, components);
        o.SetActiveInHierarchyRaw(false);
    }

    private void DestroyHooks(SceneObject o)
    {
        var children = Snapshot(_childSnapshots, o.ChildList);
        foreach (var child in children) DestroyHooks(child);
        Return(_childSnapshots, children);
        var components = Snapshot(_componentSnapshots, o.ComponentList);
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            if (c.Created) Invoke(c, "destruction hook", static x => x.OnDestroyed());
            c.IsDestroyed = true;
            c.ReleaseOwned();
        }
        Return(_componentSnapshots, components);
    }

    // Hooks may add or remove components and children while a tree is walked, so each level walks a copy; the
    // copies are pooled (one per tree level in use) so that destroying objects allocates nothing once warm.
    private readonly Stack<List<Component>> _componentSnapshots = new();
    private readonly Stack<List<SceneObject>> _childSnapshots = new();

    private static List<T> Snapshot<T>(Stack<List<T>> pool, List<T> source)
    {
        var copy = pool.Count > 0 ? pool.Pop() : new List<T>(Math.Max(4, source.Count));
        copy.AddRange(source);
        return copy;
    }

    private static void Return<T>(Stack<List<T>> pool, List<T> copy)
    {
        copy.Clear();
        pool.Push(copy);
    }

    private void MarkDestroyedSilently(SceneObject o)
    {
        foreach (var child in o.ChildList) MarkDestroyedSilently(child);
        foreach (var c in o.ComponentList)
        {
            if (!c.IsDestroyed) { c.IsDestroyed = true; c.ReleaseOwned(); }
            RemoveUpdate(c);
        }
        o.SetActiveInHierarchyRaw(false);
        o.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        c.DestroyRequested = true;
        if (c.EnableCalled)
        {
            c.EnableCalled = false;
            RemoveUpdate(c);
            Invoke(c, "disable hook", static x => x.OnDisable());
        }
        if (c.Created) Invoke(c, "destruction hook", static x => x.OnDestroyed());
        c.IsDestroyed = true;
        c.ReleaseOwned();
        c.SceneObject.ComponentList.Remove(c);
    }
}
