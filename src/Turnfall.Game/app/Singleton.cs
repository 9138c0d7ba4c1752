using Turnfall.Engine.Scene;

namespace Turnfall.Game.App;

/// <summary>
/// Base of every single-instance manager. <see cref="Instance"/> holds the most recently created manager of
/// class T: a later one takes it over and the earlier one keeps running; nothing clears it when the object is
/// destroyed (callers test for absence, and a destroyed manager compares equal to null).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static bool _resetRegistered;

    public static T? Instance { get; private set; }

    /// <summary>Registers this manager. A manager that overrides the hook calls the base first.</summary>
    protected override void OnCreate()
    {
        if (!_resetRegistered)
        {
            _resetRegistered = true;
            GameStatics.Register(ResetInstance);
        }
        Instance = (T)this;
    }

    /// <summary>Forgets the registered instance (a new game in the same process, e.g. in tests).</summary>
    internal static void ResetInstance() => Instance = null;
}
