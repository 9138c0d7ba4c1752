namespace Turnfall.Sdk.Haptics;

/// <summary>Plays the short sound of a feedback kind; the window's audio code implements it. Main thread only.</summary>
public interface IHapticSoundSink
{
    void Play(HapticKind kind, HapticClick click);
}
