using Turnfall.Engine.Audio;
using Turnfall.Sdk.Haptics;

namespace Turnfall.Desktop.Game;

/// <summary>Plays each haptic feedback kind as a short synthesized click through the window's audio.</summary>
public sealed class HapticSounds(IAudioOutput audio) : IHapticSoundSink
{
    private readonly Dictionary<HapticKind, SynthSound> _sounds = new();

    public void Play(HapticKind kind, HapticClick click)
    {
        if (!_sounds.TryGetValue(kind, out var sound))
        {
            // A decaying tone at the kind's pitch; the decay rate makes it fade out over its duration.
            float decay = 5f / MathF.Max(0.005f, click.DurationSeconds);
            sound = new SynthSound($"haptic-{kind}", click.DurationSeconds * 1.5f, click.FrequencyHz, click.FrequencyHz * 0.9f,
                0.15f, 0.0005f, decay, 1f);
            _sounds[kind] = sound;
        }
        audio.Play(sound, click.Volume);
    }
}
