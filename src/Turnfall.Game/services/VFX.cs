namespace Turnfall.Game.Services;

/// <summary>The kind of a particle effect.</summary>
public enum VFX
{
    None = 0,
    DestroySphere = 1,
    WinConfetti = 2,
    Sparkles = 3,
}
