using Turnfall.Engine;

namespace Turnfall.Game.App;

/// <summary>The game's random source: seeded once per game (a fixed seed makes headless runs repeat).</summary>
public static class GameRandom
{
    private static SeededRandom _random = new(1);

    public static void Seed(ulong seed) => _random = new SeededRandom(seed);

    /// <summary>Uniform from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive).</summary>
    public static int Range(int min, int max) => _random.Range(min, max);

    /// <summary>Uniform between the two, both inclusive, in either order.</summary>
    public static float Range(float a, float b) => _random.Range(a, b);
}
