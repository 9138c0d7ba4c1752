namespace Turnfall.Engine.Audio;

/// <summary>An audio output that plays nothing and counts what it was asked to play (headless runs, tests).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAvailable => false;

    /// <summary>Sounds asked for so far.</summary>
    public int PlayCount { get; private set; }

    public void Play(SynthSound sound, float volume = 1f) => PlayCount++;
}
