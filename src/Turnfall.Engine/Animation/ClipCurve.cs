namespace Turnfall.Engine.Animation;

/// <summary>
/// One animated property of a clip: the object at <see cref="Path"/> below the animated object ('/'-separated
/// child names; empty for the animated object itself), the <see cref="Component"/> by its simple type name
/// ("CanvasGroup"), or "Transform" / "RectTransform" / "SceneObject", and the <see cref="Property"/>:
/// <list type="bullet">
/// <item>Transform (and RectTransform): localPosition.x/y/z, localScale.x/y/z, localEulerAngles.x/y/z (degrees);</item>
/// <item>RectTransform: anchoredPosition.x/y, sizeDelta.x/y (canvas units);</item>
/// <item>SceneObject: active (read as steps: the latest key's value, on when it is not 0);</item>
/// <item>any other component: a public, writable float, double, int (rounded to the nearest) or bool (read as
/// steps, on when not 0) instance field or property.</item>
/// </list>
/// </summary>
public sealed record ClipCurve(string Path, string Component, string Property, AnimationCurve Curve)
{
    /// <summary>"Panel/Title CanvasGroup.alpha", for messages.</summary>
    public override string ToString() => $"{(Path.Length == 0 ? "(self)" : Path)} {Component}.{Property}";
}
