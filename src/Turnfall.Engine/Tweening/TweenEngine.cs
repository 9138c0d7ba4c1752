using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tweening;

/// <summary>The tweening package's scheduler (frame phase 8). Placeholder until the package lands.</summary>
public sealed class TweenEngine
{
    private readonly GameRuntime _runtime;

    internal TweenEngine(GameRuntime runtime) => _runtime = runtime;

    internal void Update(float gameDelta, float realDelta) { _ = _runtime; _ = gameDelta; _ = realDelta; }
}
