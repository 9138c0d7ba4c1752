using System.Numerics;
using Turnfall.Engine;

namespace Turnfall.Desktop.Showcase;

/// <summary>Where the showcase puts things and in which colours; the window tests check screenshots against it.</summary>
public static class ShowcaseLayout
{
    public const string ButtonName = "Showcase Button";

    /// <summary>The button's rect in canvas units (origin bottom-left): centred, 300 units above the bottom.</summary>
    public static readonly Vector2 ButtonCentre = new(540, 300);
    public static readonly Vector2 ButtonSize = new(560, 180);

    /// <summary>Button colour before the first click, and after an odd number of clicks.</summary>
    public static readonly Color ButtonColour = Color.FromHex("#4CBF63");
    public static readonly Color ButtonClickedColour = Color.FromHex("#F28C28");

    /// <summary>Background colour before the first click, and after an odd number of clicks.</summary>
    public static readonly Color Background = Color.FromHex("#D9E4F0");
    public static readonly Color ClickedBackground = Color.FromHex("#F3E3D3");
}
