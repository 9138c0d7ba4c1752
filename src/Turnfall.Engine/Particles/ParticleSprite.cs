namespace Turnfall.Engine.Particles;

/// <summary>Built-in images for billboard particles (drawn white, tinted by the particle colour).</summary>
public enum ParticleSprite
{
    /// <summary>A soft round dot.</summary>
    Dot = 0,

    /// <summary>A four-pointed glint with a glow.</summary>
    Sparkle = 1,

    /// <summary>A filled five-pointed star.</summary>
    Star = 2,

    /// <summary>A plain square.</summary>
    Square = 3,
}
