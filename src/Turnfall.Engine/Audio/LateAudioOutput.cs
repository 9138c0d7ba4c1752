namespace Turnfall.Engine.Audio;

/// <summary>
/// An audio output whose device arrives after the game is built: a game made on a worker thread while the window
/// opens. Until <see cref="Attach"/> it plays nothing and only remembers the clips preloaded and the master volume;
/// attaching (on the main thread, before the first frame) preloads them on the device and passes every later call
/// through.
/// </summary>
public sealed class LateAudioOutput : IAudioOutput
{
    private readonly List<SoundClip> _preloaded = new();
    private IAudioOutput? _device;
    private float _masterVolume = 1f;

    public bool IsAvailable => _device?.IsAvailable ?? false;

    public float MasterVolume
    {
        get => _device?.MasterVolume ?? _masterVolume;
        set
        {
            _masterVolume = value;
            if (_device is not null) _device.MasterVolume = value;
        }
    }

    /// <summary>Hands over to <paramref name="device"/>: the clips preloaded so far are loaded on it and the master
    /// volume set so far applies. Main thread; once.</summary>
    public void Attach(IAudioOutput device)
    {
        if (_device is not null) throw new InvalidOperationException("the audio device is attached already");
        _device = device;
        device.MasterVolume = _masterVolume;
        foreach (var clip in _preloaded) device.Preload(clip);
        _preloaded.Clear();
    }

    public void Play(SynthSound sound, float volume = 1f) => _device?.Play(sound, volume);

    public void Preload(SoundClip clip)
    {
        if (_device is not null) _device.Preload(clip);
        else if (!_preloaded.Contains(clip)) _preloaded.Add(clip);
    }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f) => _device?.Play(clip, volume, pitch);
}
