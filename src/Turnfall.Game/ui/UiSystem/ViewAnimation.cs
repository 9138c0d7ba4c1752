using Turnfall.Engine.Scene;

namespace Kelo.UiSystem;

/// <summary>Shows and hides a piece of interface with tween timelines instead of clips.</summary>
public abstract class ViewAnimation : Component
{
    /// <summary>Reaches the shown look; <paramref name="callback"/> runs once then (before returning when
    /// <paramref name="immediately"/>).</summary>
    public abstract void Show(bool immediately, Action? callback);

    public abstract void Hide(bool immediately, Action? callback);

    /// <summary>Back to the initial look, without a callback.</summary>
    public abstract void ResetAnimation();
}
