namespace Turnfall.Engine.Audio;

/// <summary>Renders <see cref="SynthSound"/>s and <see cref="SoundPhrase"/>s to 16-bit mono PCM. Pure and
/// deterministic: no device needed.</summary>
public static class SoundSynth
{
    /// <summary>Sample rate the backends use, in samples per second.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>The loudest a mixed phrase may get, as a fraction of full scale (headroom against clipping).</summary>
    public const float MaxPeak = 0.9f;

    /// <summary>The sound's samples at <paramref name="sampleRate"/>: round(duration × rate) of them, in −32767..32767.</summary>
    public static short[] Render(SynthSound sound, int sampleRate = DefaultSampleRate)
    {
        var mix = RenderFloat(sound, sampleRate);
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) samples[i] = ToPcm(mix[i]);
        return samples;
    }

    /// <summary>The phrase's notes mixed at their offsets, scaled down as a whole when the sum would pass
    /// <see cref="MaxPeak"/>; round(duration × rate) samples.</summary>
    public static short[] Render(SoundPhrase phrase, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(phrase);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        var mix = new float[(int)MathF.Round(phrase.DurationSeconds * sampleRate)];
        foreach (var note in phrase.Notes)
        {
            var part = RenderFloat(note.Sound, sampleRate);
            int offset = (int)MathF.Round(note.StartSeconds * sampleRate);
            for (int i = 0; i < part.Length && offset + i < mix.Length; i++) mix[offset + i] += part[i];
        }
        float peak = 0;
        foreach (float v in mix) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > MaxPeak ? MaxPeak / peak : 1;
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) samples[i] = ToPcm(mix[i] * gain);
        return samples;
    }

    private static short ToPcm(float v) => (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    private static float[] RenderFloat(SynthSound sound, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        if (!float.IsFinite(sound.DurationSeconds) || sound.DurationSeconds <= 0 || sound.DurationSeconds > 10)
            throw new ArgumentException($"sound '{sound.Name}': duration must be above 0 and at most 10 s, not {sound.DurationSeconds}");
        // Any other number that is not finite would fill the sound with NaN, which plays as noise or silence.
        foreach (var (what, value) in new[] { ("StartHz", sound.StartHz), ("EndHz", sound.EndHz), ("NoiseAmount", sound.NoiseAmount),
                     ("AttackSeconds", sound.AttackSeconds), ("DecayPerSecond", sound.DecayPerSecond), ("Volume", sound.Volume),
                     ("Overtone", sound.Overtone), ("ReleaseSeconds", sound.ReleaseSeconds) })
            if (!float.IsFinite(value)) throw new ArgumentException($"sound '{sound.Name}': {what} must be a finite number, not {value}");
        int n = (int)MathF.Round(sound.DurationSeconds * sampleRate);
        var samples = new float[n];
        var noise = new Random(sound.NoiseSeed);
        double phase = 0;
        float volume = Math.Clamp(sound.Volume, 0, 1);
        float noiseAmount = Math.Clamp(sound.NoiseAmount, 0, 1);
        float overtone = Math.Clamp(sound.Overtone, 0, 1);
        // The partial shares the tone's part of the mix, so tone + overtone + noise never passes full scale.
        float toneShare = (1 - noiseAmount) / (1 + overtone);
        float release = Math.Max(0.0005f, sound.ReleaseSeconds) * sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float u = n > 1 ? i / (float)(n - 1) : 0;
            // Gliding frequency: integrate the phase step by step so the glide has no clicks.
            float hz = sound.StartHz + (sound.EndHz - sound.StartHz) * u;
            phase += 2 * Math.PI * hz / sampleRate;
            // A smooth (half-cosine) rise, then the decay, and a fade over the release so the sound never ends on a step.
            float a = sound.AttackSeconds > 0 ? MathF.Min(1, t / sound.AttackSeconds) : 1;
            float attack = 0.5f - 0.5f * MathF.Cos(MathF.PI * a);
            float tail = MathF.Min(1, (n - 1 - i) / release);
            float envelope = attack * MathF.Exp(-t * sound.DecayPerSecond) * tail;
            float tone = ((float)Math.Sin(phase) + overtone * (float)Math.Sin(2 * phase)) * toneShare;
            float hiss = (noise.NextSingle() * 2 - 1) * noiseAmount;
            samples[i] = (tone + hiss) * envelope * volume;
        }
        return samples;
    }
}
