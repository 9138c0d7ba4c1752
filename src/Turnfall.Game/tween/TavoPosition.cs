/*
 * Each update interpolates between the two positions and writes the result to the target in the
 * chosen space; without a target it does nothing.
 */
using System.Numerics;
using Turnfall.Engine.Scene;

namespace Tavos;

/// <summary>Tweens a transform's world (space 0) or local (space 1) position, unclamped.</summary>
public class TavoPosition : Tavo
{
    public int space = 1;
    public Transform? target;
    public Vector3 startPosition;
    public Vector3 endPosition;

    public int Space { get => space; set => space = value; }

    public Transform? Target => target;

    public Vector3 StartPosition { get => startPosition; set => startPosition = value; }

    public Vector3 EndPosition { get => endPosition; set => endPosition = value; }

    protected override void UpdateInternal(float t)
    {
        if (target is null) return;
        // From X 0 to X 10, t 1.2 gives 12, past the end.
        var v = TavoTargets.Unclamped(startPosition, endPosition, t);
        // Only 0 selects world space; any other number writes the local position.
        if (space == TavoTargets.WorldSpace) target.Position = v;
        else target.LocalPosition = v;
    }
}
