using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.App;

/// <summary>
/// The running game's shared services, for the game's static entry points (single instances, settings
/// records, static events) that have no component to reach the runtime through. One game runs per process;
/// <see cref="Reset"/> forgets everything so that tests can start a fresh game.
/// </summary>
public static class GameServices
{
    private static GameRuntime? _runtime;

    public static GameRuntime Runtime => _runtime ?? throw new InvalidOperationException("the game has not been started");

    public static GameRuntime? RuntimeOrNull => _runtime;

    public static Log Log => _runtime?.Log ?? FallbackLog;

    private static readonly Log FallbackLog = new();

    internal static void Attach(GameRuntime runtime) => _runtime = runtime;

    internal static void Detach(GameRuntime runtime)
    {
        if (ReferenceEquals(_runtime, runtime)) _runtime = null;
    }
}
