using Turnfall.Engine.Rendering;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>The looks a ball can take (a settings record found by its class name).</summary>
public sealed class BallStylesContainer : ScriptableSingleton<BallStylesContainer>
{
    public List<Material> ballMaterials = new();

    /// <summary>A uniformly drawn material; none for an empty list.</summary>
    public Material? GetRandMaterial() => Extensions.RandomObject(ballMaterials);
}
