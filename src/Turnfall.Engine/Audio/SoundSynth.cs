namespace Turnfall.Engine.Audio;

/// <summary>Renders a <see cref="SynthSound"/> to 16-bit mono PCM. Pure and deterministic: no device needed.</summary>
public static class SoundSynth
{
    /// <summary>Sample rate the backends use, in samples per second.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>The sound's samples at <paramref name="sampleRate"/>: round(duration × rate) of them, in −32767..32767.</summary>
    public static short[] Render(SynthSound sound, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        if (!float.IsFinite(sound.DurationSeconds) || sound.DurationSeconds <= 0 || sound.DurationSeconds > 10)
            throw new ArgumentException($"sound '{sound.Name}': duration must be above 0 and at most 10 s, not {sound.DurationSeconds}");
        int n = (int)MathF.Round(sound.DurationSeconds * sampleRate);
        var samples = new short[n];
        var noise = new Random(sound.NoiseSeed);
        double phase = 0;
        float volume = Math.Clamp(sound.Volume, 0, 1);
        float noiseAmount = Math.Clamp(sound.NoiseAmount, 0, 1);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float u = n > 1 ? i / (float)(n - 1) : 0;
            // Gliding frequency: integrate the phase step by step so the glide has no clicks.
            float hz = sound.StartHz + (sound.EndHz - sound.StartHz) * u;
            phase += 2 * Math.PI * hz / sampleRate;
            float attack = sound.AttackSeconds > 0 ? MathF.Min(1, t / sound.AttackSeconds) : 1;
            // A short fade over the last 2 ms so the sound never ends on a step.
            float tail = MathF.Min(1, (n - 1 - i) / (0.002f * sampleRate));
            float envelope = attack * MathF.Exp(-t * sound.DecayPerSecond) * tail;
            float tone = (float)Math.Sin(phase) * (1 - noiseAmount);
            float hiss = (noise.NextSingle() * 2 - 1) * noiseAmount;
            samples[i] = (short)(Math.Clamp((tone + hiss) * envelope * volume, -1f, 1f) * short.MaxValue);
        }
        return samples;
    }
}
