namespace Turnfall.Engine.Audio;

/// <summary>An audio output that plays nothing and counts what it was asked to play (headless runs, tests).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    // Room for every sound the game has, so that a sound's first play does not grow the table.
    private readonly Dictionary<string, int> _playsByName = new(64, StringComparer.Ordinal);
    private readonly HashSet<SoundClip> _preloaded = new();

    public bool IsAvailable => false;

    public float MasterVolume { get; set; } = 1f;

    /// <summary>Sounds asked for so far.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The volume and pitch of the latest play.</summary>
    public float LastVolume { get; private set; }

    public float LastPitch { get; private set; }

    /// <summary>Clips preloaded so far.</summary>
    public int PreloadedCount => _preloaded.Count;

    /// <summary>Plays asked for of the sound or clip named <paramref name="name"/>.</summary>
    public int PlaysOf(string name) => _playsByName.GetValueOrDefault(name);

    public void Play(SynthSound sound, float volume = 1f) => Count(sound.Name, volume, 1f);

    public void Preload(SoundClip clip) => _preloaded.Add(clip);

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) => Count(clip.Name, volume, pitch);

    private void Count(string name, float volume, float pitch)
    {
        PlayCount++;
        LastVolume = volume;
        LastPitch = pitch;
        _playsByName[name] = _playsByName.GetValueOrDefault(name) + 1;
    }
}
