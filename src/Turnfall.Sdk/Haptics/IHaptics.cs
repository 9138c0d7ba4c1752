namespace Turnfall.Sdk.Haptics;

/// <summary>The haptics service. Main thread only; <see cref="Play"/> never throws.</summary>
public interface IHaptics
{
    /// <summary>The game's on/off switch; while off, <see cref="Play"/> does nothing.</summary>
    bool IsTurnedOn { get; set; }

    void Play(HapticKind kind);
}
