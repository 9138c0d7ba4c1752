using Turnfall.Engine.Particles;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Services;

/// <summary>The component on an effect template's root: its kind, its particle system and its renderer (either may be
/// absent).</summary>
public sealed class Effect : Component
{
    public VFX vfx;

#pragma warning disable CA1720, IDE1006 // the designer fields carry their type's names by design
    public ParticleSystem? ParticleSystem;

    public Renderer? Renderer;
#pragma warning restore CA1720, IDE1006
}
