using System.Numerics;

namespace Turnfall.Sdk.Ads;

/// <summary>
/// One banner as the window draws it: a strip at its position in its background colour, visible once it has loaded
/// and while it is shown. Read-only to everyone but <see cref="DesktopAdMediation"/>.
/// </summary>
public sealed class BannerView
{
    internal BannerView(string adUnitId, BannerPosition position)
    {
        AdUnitId = adUnitId;
        Position = position;
    }

    public string AdUnitId { get; }

    /// <summary>The mediation's verbose line of a fill, made with the banner.</summary>
    internal string LoadedLine = "";

    public BannerPosition Position { get; }

    /// <summary>RGBA from 0 to 1; opaque white until the game sets it.</summary>
    public Vector4 BackgroundColor { get; internal set; } = Vector4.One;

    public bool IsLoaded { get; internal set; }

    /// <summary>Whether the game asked for it to be shown (it still needs to load before it appears).</summary>
    public bool IsShown { get; internal set; }

    public bool IsVisible => IsLoaded && IsShown;

    internal bool Loading;
    internal double Remaining;
    internal AdError? PendingError;
}
