using System.Numerics;
using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>
/// The runtime's interface system: keeps the canvases in drawing order, finds the graphic under the pointer and
/// routes pointer events to handler components (frame phase 5), and holds the text measurer used for layout.
/// <para>Routing, once per frame while an active <see cref="EventSystem"/> exists: the target is the last-drawn
/// hittable graphic under <see cref="InputState.PointerCanvasPosition"/>. Each event goes to the nearest object,
/// from the target's object upwards, with an active, enabled component that handles it (every such component on
/// that object is called, in component order). Order within a frame: exit, enter, down, up, click. Up goes to the
/// handler above where the press began, wherever the pointer is; click only when the click handler found at the
/// release is the one found at the press. With no active event system no element gets any event, and the hover
/// and press in progress are dropped silently. While only event systems with a scope are active, routing runs
/// within the first one's scope alone: a graphic outside it is no target, no handler above it is called, and a
/// hover or press that began outside it is dropped silently.</para>
/// </summary>
public sealed class UiEventSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<EventSystem> _eventSystems = new();
    // Sized for a full game screen, so that the first frames of play do not grow it.
    private readonly List<Graphic> _scratch = new(256);
    private readonly Stack<List<Component>> _sendCopies = new();
    private readonly List<Canvas> _drawOrder = new(8);
    private SceneObject? _hoverTarget;
    private SceneObject? _pressTarget;
    private SceneObject? _pressClickHandler;
    private ITextMeasurer _measurer = ApproxTextMeasurer.Instance;
    // The scope routing is limited to in this frame's pass (null: the whole interface).
    private SceneObject? _routingScope;

    internal UiEventSystem(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Measures text for layout. Headless default: <see cref="ApproxTextMeasurer"/>; the drawing backend
    /// sets real metrics. Setting null restores the default.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? ApproxTextMeasurer.Instance;
    }

    /// <summary>True while an active, enabled <see cref="EventSystem"/> without a scope exists (interface input is on).</summary>
    public bool IsEnabled
    {
        get
        {
            foreach (var e in _eventSystems)
                if (e.scope is null) return true;
            return false;
        }
    }

    /// <summary>The scope pointer input is limited to while <see cref="IsEnabled"/> is false: the first active scoped
    /// event system's live scope, or null (no interface input at all).</summary>
    public SceneObject? ActiveScope
    {
        get
        {
            if (IsEnabled) return null;
            foreach (var e in _eventSystems)
                if (EngineObject.IsAlive(e.scope) && e.scope!.ActiveInHierarchy) return e.scope;
            return null;
        }
    }

    /// <summary>Whether a pointer event would reach <paramref name="o"/> now: interface input is on, or it lies
    /// within <see cref="ActiveScope"/>. Keyboard shortcuts that press interface buttons ask this.</summary>
    public bool AcceptsInput(SceneObject o) => IsEnabled || (ActiveScope is { } scope && IsWithin(o, scope));

    /// <summary>The object of the graphic under the pointer after this frame's routing, or null.</summary>
    public SceneObject? HoverTarget => EngineObject.IsAlive(_hoverTarget) ? _hoverTarget : null;

    /// <summary>The object of the graphic the press in progress began on, or null.</summary>
    public SceneObject? PressTarget => EngineObject.IsAlive(_pressTarget) ? _pressTarget : null;

    /// <summary>Whether the pointer was over a hittable interface graphic in this frame's routing (scene pointer
    /// handlers may use it to ignore taps meant for the interface).</summary>
    public bool IsPointerOverElement => HoverTarget is not null;

    /// <summary>The pointer is over <paramref name="o"/>'s graphic or a descendant's.</summary>
    public bool IsHovering(SceneObject o) => IsWithin(HoverTarget, o);

    /// <summary>The press in progress began on <paramref name="o"/>'s graphic or a descendant's.</summary>
    public bool IsPressing(SceneObject o) => IsWithin(PressTarget, o);

    /// <summary>The top-level canvases that are drawn, in drawing order (sort order, then hierarchy order).</summary>
    public List<Canvas> GetCanvasesInDrawOrder() => new(CanvasesInDrawOrder());

    /// <summary>The same, in a list this system reuses (valid until the next call), so that routing and drawing
    /// allocate nothing per frame; the hierarchy sort runs only when several canvases are drawn.</summary>
    internal List<Canvas> CanvasesInDrawOrder()
    {
        _drawOrder.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _drawOrder.Add(c);
        if (_drawOrder.Count < 2) return _drawOrder;
        // Insertion sort in place (a handful of canvases; stable, and List.Sort would need a comparer object).
        for (int i = 1; i < _drawOrder.Count; i++)
        {
            var item = _drawOrder[i];
            int j = i - 1;
            while (j >= 0 && CompareDrawOrder(_drawOrder[j], item) > 0)
            {
                _drawOrder[j + 1] = _drawOrder[j];
                j--;
            }
            _drawOrder[j + 1] = item;
        }
        return _drawOrder;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every active, enabled graphic under a drawn
    /// canvas, in drawing order. The drawing backend calls this after the frame; routing uses it in phase 5.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        foreach (var canvas in CanvasesInDrawOrder()) Collect(canvas.SceneObject, into);
    }

    /// <summary>The last-drawn hittable graphic containing <paramref name="canvasPoint"/> (canvas units), or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        CollectGraphics(_scratch);
        for (int i = _scratch.Count - 1; i >= 0; i--)
        {
            var g = _scratch[i];
            // Both tests are pure; the flag checks come first, then the rect (most graphics are not under the
            // pointer), and only then the walk up for canvas groups.
            if (!g.raycastTarget) continue;
            if (g.Contains(canvasPoint) && g.IsHittable) return g;
        }
        return null;
    }

    /// <summary>Whether an interface element that takes the pointer lies at <paramref name="canvasPoint"/>: a press
    /// there belongs to the interface and must not reach the scene behind it. It shields even while interface input
    /// is locked (a screen in transition still covers the scene).</summary>
    public bool ShieldsScene(Vector2 canvasPoint) => Raycast(canvasPoint) is not null;

    internal void ProcessPointer(InputState input)
    {
        _routingScope = null;
        if (!IsEnabled)
        {
            _routingScope = ActiveScope;
            if (_routingScope is null)
            {
                _hoverTarget = null;
                _pressTarget = null;
                _pressClickHandler = null;
                return;
            }
            // What began outside the scope is dropped as a full lock drops it: silently.
            if (!IsWithin(_hoverTarget, _routingScope)) _hoverTarget = null;
            if (!IsWithin(_pressTarget, _routingScope))
            {
                _pressTarget = null;
                _pressClickHandler = null;
            }
        }

        var hit = input.HasPointer ? Raycast(input.PointerCanvasPosition)?.SceneObject : null;
        if (_routingScope is not null && !IsWithin(hit, _routingScope)) hit = null;
        var previous = HoverTarget;
        _hoverTarget = hit;
        if (previous != hit)
        {
            var oldExit = FindHandler<IPointerExitHandler>(previous);
            var newExit = FindHandler<IPointerExitHandler>(hit);
            var oldEnter = FindHandler<IPointerEnterHandler>(previous);
            var newEnter = FindHandler<IPointerEnterHandler>(hit);
            if (oldExit is not null && oldExit != newExit)
                Send<IPointerExitHandler>(oldExit, Event(input, previous), static (h, e) => h.OnPointerExit(e), "pointer exit");
            if (newEnter is not null && newEnter != oldEnter)
                Send<IPointerEnterHandler>(newEnter, Event(input, hit), static (h, e) => h.OnPointerEnter(e), "pointer enter");
        }

        if (input.PointerWentDown)
        {
            _pressTarget = hit;
            _pressClickHandler = FindHandler<IPointerClickHandler>(hit);
            var down = FindHandler<IPointerDownHandler>(hit);
            if (down is not null) Send<IPointerDownHandler>(down, Event(input, hit), static (h, e) => h.OnPointerDown(e), "pointer down");
        }

        if (input.PointerWentUp)
        {
            var pressed = PressTarget;
            var clickAtPress = EngineObject.IsAlive(_pressClickHandler) ? _pressClickHandler : null;
            _pressTarget = null;
            _pressClickHandler = null;
            // The release's event is made only when someone hears it (a tap on the scene reaches no handler here).
            PointerEvent? e = null;
            var up = FindHandler<IPointerUpHandler>(pressed);
            if (up is not null) Send<IPointerUpHandler>(up, e = Event(input, hit, pressed), static (h, ev) => h.OnPointerUp(ev), "pointer up");
            var clickAtRelease = FindHandler<IPointerClickHandler>(hit);
            if (clickAtPress is not null && clickAtPress == clickAtRelease)
                Send<IPointerClickHandler>(clickAtPress, e ?? Event(input, hit, pressed), static (h, ev) => h.OnPointerClick(ev), "pointer click");
        }
    }

    internal void RegisterCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void RegisterEventSystem(EventSystem e)
    {
        if (!_eventSystems.Contains(e)) _eventSystems.Add(e);
    }

    internal void UnregisterEventSystem(EventSystem e) => _eventSystems.Remove(e);

    private PointerEvent Event(InputState input, SceneObject? target) => Event(input, target, PressTarget);

    private static PointerEvent Event(InputState input, SceneObject? target, SceneObject? pressTarget) =>
        new(input.PointerCanvasPosition, input.PointerWindowPosition, target, pressTarget);

    private static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled) into.Add(g);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    private SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled) return o;
            if (ReferenceEquals(o, _routingScope)) break;
        }
        return null;
    }

    private void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call, string what) where T : class
    {
        // Handlers may add or remove components: walk a copy, from a pool so that routing allocates nothing.
        var copy = _sendCopies.Count > 0 ? _sendCopies.Pop() : new List<Component>(8);
        copy.AddRange(target.ComponentList);
        try
        {
            for (int i = 0; i < copy.Count; i++)
            {
                var c = copy[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                try { call(handler, e); }
                catch (Exception ex) { _runtime.ReportError($"{c.GetType().Name}.{what} on '{target.Path}'", ex); }
            }
        }
        finally
        {
            copy.Clear();
            _sendCopies.Push(copy);
        }
    }

    private static bool IsWithin(SceneObject? o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private int CompareDrawOrder(Canvas a, Canvas b)
    {
        int bySort = a.sortOrder.CompareTo(b.sortOrder);
        return bySort != 0 ? bySort : CompareHierarchy(a.SceneObject, b.SceneObject);
    }

    /// <summary>Depth-first hierarchy order of two objects (roots in root order, then children in sibling order; an
    /// ancestor before its descendants), found without building paths.</summary>
    private int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (ReferenceEquals(a, b)) return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        // One is the other's ancestor: the ancestor comes first.
        if (ReferenceEquals(x, y)) return Depth(a).CompareTo(Depth(b));
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        int ix = x.Parent is null ? _runtime.RootIndexOf(x) : x.SiblingIndex;
        int iy = y.Parent is null ? _runtime.RootIndexOf(y) : y.SiblingIndex;
        return ix.CompareTo(iy);
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
