namespace Turnfall.Game.App;

/// <summary>
/// The game's static state (single instances, cached settings records, class-level events, the timer
/// counter). One game runs per process; starting a game clears what an earlier game in the same process left.
/// </summary>
internal static class GameStatics
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    /// <summary>Registers how to clear one piece of static state (called once per piece).</summary>
    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
        Levels.BaseLevel.ResetEvents();
        Gameplay.Block.ResetEvents();
        StatisticsManager.ResetEvents();
        GameManager.ResetEvents();
        Util.Extensions.id = 0;
    }
}
