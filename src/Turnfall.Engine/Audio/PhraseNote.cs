namespace Turnfall.Engine.Audio;

/// <summary>One sound of a <see cref="SoundPhrase"/>, starting <paramref name="StartSeconds"/> after the phrase begins.</summary>
public readonly record struct PhraseNote(float StartSeconds, SynthSound Sound);
