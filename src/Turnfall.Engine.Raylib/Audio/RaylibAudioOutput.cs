using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Turnfall.Engine.Audio;
using Turnfall.Engine.Logging;
using static Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Audio;

/// <summary>
/// Plays synthesized sounds through Raylib's audio device. Opening it needs no window. Without a sound card
/// the device does not open: every sound is then silent, and the log says so once. ALSA's own error lines
/// (dozens of "cannot find card" on a machine without one) are silenced before the device is opened.
/// One loaded sound is kept per <see cref="SynthSound"/> description; a <see cref="SoundClip"/> gets
/// <see cref="VoicesPerClip"/> voices (the sound and aliases sharing its samples), so that quick repeats overlap
/// instead of cutting each other off.
/// </summary>
public sealed unsafe partial class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>How many plays of one clip may sound at once; a further play restarts the voice used longest ago.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<SynthSound, Sound> _loaded = new();
    private readonly Dictionary<SoundClip, Voices> _clips = new();
    private float _masterVolume = 1f;
    private bool _disposed;

    private sealed class Voices(Sound[] sounds)
    {
        public readonly Sound[] Sounds = sounds;
        public int Next;
    }

    public RaylibAudioOutput(Log log)
    {
        SilenceAlsa();
        InitAudioDevice();
        IsAvailable = IsAudioDeviceReady();
        if (!IsAvailable) log.Once("audio.none", LogLevel.Message, "audio: no output device found; sounds are silent");
    }

    public bool IsAvailable { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1f;
            if (IsAvailable && !_disposed) SetMasterVolume(_masterVolume);
        }
    }

    public void Preload(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsAvailable || _disposed || _clips.ContainsKey(clip)) return;
        var main = LoadClip(clip);
        var sounds = new Sound[IsSoundValid(main) ? VoicesPerClip : 1];
        sounds[0] = main;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = LoadSoundAlias(main);
        _clips[clip] = new Voices(sounds);
    }

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!IsAvailable || _disposed) return;
        if (!_clips.TryGetValue(clip, out var voices))
        {
            Preload(clip);
            voices = _clips[clip];
        }
        // A free voice if there is one, else the one started longest ago (voices are used in turn).
        var sounds = voices.Sounds;
        int pick = voices.Next;
        for (int k = 0; k < sounds.Length; k++)
        {
            int i = (voices.Next + k) % sounds.Length;
            if (!IsSoundPlaying(sounds[i]))
            {
                pick = i;
                break;
            }
        }
        voices.Next = (pick + 1) % sounds.Length;
        var voice = sounds[pick];
        if (!IsSoundValid(voice)) return;
        SetSoundVolume(voice, float.IsFinite(volume) ? Math.Clamp(volume, 0, 1) : 0);
        SetSoundPitch(voice, float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1);
        PlaySound(voice);
    }

    private static Sound LoadClip(SoundClip clip)
    {
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.SampleCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            return LoadSoundFromWave(wave);
        }
    }

    public void Play(SynthSound sound, float volume = 1f)
    {
        if (!IsAvailable || _disposed) return;
        if (!_loaded.TryGetValue(sound, out var loaded))
        {
            loaded = Load(sound);
            _loaded[sound] = loaded;
        }
        if (!IsSoundValid(loaded)) return;
        SetSoundVolume(loaded, Math.Clamp(volume, 0, 1));
        PlaySound(loaded);
    }

    private static Sound Load(SynthSound sound)
    {
        short[] samples = SoundSynth.Render(sound);
        fixed (short* data = samples)
        {
            // SampleCount is Raylib's frame count (one sample per frame in mono); the wave is copied on load.
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.DefaultSampleRate, SampleSize = 16, Channels = 1, Data = data };
            return LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var s in _loaded.Values) UnloadSound(s);
        _loaded.Clear();
        // Aliases share their sound's samples: they go first.
        foreach (var voices in _clips.Values)
        {
            for (int i = 1; i < voices.Sounds.Length; i++) UnloadSoundAlias(voices.Sounds[i]);
            UnloadSound(voices.Sounds[0]);
        }
        _clips.Clear();
        if (IsAvailable) CloseAudioDevice();
    }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }
}
