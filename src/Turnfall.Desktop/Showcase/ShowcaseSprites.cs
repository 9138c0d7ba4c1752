namespace Turnfall.Desktop.Showcase;

/// <summary>The game's sprites (<c>assets/sprites</c>) that the showcase's interface shows, by name.</summary>
internal static class ShowcaseSprites
{
    public const string Panel = "ui/panel";
    public const string Pill = "ui/pill";
    public const string Bar = "ui/bar";
    public const string Star = "ui/star";
    public const string StarOutline = "ui/star_outline";
    public const string Coin = "ui/coin";
}
