using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace UI;

/// <summary>Builds interface pieces in code. A rectangle made by <see cref="CreateRect"/> carries its centre as its
/// position: the pieces are anchored at their parent's centre with their pivot at their own.</summary>
public static class UIHelper
{
    /// <summary>Largest text size <see cref="CreateText"/> fits, in canvas units.</summary>
    public const int MaxTextSize = 100;

    public static Rect CreateRect(Vector2 centerPosition, Vector2 size) => new(centerPosition.X, centerPosition.Y, size.X, size.Y);

    public static Image CreateImage(RectTransform parent, Color color, Sprite? sprite, Rect rect, bool preserveAspect)
    {
        var o = Place(parent, "Image", rect);
        var image = o.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.preserveAspect = preserveAspect;
        return image;
    }

    public static Text CreateText(RectTransform parent, string textString, Rect rect, string font)
    {
        var o = Place(parent, "Text", rect);
        var text = o.AddComponent<Text>();
        text.text = textString;
        text.alignment = TextAnchor.MiddleCenter;
        text.font = font;
        text.bestFit = true;
        text.maxFontSize = MaxTextSize;
        return text;
    }

    private static SceneObject Place(RectTransform parent, string name, Rect rect)
    {
        var o = parent.SceneObject.CreateChild(name, rect: true);
        var rt = o.RectTransform!;
        rt.AnchoredPosition = new Vector2(rect.X, rect.Y);
        rt.SizeDelta = new Vector2(rect.Width, rect.Height);
        rt.LocalScale = Vector3.One;
        return o;
    }
}
