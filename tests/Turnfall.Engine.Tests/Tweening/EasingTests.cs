/*
 * Checks the curves behind Easing.Evaluate without a runtime. The theory fed by AllEases holds the
 * whole Ease enum to one contract of fixed ends and no jumps, while the other tests pin chosen
 * curves at a midpoint, near the end or beyond the 0 to 1 range.
 */
using Turnfall.Engine.Tweening;

namespace Turnfall.Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a new Ease member is tested without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_ends_at_1_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Time outside 0 to 1 must give the nearer end value, not an extrapolated one.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        // No jumps: with 1000 samples, elastic (the steepest) moves less than 0.05 per sample.
        float prev = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"{ease} jumps at t = {i / 1000f}");
            prev = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    public void Eases_have_their_textbook_midpoints(Ease ease, float atHalf)
    {
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutQuart)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutQuad)]
    public void Out_eases_arrive_at_rest(Ease ease)
    {
        // Finite difference over the last thousandth: a linear end would give about 1, OutQuad
        // gives about 0.001.
        float slopeAtEnd = (1f - Easing.Evaluate(ease, 0.999f)) / 0.001f;
        Assert.True(slopeAtEnd < 0.05f, $"{ease} still moves at slope {slopeAtEnd} when it ends");
    }

    [Fact]
    public void Default_ease_is_ease_out_quadratic()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }

    [Fact]
    public void Back_eases_overshoot_and_return()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }
}
