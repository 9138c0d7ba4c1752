namespace Turnfall.Engine.Particles;

/// <summary>How the drawer shows particles.</summary>
public enum ParticleRenderMode
{
    /// <summary>Camera-facing quads showing <c>sprite</c>, turned by each particle's rotation.</summary>
    Billboard = 0,

    /// <summary>Flat paper strips of aspect <c>confettiAspect</c> tumbling about each particle's own axis.</summary>
    Confetti = 1,

    /// <summary>Small lit spheres.</summary>
    Sphere = 2,
}
