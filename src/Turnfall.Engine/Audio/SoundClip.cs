namespace Turnfall.Engine.Audio;

/// <summary>
/// A sound rendered once to 16-bit mono PCM (<see cref="SoundSynth"/>), ready for an <see cref="IAudioOutput"/> to
/// load and play many times. Immutable; clips are told apart by identity, so make each once (at start-up) and keep it.
/// </summary>
public sealed class SoundClip
{
    private readonly short[] _samples;

    private SoundClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        int peak = 0;
        foreach (short s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        Peak = peak;
    }

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples, −32767..32767.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds.</summary>
    public float DurationSeconds => _samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public int Peak { get; }

    public static SoundClip Render(SynthSound sound, int sampleRate = SoundSynth.DefaultSampleRate) =>
        new(sound.Name, SoundSynth.Render(sound, sampleRate), sampleRate);

    public static SoundClip Render(SoundPhrase phrase, int sampleRate = SoundSynth.DefaultSampleRate) =>
        new(phrase.Name, SoundSynth.Render(phrase, sampleRate), sampleRate);
}
