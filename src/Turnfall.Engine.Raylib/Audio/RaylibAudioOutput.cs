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
/// One loaded sound is kept per <see cref="SynthSound"/> description.
/// </summary>
public sealed unsafe partial class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<SynthSound, Sound> _loaded = new();
    private bool _disposed;

    public RaylibAudioOutput(Log log)
    {
        SilenceAlsa();
        InitAudioDevice();
        IsAvailable = IsAudioDeviceReady();
        if (!IsAvailable) log.Once("audio.none", LogLevel.Message, "audio: no output device found; sounds are silent");
    }

    public bool IsAvailable { get; }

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
