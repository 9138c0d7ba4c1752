using Turnfall.Engine.Util;

namespace Turnfall.Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a layer (0–31), one transform (a <see cref="RectTransform"/> for
/// interface objects), an ordered list of components and ordered children. Created through
/// <see cref="GameRuntime.CreateObject"/>, <see cref="CreateChild"/> or a template copy.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Set while a template copy is being built: components are added and fields set without hooks.</summary>
    internal bool Constructing;
    internal bool DestroyRequested;

    internal SceneObject(GameRuntime runtime, string name, bool rect)
    {
        Runtime = runtime;
        Name = name;
        Transform = rect ? new RectTransform(this) : new Transform(this);
    }

    public GameRuntime Runtime { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The rect transform of an interface object, or null for a scene object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Layer 0–31, used by ray-cast masks and cameras.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0–31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (and it is in the scene).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Path of names from the root, joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Creates a child object (with a rect transform if <paramref name="rect"/>).</summary>
    public SceneObject CreateChild(string name, bool rect = false)
    {
        var child = new SceneObject(Runtime, name, rect) { Constructing = Constructing };
        child.AttachTo(this, -1);
        return child;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{Name}'");
        c.SceneObject = this;
        c.CreationOrder = Runtime.NextCreationOrder();
        _components.Add(c);
        if (!Constructing) RefreshComponentState(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var found = GetComponent<T>();
        component = found!;
        return found is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or below it, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !Constructing) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    public void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !Constructing) return;
        GetComponents(results);
        foreach (var child in _children) child.CollectInChildren(results, includeInactive);
    }

    /// <summary>First component of type T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- hierarchy ----

    /// <summary>Finds a descendant by a '/'-separated path of child names ("Cameras/Start").</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth-first) with this name, or null.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null = scene root). With
    /// <paramref name="keepWorldPose"/> the world pose stays and the local pose is recomputed; otherwise the
    /// local pose stays and the object moves with its new parent.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent!.Name}'");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;
        Detach();
        if (parent is null) AttachToRoot();
        else AttachTo(parent, -1);
        if (keepWorldPose) Transform.SetWorldPose(worldPos, worldRot, worldScale);
        else Transform.MarkChanged();
    }

    /// <summary>Makes room for <paramref name="children"/> children in all, so that objects parented here later
    /// (balls joining a turning block during play) do not grow the list then. Call at set-up, any phase.</summary>
    public void EnsureChildCapacity(int children) => _children.EnsureCapacity(children);

    public int SiblingIndex => Parent is null ? Runtime.RootIndexOf(this) : Parent._children.IndexOf(this);

    /// <summary>Moves this object to the end of its parent's children (drawn last in the interface).</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    // ---- destruction ----

    /// <summary>Marks this object for destruction at the end of the current frame.</summary>
    public void Destroy() => Runtime.RequestDestroy(this);

    /// <summary>Destroys this object now: disable and destruction hooks run inside the call.</summary>
    public void DestroyImmediate() => Runtime.DestroyNow(this);

    public override string ToString() => Path;

    // ---- internals ----

    internal void AttachTo(SceneObject parent, int index)
    {
        Parent = parent;
        if (index < 0 || index >= parent._children.Count) parent._children.Add(this);
        else parent._children.Insert(index, this);
        Transform.MarkChanged();
        UpdateActiveInHierarchy();
    }

    internal void AttachToRoot()
    {
        Parent = null;
        Runtime.AddRoot(this);
        Transform.MarkChanged();
        UpdateActiveInHierarchy();
    }

    internal void Detach()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Runtime.RemoveRoot(this);
        Parent = null;
    }

    internal void DetachChildInternal(SceneObject child) => _children.Remove(child);

    internal void UpdateActiveInHierarchy()
    {
        bool inScene = Parent is not null ? Parent._activeInHierarchy : Runtime.IsRoot(this);
        bool now = _activeSelf && inScene && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (Constructing)
        {
            using var constructing = ListSnapshot<SceneObject>.Of(_children);
            foreach (var c in constructing.Items) c.UpdateActiveInHierarchy();
            return;
        }
        // Each list is copied just before its walk: the hooks of the first walk may add or remove items of the other.
        if (now)
        {
            // Activation: this object's components first, then the children (depth-first).
            RefreshComponents();
            UpdateChildren();
        }
        else
        {
            UpdateChildren();
            RefreshComponents();
        }
    }

    private void RefreshComponents()
    {
        using var components = ListSnapshot<Component>.Of(_components);
        foreach (var c in components.Items) RefreshComponentState(c);
    }

    private void UpdateChildren()
    {
        using var children = ListSnapshot<SceneObject>.Of(_children);
        foreach (var child in children.Items) child.UpdateActiveInHierarchy();
    }

    internal void RefreshComponentState(Component c) => Runtime.RefreshComponent(c);

    internal List<Component> ComponentList => _components;

    internal List<SceneObject> ChildList => _children;

    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;
}
