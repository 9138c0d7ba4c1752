/*
 * Tests the sound synthesizer by measuring the 16-bit samples it renders, since what a sound
 * should be like is a matter of length, loudness and decay and not of exact values. Single sounds
 * come first, then phrases that mix several notes, then the descriptions that must be refused. The
 * last test covers the output that plays nothing but keeps count, so code that makes sounds can be
 * checked without a device.
 */
using Turnfall.Engine.Audio;

namespace Turnfall.Engine.Tests.Audio;

public class SoundSynthTests
{
    /// <summary>
    /// Root mean square, a measure of loudness over a stretch. The squares are summed as double
    /// because three full-scale samples already exceed an int. The span must not be empty: 0 / 0
    /// gives NaN, and comparisons with NaN are false.
    /// </summary>
    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (short v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("tick")]
    [InlineData("thump")]
    public void A_preset_has_its_length_reaches_its_volume_decays_and_ends_silent(string name)
    {
        var sound = name switch { "click" => SynthSound.Click, "tick" => SynthSound.Tick, _ => SynthSound.Thump };

        short[] s = SoundSynth.Render(sound, 44100);

        Assert.Equal((int)MathF.Round(sound.DurationSeconds * 44100), s.Length);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        // The peak may fall short of the volume because of the decay and the waveform, but it must
        // not pass it; the 1 allows for rounding.
        Assert.InRange(peak, 0.3 * sound.Volume * short.MaxValue, sound.Volume * short.MaxValue + 1);
        int q = s.Length / 4;
        // Compares the last quarter with the first by loudness, so a single stray sample does not
        // decide the result.
        Assert.True(Rms(s.AsSpan(s.Length - q)) < 0.25 * Rms(s.AsSpan(0, q)), "the sound does not die away");
        // The last sample must lie near zero, since a sound cut off at a high value ends in an
        // audible click.
        Assert.InRange(s[^1], -200, 200);
    }

    [Fact]
    public void Equal_descriptions_render_the_same_samples_and_another_noise_seed_does_not()
    {
        // The empty with-expression makes a copy with equal values, so the match comes from the
        // description and not from a shared object.
        Assert.Equal(SoundSynth.Render(SynthSound.Click), SoundSynth.Render(SynthSound.Click with { }));
        Assert.NotEqual(SoundSynth.Render(SynthSound.Click), SoundSynth.Render(SynthSound.Click with { NoiseSeed = 2 }));
    }

    /// <summary>
    /// NaN has its own row because it passes a check written as "at or below 0, or above 10".
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(11f)]
    public void A_duration_outside_0_to_10_seconds_is_refused_with_the_sound_named(float duration)
    {
        var ex = Assert.Throws<ArgumentException>(() => SoundSynth.Render(SynthSound.Thump with { DurationSeconds = duration }));
        Assert.StartsWith("sound 'thump': duration must be above 0 and at most 10 s", ex.Message);
    }

    [Fact]
    public void A_phrase_mixes_its_notes_at_their_offsets_and_scales_a_loud_sum_below_the_headroom()
    {
        var loud = new SynthSound("loud", 0.3f, 440, 440, 0, 0.001f, 1, 1f, Overtone: 0.5f, ReleaseSeconds: 0.02f);
        // The first two notes start together at nearly the same pitch, so their waves add up; the
        // third starts at 0.2 s and lasts 0.3 s, which makes the phrase 0.5 s long.
        var phrase = new SoundPhrase("chord", [new PhraseNote(0, loud), new PhraseNote(0, loud with { StartHz = 441, EndHz = 441 }), new PhraseNote(0.2f, loud)]);

        var clip = SoundClip.Render(phrase, 44100);

        Assert.Equal((int)MathF.Round(0.5f * 44100), clip.SampleCount);
        Assert.Equal(0.5f, phrase.DurationSeconds, 4);
        // Two full-volume notes in unison would reach twice full scale: the mix is scaled to the headroom instead.
        Assert.InRange(clip.Peak, 0.85 * SoundSynth.MaxPeak * short.MaxValue, SoundSynth.MaxPeak * short.MaxValue + 1);
        // Before the third note starts nothing sounds at the end of the first two (they decay) but it does after.
        var s = clip.Samples;
        // The first window starts 10 ms after the third note begins and the second ends 10 ms
        // before it. Both are 2000 samples, about 45 ms, so their loudness can be compared
        // directly.
        Assert.True(Rms(s.Slice((int)(0.21f * 44100), 2000)) > Rms(s.Slice((int)(0.19f * 44100) - 2000, 2000)) * 0.5);
        Assert.InRange(s[^1], -200, 200);
    }

    [Fact]
    public void A_quiet_phrase_keeps_its_level_and_an_overtone_never_pushes_a_sound_past_its_volume()
    {
        var soft = new SynthSound("soft", 0.2f, 660, 660, 0.1f, 0.005f, 5, 0.4f, Overtone: 1f);
        var alone = SoundSynth.Render(soft);
        var phrase = SoundSynth.Render(new SoundPhrase("soft", [new PhraseNote(0, soft)]));

        // A single note at offset 0 must come out sample for sample as it does alone, so mixing
        // may scale only when the sum is too loud.
        Assert.Equal(alone, phrase);
        Assert.InRange(alone.Max(v => Math.Abs((int)v)), 0.15 * short.MaxValue, 0.4 * short.MaxValue + 1);
    }

    [Fact]
    public void A_phrase_without_notes_or_with_a_note_outside_0_to_10_seconds_is_refused_with_its_name()
    {
        // Both refusals come from the constructor, so a faulty phrase never reaches rendering.
        Assert.StartsWith("sound 'empty'", Assert.Throws<ArgumentException>(() => new SoundPhrase("empty", [])).Message);
        Assert.StartsWith("sound 'late'", Assert.Throws<ArgumentException>(
            () => new SoundPhrase("late", [new PhraseNote(float.NaN, SynthSound.Tick)])).Message);
    }

    /// <summary>
    /// The row holds the field's name, which picks the value to spoil and must appear in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("StartHz")]
    [InlineData("DecayPerSecond")]
    [InlineData("Overtone")]
    public void A_number_that_is_not_finite_is_refused_with_the_sound_and_the_number_named(string field)
    {
        var bad = field switch
        {
            "StartHz" => SynthSound.Tick with { StartHz = float.NaN },
            "DecayPerSecond" => SynthSound.Tick with { DecayPerSecond = float.PositiveInfinity },
            _ => SynthSound.Tick with { Overtone = float.NaN },
        };
        var ex = Assert.Throws<ArgumentException>(() => SoundSynth.Render(bad));
        Assert.StartsWith($"sound 'tick': {field} must be a finite number", ex.Message);
    }

    [Fact]
    public void The_silent_output_counts_plays_by_name_and_keeps_the_master_volume()
    {
        var output = new SilentAudioOutput();
        var clip = SoundClip.Render(SynthSound.Tick);
        // Preloading is counted apart from playing, so it leaves the play counts at two.
        output.Preload(clip);
        output.Play(clip, 0.5f, 1.2f);
        // Playing a description directly counts under the same name as the clip rendered from it.
        output.Play(SynthSound.Tick);
        output.MasterVolume = 0;

        Assert.Equal(2, output.PlaysOf("tick"));
        Assert.Equal(2, output.PlayCount);
        Assert.Equal(1, output.PreloadedCount);
        Assert.Equal(0, output.MasterVolume);
        Assert.False(output.IsAvailable);
    }
}
