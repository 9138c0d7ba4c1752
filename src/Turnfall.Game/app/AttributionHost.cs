using Turnfall.Engine.Scene;
using Turnfall.Sdk.Attribution;

namespace Turnfall.Game.App;

/// <summary>The scene object that carries the install-attribution service for the life of the game.</summary>
public sealed class AttributionHost : Component
{
    public IInstallAttribution? Attribution { get; internal set; }
}
