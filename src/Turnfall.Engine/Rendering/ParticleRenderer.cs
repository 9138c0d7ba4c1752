namespace Turnfall.Engine.Rendering;

/// <summary>
/// The material of a particle system on the same object: its resolved colour multiplies every particle's colour,
/// so an effect copy can be tinted through its own instance material or an override without touching the
/// particles' start colours. Optional; without it particles are drawn in their own colours.
/// </summary>
public sealed class ParticleRenderer : Renderer;
