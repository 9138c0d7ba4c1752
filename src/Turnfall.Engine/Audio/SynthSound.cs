namespace Turnfall.Engine.Audio;

/// <summary>
/// A short synthesized sound described by numbers, so that no sound file ships: a sine tone that glides from
/// <see cref="StartHz"/> to <see cref="EndHz"/> (with an optional partial an octave up, <see cref="Overtone"/>),
/// mixed with white noise, under an envelope that rises smoothly over <see cref="AttackSeconds"/>, decays
/// exponentially at <see cref="DecayPerSecond"/> and fades to silence over the last <see cref="ReleaseSeconds"/>
/// of <see cref="DurationSeconds"/>. Equal descriptions sound the same (the noise is seeded), so a backend may
/// cache one loaded sound per description.
/// </summary>
public sealed record SynthSound(
    string Name,
    float DurationSeconds,
    float StartHz,
    float EndHz,
    float NoiseAmount,
    float AttackSeconds,
    float DecayPerSecond,
    float Volume,
    int NoiseSeed = 1,
    float Overtone = 0f,
    float ReleaseSeconds = 0.002f)
{
    /// <summary>A crisp interface click: 25 ms, a 2 kHz blip with a burst of noise.</summary>
    public static readonly SynthSound Click = new("click", 0.025f, 2000, 1800, 0.4f, 0.0005f, 180, 0.8f);

    /// <summary>A light tick (a block step, a counter): 40 ms, a high tone with little noise.</summary>
    public static readonly SynthSound Tick = new("tick", 0.04f, 3200, 2600, 0.1f, 0.001f, 120, 0.6f);

    /// <summary>A soft thump (a ball landing in a cup): 180 ms, a low tone falling from 140 to 60 Hz.</summary>
    public static readonly SynthSound Thump = new("thump", 0.18f, 140, 60, 0.15f, 0.003f, 22, 1f);
}
