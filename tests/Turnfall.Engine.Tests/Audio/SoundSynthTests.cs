using Turnfall.Engine.Audio;

namespace Turnfall.Engine.Tests.Audio;

public class SoundSynthTests
{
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
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 0.3 * sound.Volume * short.MaxValue, sound.Volume * short.MaxValue + 1);
        int q = s.Length / 4;
        Assert.True(Rms(s.AsSpan(s.Length - q)) < 0.25 * Rms(s.AsSpan(0, q)), "the sound does not die away");
        Assert.InRange(s[^1], -200, 200);
    }

    [Fact]
    public void Equal_descriptions_render_the_same_samples_and_another_noise_seed_does_not()
    {
        Assert.Equal(SoundSynth.Render(SynthSound.Click), SoundSynth.Render(SynthSound.Click with { }));
        Assert.NotEqual(SoundSynth.Render(SynthSound.Click), SoundSynth.Render(SynthSound.Click with { NoiseSeed = 2 }));
    }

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
}
