namespace Turnfall.Game.Util;

/// <summary>A cancellable-timer facade over <see cref="Extensions.Timer"/>.</summary>
public static class Scheduler
{
    /// <summary>Same as <see cref="Extensions.Timer"/>; the third argument is ignored.</summary>
    public static int Delay(Action action, float delay, object? qwe)
    {
        _ = qwe;
        return Extensions.Timer(action, delay);
    }

    /// <summary>Cancels a pending timer without running it; does nothing once it has fired.</summary>
    public static void RemoveTask(int _id)
    {
        GameTweens.Kill(_id);
    }
}
