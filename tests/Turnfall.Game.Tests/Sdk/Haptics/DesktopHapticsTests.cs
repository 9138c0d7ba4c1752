/*
 * Checks that DesktopHaptics hands each haptic kind to a sound sink as a short click, and only
 * while it is turned on and has a sink. RecordingSink keeps what arrives, so dropped calls show up
 * as missing entries. The last test looks at the click table itself.
 */
using Turnfall.Sdk.Haptics;

namespace Turnfall.Game.Tests.Sdk.Haptics;

public class DesktopHapticsTests
{
    private sealed class RecordingSink : IHapticSoundSink
    {
        public List<(HapticKind Kind, HapticClick Click)> Played { get; } = new();

        public void Play(HapticKind kind, HapticClick click) => Played.Add((kind, click));
    }

    /// <summary>
    /// Three calls leave two entries: the one made while off is dropped, not held back until
    /// haptics are on again. The comparison needs HapticClick.For to give equal clicks for equal
    /// kinds.
    /// </summary>
    [Fact]
    public void Each_kind_plays_its_click_while_turned_on_and_nothing_while_off()
    {
        var sink = new RecordingSink();
        var haptics = new DesktopHaptics(sink);

        haptics.Play(HapticKind.Selection);
        haptics.IsTurnedOn = false;
        haptics.Play(HapticKind.LightImpact);
        haptics.IsTurnedOn = true;
        haptics.Play(HapticKind.LightImpact);

        Assert.Equal(
            [(HapticKind.Selection, HapticClick.For(HapticKind.Selection)), (HapticKind.LightImpact, HapticClick.For(HapticKind.LightImpact))],
            sink.Played);
    }

    /// <summary>
    /// The call made before the sink is attached must do no harm and must not be replayed
    /// afterwards.
    /// </summary>
    [Fact]
    public void Without_a_sound_sink_haptics_are_silent_until_one_is_attached()
    {
        var haptics = new DesktopHaptics();
        haptics.Play(HapticKind.Selection);
        var sink = new RecordingSink();
        haptics.SoundSink = sink;
        haptics.Play(HapticKind.HeavyImpact);
        Assert.Equal([HapticKind.HeavyImpact], sink.Played.Select(p => p.Kind));
    }

    [Fact]
    public void Every_kind_has_a_short_audible_click_and_lighter_kinds_are_quieter()
    {
        // Goes through the whole enum, so a newly added kind needs a click within these ranges
        // too.
        foreach (var kind in Enum.GetValues<HapticKind>())
        {
            var c = HapticClick.For(kind);
            Assert.InRange(c.DurationSeconds, 0.005f, 0.1f);
            Assert.InRange(c.Volume, 0.05f, 1f);
            Assert.InRange(c.FrequencyHz, 100f, 5000f);
        }
        Assert.True(HapticClick.For(HapticKind.Selection).Volume < HapticClick.For(HapticKind.LightImpact).Volume);
        Assert.True(HapticClick.For(HapticKind.LightImpact).Volume < HapticClick.For(HapticKind.HeavyImpact).Volume);
    }
}
