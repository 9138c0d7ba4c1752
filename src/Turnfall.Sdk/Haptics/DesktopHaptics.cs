namespace Turnfall.Sdk.Haptics;

/// <summary>
/// Desktop haptics: each feedback kind becomes a short click (<see cref="HapticClick.For"/>) played through the
/// sound sink. Silent while <see cref="IsTurnedOn"/> is false and wherever there is no sink (headless runs, no audio
/// device); the window attaches its sink when its audio is up.
/// </summary>
public sealed class DesktopHaptics(IHapticSoundSink? soundSink = null) : IHaptics
{
    public IHapticSoundSink? SoundSink { get; set; } = soundSink;

    public bool IsTurnedOn { get; set; } = true;

    public void Play(HapticKind kind)
    {
        if (!IsTurnedOn || SoundSink is not { } sink) return;
        sink.Play(kind, HapticClick.For(kind));
    }
}
