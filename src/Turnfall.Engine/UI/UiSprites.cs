using System.Numerics;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.UI;

/// <summary>
/// The interface sprites made in code: their names, native sizes (canvas units) and nine-slice borders. The
/// drawing backend paints a texture for each name; headless runs only need the sizes.
/// </summary>
public static class UiSprites
{
    /// <summary>Rounded panel, white with a darker bottom edge; nine-sliced.</summary>
    public const string Panel = "ui/panel";

    /// <summary>Pill button, white with a darker bottom edge; nine-sliced.</summary>
    public const string Pill = "ui/pill";

    /// <summary>Flat pill for progress tracks and fills; nine-sliced.</summary>
    public const string Bar = "ui/bar";

    /// <summary>Filled gold star (a reached star).</summary>
    public const string Star = "ui/star";

    /// <summary>Grey outlined star (a star not yet reached).</summary>
    public const string StarOutline = "ui/star_outline";

    /// <summary>Gold coin with a rim.</summary>
    public const string Coin = "ui/coin";

    /// <summary>Tapping finger, pointing up; its tip is near the top centre.</summary>
    public const string Finger = "ui/finger";

    /// <summary>Circular restart arrow, white.</summary>
    public const string Restart = "ui/restart";

    /// <summary>Check mark, white.</summary>
    public const string Check = "ui/check";

    /// <summary>Cross mark, white.</summary>
    public const string Cross = "ui/cross";

    /// <summary>Angry face (a missed ball).</summary>
    public const string Angry = "ui/angry";

    /// <summary>Plain white square.</summary>
    public const string White = "ui/white";

    /// <summary>White disc.</summary>
    public const string Circle = "ui/circle";

    /// <summary>Every built-in sprite, in a fixed order.</summary>
    public static IReadOnlyList<Sprite> All { get; } =
    [
        new(Panel, new Vector2(128, 128), new Vector4(48, 48, 48, 48)),
        new(Pill, new Vector2(256, 136), new Vector4(68, 68, 68, 64)),
        new(Bar, new Vector2(128, 72), new Vector4(36, 36, 36, 32)),
        new(Star, new Vector2(128, 128)),
        new(StarOutline, new Vector2(128, 128)),
        new(Coin, new Vector2(128, 128)),
        new(Finger, new Vector2(128, 160)),
        new(Restart, new Vector2(128, 128)),
        new(Check, new Vector2(128, 128)),
        new(Cross, new Vector2(128, 128)),
        new(Angry, new Vector2(128, 128)),
        new(White, new Vector2(32, 32)),
        new(Circle, new Vector2(128, 128)),
    ];

    /// <summary>Registers every built-in sprite under its name as a <see cref="Sprite"/> asset. Call once at
    /// start-up, before templates that name them are loaded; registering again replaces them harmlessly.</summary>
    public static void RegisterAll(AssetRegistry assets)
    {
        foreach (var s in All) assets.Register(s.Name, s);
    }
}
