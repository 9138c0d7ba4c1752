using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.App;

/// <summary>
/// The current game's runtime and log, for the game's static entry points that have no component to reach the
/// runtime through. Nothing is kept here: every access resolves through the runtime current on the calling thread.
/// </summary>
public static class GameServices
{
    public static GameRuntime Runtime => GameContext.Current.Runtime;

    public static GameRuntime? RuntimeOrNull => GameRuntime.Current;

    public static Log Log => GameContext.Current.Log;
}
