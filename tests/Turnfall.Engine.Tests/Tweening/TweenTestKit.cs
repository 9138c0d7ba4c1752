using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Tweening;

/// <summary>A component with a colour and a fill amount for tweens to drive.</summary>
public sealed class Swatch : Component, IColorHolder, IFillHolder
{
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; }
}

internal static class TweenTestKit
{
    public static void Frames(this GameRuntime runtime, int count)
    {
        for (int i = 0; i < count; i++) runtime.RunFixedFrame();
    }
}
