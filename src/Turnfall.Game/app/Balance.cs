using Turnfall.Engine.Templates;

namespace Turnfall.Game.App;

/// <summary>Economy values (designer data).</summary>
public sealed class Balance
{
    /// <summary>Coins added when the player continues from the win screen.</summary>
    [DesignerRange(0, 1_000_000)]
    public int winCoinsCount;
}
