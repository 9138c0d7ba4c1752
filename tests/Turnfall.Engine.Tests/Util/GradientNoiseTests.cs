/*
 * Checks the noise field by sampling it: its range and spread, its smoothness, and its dependence
 * on the seed. The seeds are constants, so a failure repeats on the next run.
 */
namespace Turnfall.Engine.Tests.Util;

public sealed class GradientNoiseTests
{
    [Fact]
    public void Values_stay_in_zero_to_one_and_use_most_of_that_range()
    {
        var noise = new GradientNoise(11);
        // Each starts at the opposite end of the range, so the samples pull them apart.
        double min = 1, max = 0;
        for (int i = 0; i < 200; i++)
        for (int j = 0; j < 200; j++)
        {
            // The uneven steps cover x from -17 to about 17.4 and y from 3 to about 29, landing
            // mostly between whole coordinates.
            double v = noise.Sample(i * 0.173f - 17f, j * 0.131f + 3f);
            Assert.InRange(v, 0, 1);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
        }
        Assert.True(min < 0.2 && max > 0.8, $"{min}..{max}");
    }

    [Fact]
    public void Nearby_points_give_nearby_values()
    {
        var noise = new GradientNoise(12);
        const float h = 1e-3f;
        var r = new SeededRandom(1);
        for (int i = 0; i < 5_000; i++)
        {
            float x = r.Range(-50f, 50f), y = r.Range(-50f, 50f);
            float v = noise.Sample(x, y);
            // The slope of the field stays below about 1.4, so a step of h moves the value by less than 2h; a seam or a
            // jump between lattice cells would not.
            Assert.True(MathF.Abs(noise.Sample(x + h, y) - v) < 2 * h, $"x step at ({x}, {y})");
            Assert.True(MathF.Abs(noise.Sample(x, y + h) - v) < 2 * h, $"y step at ({x}, {y})");
        }
    }

    [Fact]
    public void The_field_is_repeatable_per_seed_and_differs_between_seeds()
    {
        var a = new GradientNoise(5);
        var b = new GradientNoise(5);
        var c = new GradientNoise(6);
        int differ = 0;
        for (int i = 0; i < 100; i++)
        {
            float x = i * 0.37f, y = i * 0.19f + 0.5f;
            Assert.Equal(a.Sample(x, y), b.Sample(x, y));
            if (a.Sample(x, y) != c.Sample(x, y)) differ++;
        }
        // Two seeds may agree at a point by chance, so up to nine equal samples are accepted.
        Assert.True(differ > 90);
        Assert.Equal(new GradientNoise(0).Sample(1.5f, 2.25f), GradientNoise.Default.Sample(1.5f, 2.25f));
        // At whole coordinates the offset to the lattice point is zero, so its gradient adds
        // nothing and the middle value is left.
        Assert.Equal(0.5f, a.Sample(3f, -4f));
    }
}
