/*
 * Pins down the seeded generator: its exact output for known seeds, then the bounds, edge cases
 * and spread of its integer and float ranges. Each test makes its own generators from constant
 * seeds, so even the statistical checks give the same result on each run. Each draw advances the
 * generator, so adding or reordering draws changes the values that follow.
 */
namespace Turnfall.Engine.Tests.Util;

public sealed class SeededRandomTests
{
    [Fact]
    public void The_sequence_of_a_seed_is_fixed_across_processes_and_versions()
    {
        // Values of xoshiro128** seeded through SplitMix64, computed by an independent implementation.
        var r = new SeededRandom(42);
        // Array elements are evaluated left to right, so the four calls line up with the first
        // four outputs.
        Assert.Equal(new uint[] { 1776835114, 4165204688, 17111135, 2317295270 }, new[] { r.NextUInt(), r.NextUInt(), r.NextUInt(), r.NextUInt() });
        var negative = new SeededRandom(-1);
        Assert.Equal(new uint[] { 477689756, 2493998634 }, new[] { negative.NextUInt(), negative.NextUInt() });
    }

    [Fact]
    public void Equal_seeds_repeat_and_different_seeds_differ()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var c = new SeededRandom(8);
        // ToArray makes the draws once. Enumerating the lazy query again would draw new numbers.
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var fromB = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var fromC = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();

        Assert.Equal(fromA, fromB);
        Assert.NotEqual(fromA, fromC);
    }

    [Theory]
    [InlineData(3, 7)]
    [InlineData(7, 3)]
    [InlineData(-5, 0)]
    [InlineData(0, -5)]
    [InlineData(9, 10)]
    public void Integer_range_covers_smaller_inclusive_to_larger_exclusive_in_either_order(int first, int second)
    {
        var r = new SeededRandom(1);
        // For (7, 3) this gives lo 3 and hi 7, so the allowed values are 3 to 6.
        int lo = Math.Min(first, second), hi = Math.Max(first, second);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(first, second);
            Assert.InRange(v, lo, hi - 1);
            seen.Add(v);
        }
        // Each allowed value must have come up: four of them for 3 and 7, only the 9 for 9 and 10.
        Assert.Equal(hi - lo, seen.Count);
    }

    [Fact]
    public void Integer_range_edges_hold()
    {
        var r = new SeededRandom(2);
        // Equal ends leave no value below the exclusive end, so the end itself is returned.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(int.MinValue, r.Range(int.MinValue, int.MinValue));
        for (int i = 0; i < 1000; i++)
        {
            // This span is 2^32 - 1, too wide for an int, so a signed subtraction of the ends
            // would overflow.
            Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
            Assert.InRange(r.Range(int.MaxValue, int.MinValue), int.MinValue, int.MaxValue - 1);
        }
        // A count of zero or less yields 0 instead of an exception.
        Assert.Equal(0, r.Index(0));
        Assert.Equal(0, r.Index(-3));
    }

    [Fact]
    public void Integer_range_is_uniform()
    {
        var r = new SeededRandom(3);
        var counts = new int[10];
        for (int i = 0; i < 100_000; i++) counts[r.Range(0, 10)]++;
        // 10,000 are expected per value with a standard deviation near 95, so the 5% margin is
        // over five deviations wide.
        foreach (int c in counts) Assert.InRange(c, 9_500, 10_500);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.1f, 0.1f)]
    [InlineData(float.MinValue, float.MaxValue)]
    public void Float_range_stays_between_the_ends_in_either_order(float a, float b)
    {
        var r = new SeededRandom(4);
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 10_000; i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            // The spread check halves the ends before subtracting, as the widest case would
            // otherwise overflow to infinity. For 1 and 2 it needs a minimum below 1.01 and a
            // maximum above 1.99.
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Spread over the whole range, not stuck at one end.
        Assert.True(min < lo + (hi / 2 - lo / 2) * 0.02f && max > hi - (hi / 2 - lo / 2) * 0.02f, $"{min}..{max}");
    }

    [Fact]
    public void Float_range_with_equal_ends_gives_that_value_and_value_stays_in_zero_to_one()
    {
        var r = new SeededRandom(5);
        Assert.Equal(0.25f, r.Range(0.25f, 0.25f));
        // A NaN end comes through as NaN rather than being replaced by the other end.
        Assert.True(float.IsNaN(r.Range(float.NaN, 1f)));
        double sum = 0;
        for (int i = 0; i < 10_000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }
        // The mean of 10,000 uniform values has a standard error near 0.003, so 0.01 either way
        // leaves room for chance.
        Assert.InRange(sum / 10_000, 0.49, 0.51);
    }
}
