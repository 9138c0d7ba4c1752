using System.Numerics;
using Turnfall.Engine.Scene;

namespace Tavos;

/// <summary>Tweens a transform's local scale, unclamped (a curve overshoot overshoots the scale).</summary>
public class TavoScale : Tavo
{
    public Transform? target;
    public Vector3 startScale;
    public Vector3 endScale;

    public Transform? Target => target;

    public Vector3 StartScale { get => startScale; set => startScale = value; }

    public Vector3 EndScale { get => endScale; set => endScale = value; }

    protected override void UpdateInternal(float t)
    {
        if (target is not null) target.LocalScale = TavoTargets.Unclamped(startScale, endScale, t);
    }
}
