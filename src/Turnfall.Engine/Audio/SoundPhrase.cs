namespace Turnfall.Engine.Audio;

/// <summary>Several <see cref="SynthSound"/>s played as one sound (a chime of two notes, a short jingle): each note
/// starts at its own offset and the notes are mixed, then scaled down if their sum would pass
/// <see cref="SoundSynth.MaxPeak"/>, so a phrase never clips.</summary>
public sealed class SoundPhrase
{
    public SoundPhrase(string name, IReadOnlyList<PhraseNote> notes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(notes);
        if (notes.Count == 0) throw new ArgumentException($"sound '{name}': a phrase needs at least one note");
        foreach (var n in notes)
            if (!float.IsFinite(n.StartSeconds) || n.StartSeconds < 0 || n.StartSeconds > 10)
                throw new ArgumentException($"sound '{name}': a note's start must be 0 to 10 s, not {n.StartSeconds}");
        Name = name;
        Notes = notes.ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<PhraseNote> Notes { get; }

    /// <summary>Seconds from the phrase's start to the end of its last-ending note.</summary>
    public float DurationSeconds
    {
        get
        {
            float end = 0;
            foreach (var n in Notes) end = MathF.Max(end, n.StartSeconds + n.Sound.DurationSeconds);
            return end;
        }
    }
}
