using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tweening;
using Turnfall.Engine.UI;
using Turnfall.Game.App;

namespace Turnfall.Game.Util;

/// <summary>The game's shared helpers: timers, event parameters, camera moves, random picks, placing interface
/// over scene points, and a toolbox of colour, fade and scale helpers.</summary>
public static class Extensions
{
#pragma warning disable IDE1006 // the game's own lower-case name for the counter
    /// <summary>Counter behind the identifiers <see cref="Timer"/> returns in the current game (the first is 1).</summary>
    public static int id
    {
        get => GameContext.Current.TimerCount;
        set => GameContext.Current.TimerCount = value;
    }
#pragma warning restore IDE1006

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time — never
    /// inside this call, not even for 0 — and returns the timer's identifier (its tween tag).</summary>
    public static int Timer(Action? action, float delay)
    {
        int timerId = ++id;
        // The identifier itself is the tag, in a box made ahead (the tweening package matches number tags by value,
        // so a kill with the number boxed anew still finds it). The action goes in as it is (no wrapper to
        // allocate); a missing one fires as a call that does nothing.
        GameTweens.Delay(delay, NumberTags.For(timerId), action ?? NoAction);
        return timerId;
    }

    private static readonly Action NoAction = static () => { };

    /// <summary>Each pair in insertion order as "{key}={value};", nothing between pairs.</summary>
    public static string ParseEventValues(IEnumerable<KeyValuePair<string, string>> values)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var (key, value) in values) sb.Append(key).Append('=').Append(value).Append(';');
        return sb.ToString();
    }

    /// <summary>Tweens <paramref name="target"/>'s world position to <paramref name="endValue"/>'s and its rotation
    /// to <paramref name="endValue"/>'s local rotation (shortest way), both tagged with the target; a duration
    /// of 0 lands on the next tween update.</summary>
    public static void SetTransform(Transform target, Transform endValue, float duration)
    {
        GameTweens.Position(target, endValue.Position, duration, target);
        GameTweens.Rotation(target, endValue.LocalRotation, duration, target, null);
    }

    /// <summary><paramref name="first"/> when equal, else uniform from the smaller (inclusive) to the larger
    /// (exclusive).</summary>
    public static int Random(int first, int second)
    {
        if (first == second) return first;
        return GameRandom.Range(Math.Min(first, second), Math.Max(first, second));
    }

    /// <summary>Uniform between the two, both inclusive, in either order.</summary>
    public static float Random(float first, float second) => GameRandom.Range(first, second);

    /// <summary>A uniformly drawn element; the default value for an empty list.</summary>
    public static T? RandomObject<T>(IReadOnlyList<T> list) => list.Count == 0 ? default : list[Random(0, list.Count)];

    public static T LastObject<T>(IReadOnlyList<T> list) => list[list.Count - 1];

    /// <summary>Places <paramref name="rectTransform"/> (anchored at the centre of <paramref name="parentRect"/>)
    /// over a scene point: with p its viewport point and W × H the parent's size, the anchored position becomes
    /// (p.x·W − W/2, p.y·H − H/2).</summary>
    public static void SetAnchoredPositionFromScene(RectTransform rectTransform, Camera sceneCamera, Vector3 scenePosition, RectTransform parentRect)
    {
        var p = sceneCamera.WorldToViewportPoint(scenePosition);
        var size = parentRect.Size;
        rectTransform.AnchoredPosition = new Vector2(p.X * size.X - size.X * 0.5f, p.Y * size.Y - size.Y * 0.5f);
    }

    // ---- toolbox ----

    public static void SetColor(Button button, Color imageColor, Color textColor)
    {
        var own = button.SceneObject.GetComponent<Image>();
        if (own is not null) own.color = imageColor;
        foreach (var child in button.SceneObject.Children)
        {
            var g = child.GetComponent<Graphic>();
            if (g is Image) g.color = imageColor;
            else if (g is Text) g.color = textColor;
        }
    }

    public static void SetAlphaInAllChildren(SceneObject ga, float alpha)
    {
        var own = ga.GetComponent<Graphic>();
        if (own is not null) own.color = own.color.WithAlpha(alpha);
        foreach (var child in ga.Children)
        {
            var g = child.GetComponent<Graphic>();
            if (g is not null) g.color = g.color.WithAlpha(alpha);
        }
    }

    public static Color SetAlpha(this Color color, float alpha) => color.WithAlpha(alpha);

    public static Color SetRandomColor(this Color color, float offset) => new(
        Random(color.R - offset, color.R + offset),
        Random(color.G - offset, color.G + offset),
        Random(color.B - offset, color.B + offset),
        color.A);

    /// <summary>Plays the clip at position <paramref name="index"/>; false when there is no such clip.</summary>
    public static bool Play(ClipAnimation animation, int index)
    {
        var names = animation.ClipNames;
        if (index < 0 || index >= names.Count) return false;
        animation.Play(names[index]);
        return true;
    }

    /// <summary>Angle between two vectors in degrees (0..180); undefined for a zero vector.</summary>
    public static float AngleTo(Vector3 v1, Vector3 v2) =>
        MathF.Acos(Vector3.Dot(v1, v2) / MathF.Sqrt(v2.LengthSquared() * v1.LengthSquared())) * 360f / 6.2831855f;

    public static void Fade(IEnumerable<Graphic> graphics, float alpha, float duration)
    {
        foreach (var g in graphics) GameTweens.Alpha(g, alpha, duration);
    }

    public static void ResetTransform(Transform target) => target.SetLocalPose(Vector3.Zero, Quaternion.Identity);

    public static void Show(Transform transform, Vector3 scale, float duration)
    {
        transform.SceneObject.SetActive(true);
        GameTweens.LocalScale(transform, scale, duration, transform, sc.uiset?.showScaleCurve);
    }

    /// <summary>Scales to zero over a fixed 0.2 s (whatever <paramref name="duration"/> is), then deactivates.</summary>
    public static void Hide(Transform transform, float duration)
    {
        _ = duration;
        GameTweens.LocalScale(transform, Vector3.Zero, 0.2f, transform, sc.uiset?.hideScaleCurve,
            () => transform.SceneObject.SetActive(false));
    }
}
