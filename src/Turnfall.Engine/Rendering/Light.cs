using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// The scene's directional light: it shines along its object's forward (−Z) with <see cref="color"/> ×
/// <see cref="intensity"/>, and fills shaded sides with a hemisphere ambient that blends from
/// <see cref="groundColor"/> (surfaces facing down) to <see cref="skyColor"/> (facing up). The first enabled
/// light is the one drawn; without one the drawer uses <see cref="DefaultDirection"/> and the field defaults.
/// </summary>
public sealed class Light : Component
{
    /// <summary>Direction of the default light: from the upper left and in front of the default view.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.55f, -0.75f, -0.4f));

    /// <summary>Light colour (warm by default).</summary>
    public Color color = new(1f, 0.94f, 0.84f);

    /// <summary>Multiplier of <see cref="color"/>.</summary>
    public float intensity = 0.75f;

    /// <summary>Ambient light on surfaces facing up (cool by default).</summary>
    public Color skyColor = new(0.47f, 0.52f, 0.62f);

    /// <summary>Ambient light on surfaces facing down.</summary>
    public Color groundColor = new(0.3f, 0.28f, 0.3f);

    /// <summary>Multiplier of both ambient colours.</summary>
    public float ambientIntensity = 1f;

    /// <summary>Whether this light casts shadows.</summary>
    public bool shadows = true;

    /// <summary>How far (metres) from the middle of the shadow casters shadows are drawn; a smaller distance
    /// gives sharper shadows.</summary>
    public float shadowDistance = 14f;

    /// <summary>0 (no darkening) to 1 (only ambient light in shadow).</summary>
    public float shadowStrength = 0.85f;

    /// <summary>Unit direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.Of(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(Runtime).Remove(this);
}
