namespace Turnfall.Engine.Scene;

/// <summary>
/// Keeps a runtime <see cref="GameRuntime.Current"/> on the thread that entered it, until disposed. Scopes nest;
/// disposing one out of order removes only its own entry, so the runtime entered before it becomes current again.
/// Dispose it on the thread that entered it (a scope disposed elsewhere leaves its entry until the runtime is
/// disposed). The default value does nothing.
/// </summary>
public readonly struct RuntimeScope : IDisposable
{
    private readonly GameRuntime? _runtime;

    internal RuntimeScope(GameRuntime runtime) => _runtime = runtime;

    public void Dispose() => _runtime?.Leave();
}
