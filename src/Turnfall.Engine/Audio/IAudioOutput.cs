namespace Turnfall.Engine.Audio;

/// <summary>Plays short synthesized sounds. The window backend plays them on the sound card; headless runs and
/// machines without an audio device use <see cref="SilentAudioOutput"/> (or a backend that found no device),
/// which accepts every call and plays nothing. Main thread only; every call may come from any frame phase.</summary>
public interface IAudioOutput
{
    /// <summary>Whether sounds are actually heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Scales every sound, 0..1 (0 silences everything, haptic clicks included).</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="sound"/> at once; <paramref name="volume"/> 0..1 scales the sound's own volume.
    /// The first play of a description loads it.</summary>
    void Play(SynthSound sound, float volume = 1f);

    /// <summary>Loads <paramref name="clip"/> so that playing it later costs no loading (call at start-up).</summary>
    void Preload(SoundClip clip);

    /// <summary>Starts <paramref name="clip"/> at once on a free voice of its own (several plays may overlap);
    /// <paramref name="volume"/> 0..1, <paramref name="pitch"/> a rate factor (1 as rendered). A clip not preloaded is
    /// loaded first. Allocates nothing once the clip is loaded.</summary>
    void Play(SoundClip clip, float volume = 1f, float pitch = 1f);
}
