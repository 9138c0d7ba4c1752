namespace Turnfall.Engine.Particles;

/// <summary>A number of particles emitted at once, <see cref="time"/> seconds into each cycle of the system,
/// repeated <see cref="cycles"/> times <see cref="interval"/> seconds apart.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds from the start of the cycle.</summary>
    public float time;

    /// <summary>Particles per firing; with <see cref="countMax"/> above it, the least of a random count.</summary>
    public int count = 10;

    /// <summary>Most particles per firing (inclusive); 0 or less means exactly <see cref="count"/>.</summary>
    public int countMax;

    /// <summary>How many times it fires per cycle.</summary>
    public int cycles = 1;

    /// <summary>Seconds between firings.</summary>
    public float interval = 0.1f;
}
