using System.Numerics;
using Turnfall.Engine.Scene;

namespace UI;

/// <summary>
/// Lays the active children of its rect out in one row, left to right, centred on the rect's centre and
/// <see cref="spacing"/> canvas units apart (edge to edge), each child at its own width; heights and vertical
/// anchors are left alone. Runs in its per-frame hook (phase 6), and on <see cref="Arrange"/> for code that has just
/// added children and wants them placed before the frame is drawn.
/// </summary>
public sealed class RowLayout : Component
{
    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float spacing = 24;

    protected override void OnUpdate() => Arrange();

    public void Arrange()
    {
        var children = SceneObject.Children;
        float total = 0;
        int count = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (Skip(children[i])) continue;
            total += children[i].RectTransform!.Size.X;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        float x = -total * 0.5f;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (Skip(c)) continue;
            var rt = c.RectTransform!;
            float w = rt.Size.X;
            // Centre anchors horizontally, so that the anchored x is the offset from this rect's centre.
            if (rt.AnchorMin.X != 0.5f) rt.AnchorMin = rt.AnchorMin with { X = 0.5f };
            if (rt.AnchorMax.X != 0.5f) rt.AnchorMax = rt.AnchorMax with { X = 0.5f };
            var at = new Vector2(x + w * rt.Pivot.X, rt.AnchoredPosition.Y);
            if (at != rt.AnchoredPosition) rt.AnchoredPosition = at;
            x += w + spacing;
        }
    }

    private static bool Skip(SceneObject o) => o.IsDestroyed || !o.ActiveSelf || o.RectTransform is null;
}
