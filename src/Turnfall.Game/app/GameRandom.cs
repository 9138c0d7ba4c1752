namespace Turnfall.Game.App;

/// <summary>The current game's random source: seeded once per game (a fixed seed makes headless runs repeat).</summary>
public static class GameRandom
{
    public static void Seed(ulong seed) => GameContext.Current.Seed(seed);

    /// <summary>Uniform from <paramref name="min"/> (inclusive) to <paramref name="max"/> (exclusive).</summary>
    public static int Range(int min, int max) => GameContext.Current.Random.Range(min, max);

    /// <summary>Uniform between the two, both inclusive, in either order.</summary>
    public static float Range(float a, float b) => GameContext.Current.Random.Range(a, b);
}
