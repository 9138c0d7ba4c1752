using Turnfall.Engine.Scene;

namespace Turnfall.Game.App;

/// <summary>
/// Base of every single-instance manager. <see cref="Instance"/> holds the most recently created manager of
/// class T in the current game: a later one takes it over and the earlier one keeps running; nothing clears it
/// when the object is destroyed (callers test for absence, and a destroyed manager compares equal to null).
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The current game's manager of class T, or null before one is created. Reading it with no game
    /// current on the thread is an error (see <see cref="GameContext.Current"/>).</summary>
    public static T? Instance
    {
        get => GameContext.Current.Instance<T>();
        private set
        {
            if (value is not null) GameContext.Of(value).Register(value);
        }
    }

    /// <summary>Registers this manager in its game. A manager that overrides the hook calls the base first.</summary>
    protected override void OnCreate() => Instance = (T)this;
}
