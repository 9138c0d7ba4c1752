using R3;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Time;

namespace Turnfall.Engine.Scene;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>.
/// <para>Hooks, in the order they run for one component:</para>
/// <list type="number">
/// <item><see cref="OnCreate"/> — creation hook: once, when the component is added to an active object, when a
/// template copy that holds it is created (after the whole copy is built and every reference is set, before the
/// copy call returns), or on the first activation of an object created inactive.</item>
/// <item><see cref="OnEnable"/> — each time the component becomes enabled and its object active in the hierarchy.</item>
/// <item><see cref="OnFirstFrame"/> — once, in the frame after creation, before its first per-frame hook.</item>
/// <item><see cref="OnUpdate"/> — per-frame hook (opt-in: only components that override it are called), in
/// creation order, after physics, first-frame hooks and pointer events.</item>
/// <item><see cref="OnDisable"/> — each time it stops being enabled and active, and before destruction.</item>
/// <item><see cref="OnDestroyed"/> — destruction hook, at the end of the frame in which it was destroyed.</item>
/// </list>
/// Physics and pointer callbacks are opted into through interfaces (contact, trigger, collider pointer and UI
/// pointer handlers). Subscriptions handed to <see cref="Own"/> end when the component is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private DisposableBag _owned;
    private CancellationTokenSource? _destroyCts;
    private bool _enabled = true;

    internal bool Created;
    internal bool EnableCalled;
    internal bool FirstFrameDone;
    internal bool FirstFramePending;
    internal bool DestroyRequested;
    internal long CreationOrder;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public GameRuntime Runtime => SceneObject.Runtime;

    public GameClock Clock => SceneObject.Runtime.Clock;

    public Log Log => SceneObject.Runtime.Log;

    public string Name => SceneObject.Name;

    /// <summary>The component's own enable flag. It runs hooks only while enabled and its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.RefreshComponentState(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject is { } o && o.ActiveInHierarchy && !IsDestroyed;

    /// <summary>Cancelled when the component is destroyed.</summary>
    public CancellationToken DestroyToken
    {
        get
        {
            _destroyCts ??= new CancellationTokenSource();
            if (IsDestroyed) _destroyCts.Cancel();
            return _destroyCts.Token;
        }
    }

    /// <summary>Ties a subscription (or any disposable) to this component's life: it is disposed at destruction,
    /// at once if the component is already destroyed.</summary>
    public void Own(IDisposable disposable)
    {
        if (IsDestroyed) disposable.Dispose();
        else _owned.Add(disposable);
    }

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => SceneObject?.Runtime.RequestDestroy(this);

    protected internal virtual void OnCreate() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroyed() { }

    internal void ReleaseOwned()
    {
        _destroyCts?.Cancel();
        _owned.Dispose();
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
