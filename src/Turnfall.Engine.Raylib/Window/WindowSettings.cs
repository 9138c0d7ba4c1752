namespace Turnfall.Engine.Raylib.Window;

/// <summary>How the window opens. Sizes are in window pixels.</summary>
public sealed record WindowSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; init; } = "Turnfall";

    /// <summary>Window size; null means the default portrait 540 × 960 (larger on a high-DPI display that
    /// has room for it).</summary>
    public (int Width, int Height)? Size { get; init; }

    /// <summary>Start in borderless fullscreen (F11 or Alt+Enter toggles it at any time).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Where the window was last time (see <see cref="WindowPlacementFile"/>): it opens there, moved
    /// back onto a monitor if need be, and in fullscreen if it was. <see cref="Size"/> and <see cref="Fullscreen"/>,
    /// when given, win over it.</summary>
    public WindowPlacement? Placement { get; init; }

    public int MinWidth { get; init; } = 270;
    public int MinHeight { get; init; } = 480;

    /// <summary>Folder for files the window keeps between runs to start faster (the painted textures); null
    /// keeps none.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Smooth the edges of the 3D picture with an FXAA pass (see <see cref="Scene3D.SceneRenderer.AntiAliasing"/>).</summary>
    public bool AntiAliasing { get; init; } = true;

    /// <summary>Multisampling: off by default, because with shadows it costs more than the frame budget under
    /// Mesa's software rasteriser.</summary>
    public bool Msaa { get; init; }
}
