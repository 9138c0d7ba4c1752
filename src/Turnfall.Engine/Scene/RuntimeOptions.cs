using Turnfall.Engine.Logging;

namespace Turnfall.Engine.Scene;

/// <summary>Settings for one <see cref="GameRuntime"/>.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The log to use; a new empty one when null.</summary>
    public Log? Log { get; init; }
}
