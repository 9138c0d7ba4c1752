using Turnfall.Engine.Input;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.UI;

/// <summary>Routes pointer input to interface elements (frame phase 5). Placeholder until the interface lands.</summary>
public sealed class UiEventSystem
{
    private readonly GameRuntime _runtime;

    internal UiEventSystem(GameRuntime runtime) => _runtime = runtime;

    internal void ProcessPointer(InputState input) { _ = _runtime; _ = input; }
}
