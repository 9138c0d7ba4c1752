using System.Numerics;

namespace Turnfall.Engine.Scene;

/// <summary>
/// Layout of an interface object in canvas units (the design canvas is 1080 × 1920, origin bottom-left, y up).
/// The anchors pick a box inside the parent rect (fractions 0..1); the rect's size is that box's size plus
/// <see cref="SizeDelta"/>; its pivot lands at the anchor box's pivot point plus <see cref="AnchoredPosition"/>.
/// A rect whose parent has no rect transform is laid out in the whole canvas (<see cref="GameRuntime.CanvasSize"/>),
/// or, when its object carries a <see cref="UI.Canvas"/> that avoids the bottom inset, in the canvas above
/// <see cref="GameRuntime.BottomInset"/>; a canvas that covers the window is laid out in the whole canvas whatever
/// its parent. Layout is computed on every read, so it follows such changes at once.
/// Local scale scales the rect around its pivot and everything below it.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal RectTransform(SceneObject owner) : base(owner) { }

    /// <summary>Set by a <see cref="UI.Canvas"/> on this object: as a top-level rect, keep clear of the bottom inset.</summary>
    internal bool AvoidsBottomInset { get; set; }

    /// <summary>Set by a <see cref="UI.Canvas"/> on this object: lay out in the whole canvas, whatever the parent.</summary>
    internal bool CoversWindow { get; set; }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkChanged(); } }

    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkChanged(); } }

    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkChanged(); } }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkChanged(); } }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkChanged(); } }

    /// <summary>The rect's size before scaling (anchor box plus size delta).</summary>
    public Vector2 Size => LayoutIn(ParentLayoutRect()).Size;

    /// <summary>Sets the size delta so that the rect (before scaling) has exactly this size.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ParentLayoutRect();
        var box = (_anchorMax - _anchorMin) * parent.Size;
        SizeDelta = size - box;
    }

    /// <summary>The rect in the parent's unscaled layout space (no scales applied).</summary>
    public Rect LocalRect => LayoutIn(ParentLayoutRect());

    /// <summary>The rect as drawn, in canvas units: the layout with every scale up the chain applied.</summary>
    public Rect CanvasRect
    {
        get
        {
            var (parentRect, parentScale) = ParentDrawn();
            var box = AnchorBox(parentRect);
            var size = box.Size + _sizeDelta * parentScale;
            var pivotPoint = box.Min + box.Size * _pivot + _anchoredPosition * parentScale;
            var full = size * new Vector2(LocalScale.X, LocalScale.Y);
            var min = pivotPoint - full * _pivot;
            return new Rect(min.X, min.Y, full.X, full.Y);
        }
    }

    /// <summary>Accumulated scale of this rect (its own and its parents').</summary>
    public Vector2 CanvasScale
    {
        get
        {
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            if (CoversWindow) return s;
            for (var p = SceneObject.Parent; p?.RectTransform is { } r; p = p.Parent)
            {
                s *= new Vector2(r.LocalScale.X, r.LocalScale.Y);
                // A rect laid out over the whole window is not scaled by what lies above it either.
                if (r.CoversWindow) break;
            }
            return s;
        }
    }

    /// <summary>The pivot point in canvas units (z is 0).</summary>
    public override Vector3 Position
    {
        get
        {
            var r = CanvasRect;
            var p = r.Min + r.Size * _pivot;
            return new Vector3(p, 0);
        }
        set
        {
            var current = Position;
            var (_, parentScale) = ParentDrawn();
            var delta = new Vector2(value.X - current.X, value.Y - current.Y);
            AnchoredPosition = _anchoredPosition + new Vector2(Div(delta.X, parentScale.X), Div(delta.Y, parentScale.Y));
        }
    }

    /// <summary>The pivot relative to the parent's pivot, in the parent's unscaled layout units (a parent without a
    /// rect transform counts as the whole canvas with its pivot at the centre); z is kept as set. Writing x and y
    /// moves <see cref="AnchoredPosition"/>, so code and tweens that move a local position move the rect.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference(ParentLayoutRect()) + _anchoredPosition - ParentPivot();
            return new Vector3(p, base.LocalPosition.Z);
        }
        set
        {
            var anchored = new Vector2(value.X, value.Y) - AnchorReference(ParentLayoutRect()) + ParentPivot();
            if (value.Z != base.LocalPosition.Z) base.LocalPosition = new Vector3(0, 0, value.Z);
            AnchoredPosition = anchored;
        }
    }

    /// <summary>Stretches the rect over the whole parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        MarkChanged();
    }

    private Rect LayoutIn(Rect parent)
    {
        var box = AnchorBox(parent);
        var size = box.Size + _sizeDelta;
        var pivotPoint = box.Min + box.Size * _pivot + _anchoredPosition;
        var min = pivotPoint - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Rect AnchorBox(Rect parent)
    {
        var min = parent.Min + parent.Size * _anchorMin;
        var max = parent.Min + parent.Size * _anchorMax;
        return Rect.FromMinMax(min, max);
    }

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + parent.Size * (_anchorMin + (_anchorMax - _anchorMin) * _pivot);

    private Vector2 ParentPivot()
    {
        var parent = SceneObject.Parent?.RectTransform;
        if (parent is null || CoversWindow)
        {
            var area = RootArea();
            return area.Min + area.Size * 0.5f;
        }
        return parent.LocalRect.Size * parent.Pivot;
    }

    private Rect ParentLayoutRect()
    {
        var parent = SceneObject.Parent?.RectTransform;
        if (parent is null || CoversWindow) return RootArea();
        return parent.LocalRect with { X = 0, Y = 0 };
    }

    private (Rect Rect, Vector2 Scale) ParentDrawn()
    {
        var parent = SceneObject.Parent?.RectTransform;
        if (parent is null || CoversWindow) return (RootArea(), Vector2.One);
        return (parent.CanvasRect, parent.CanvasScale);
    }

    /// <summary>Where a rect without a rect-transform parent is laid out: the whole canvas, or the canvas above the
    /// bottom inset for a canvas that avoids it.</summary>
    private Rect RootArea()
    {
        var runtime = SceneObject.Runtime;
        var size = runtime.CanvasSize;
        if (!AvoidsBottomInset || CoversWindow) return new Rect(0, 0, size.X, size.Y);
        float inset = runtime.ClampedBottomInset;
        return new Rect(0, inset, size.X, size.Y - inset);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
