using Turnfall.Engine.Audio;

namespace Turnfall.Game.Services;

/// <summary>
/// The game's sound set, synthesized once per process the first time a game asks for it (at start-up) and shared by
/// every game after that: the clips are immutable. Soft attacks, smooth decays and a release fade on every note;
/// phrases are mixed with headroom, so nothing clips. Notes are tuned to one major key, so sounds that overlap
/// (a catch, a star, the win) stay in harmony.
/// </summary>
public static class GameSounds
{
    private const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, C6 = 1046.5f, E6 = 1318.5f, G6 = 1568f;
    private const float G4 = 392f, Eb4 = 311.13f, C4 = 261.63f;

    private static readonly Lazy<SoundClip[]> Clips = new(Render, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The clip of <paramref name="sound"/>.</summary>
    public static SoundClip Get(GameSound sound) => Clips.Value[(int)sound];

    /// <summary>Every clip, in <see cref="GameSound"/> order.</summary>
    public static IReadOnlyList<SoundClip> All => Clips.Value;

    // A bell-like note: a sine with a soft octave partial, a quick smooth rise and a long decay.
    private static SynthSound Bell(string name, float hz, float seconds, float volume, float decay = 6f) =>
        new(name, seconds, hz, hz, 0.01f, 0.006f, decay, volume, Overtone: 0.22f, ReleaseSeconds: 0.06f);

    private static SoundClip[] Render()
    {
        var clips = new SoundClip[6];
        // A short wooden knock: low, a little noise, gone in 80 ms. Played at the impact's volume and a pitch that
        // varies a little, so a pile of contacts does not sound like one sample repeated.
        clips[(int)GameSound.Contact] = SoundClip.Render(
            new SynthSound("contact", 0.08f, 560, 380, 0.22f, 0.0015f, 48, 0.55f, NoiseSeed: 3, Overtone: 0.3f, ReleaseSeconds: 0.02f));
        // A rounded "bloop" rising a fifth: the cup has the ball.
        clips[(int)GameSound.Catch] = SoundClip.Render(
            new SynthSound("catch", 0.2f, C4, G4, 0.03f, 0.006f, 14, 0.6f, NoiseSeed: 5, Overtone: 0.15f, ReleaseSeconds: 0.05f));
        // A two-note chime, a third apart; each star after the first plays it a little higher.
        clips[(int)GameSound.Star] = SoundClip.Render(new SoundPhrase("star",
        [
            new PhraseNote(0f, Bell("star-1", E6, 0.45f, 0.45f)),
            new PhraseNote(0.08f, Bell("star-2", G6, 0.55f, 0.4f)),
        ]));
        // A rising arpeggio that ends on a held octave.
        clips[(int)GameSound.Win] = SoundClip.Render(new SoundPhrase("win",
        [
            new PhraseNote(0f, Bell("win-1", C5, 0.3f, 0.45f, 8)),
            new PhraseNote(0.11f, Bell("win-2", E5, 0.3f, 0.45f, 8)),
            new PhraseNote(0.22f, Bell("win-3", G5, 0.3f, 0.45f, 8)),
            new PhraseNote(0.33f, Bell("win-4", C6, 0.9f, 0.5f, 3.5f)),
        ]));
        // Two soft falling notes, low and muted: a nudge, not a buzzer.
        clips[(int)GameSound.Lose] = SoundClip.Render(new SoundPhrase("lose",
        [
            new PhraseNote(0f, new SynthSound("lose-1", 0.32f, G4, G4 * 0.98f, 0.02f, 0.01f, 7, 0.45f, Overtone: 0.1f, ReleaseSeconds: 0.05f)),
            new PhraseNote(0.2f, new SynthSound("lose-2", 0.55f, Eb4, C4, 0.02f, 0.01f, 4.5f, 0.45f, Overtone: 0.1f, ReleaseSeconds: 0.08f)),
        ]));
        // A soft pop: a short falling tone, quieter than the haptic tick so the two never fight.
        clips[(int)GameSound.Click] = SoundClip.Render(
            new SynthSound("click", 0.045f, 1200, 700, 0.08f, 0.0015f, 70, 0.4f, NoiseSeed: 7, ReleaseSeconds: 0.012f));
        return clips;
    }
}
