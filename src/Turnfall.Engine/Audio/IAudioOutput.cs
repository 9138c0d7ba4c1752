namespace Turnfall.Engine.Audio;

/// <summary>Plays short synthesized sounds. The window backend plays them on the sound card; headless runs and
/// machines without an audio device use <see cref="SilentAudioOutput"/> (or a backend that found no device),
/// which accepts every call and plays nothing.</summary>
public interface IAudioOutput
{
    /// <summary>Whether sounds are actually heard.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="sound"/> at once (callable from any frame phase on the main thread);
    /// <paramref name="volume"/> 0..1 scales the sound's own volume.</summary>
    void Play(SynthSound sound, float volume = 1f);
}
