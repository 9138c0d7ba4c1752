using Turnfall.Engine.Raylib.Ui;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>What the window's drawing passes need from the disk and the CPU before their upload: the sprite
/// definitions, the built-in textures (from the art cache or painted) and the window icon; and where GLFW's
/// button callback is set (<see cref="MouseButtonEvents.FindFunctions"/>). Made without the GL context, so on any
/// thread; its notes are logged by the thread that opens the window.</summary>
internal sealed class PreparedArt
{
    private PreparedArt(List<Sprite> sprites, Dictionary<string, PaintedTexture> art, List<string> notes, byte[] icon)
    {
        Sprites = sprites;
        Art = art;
        Notes = notes;
        Icon = icon;
    }

    public List<Sprite> Sprites { get; }

    public Dictionary<string, PaintedTexture> Art { get; }

    /// <summary>One-line problems met on the way (a damaged cache), to be logged as warnings.</summary>
    public List<string> Notes { get; }

    /// <summary>The window icon's RGBA pixels.</summary>
    public byte[] Icon { get; }

    public static PreparedArt Load(string assetsRoot, string? cacheDirectory)
    {
        var notes = new List<string>();
        // The game registers and reports the same sprite files; a bad one is only skipped here.
        var sprites = SpriteLoader.LoadAll(assetsRoot);
        var art = ArtCache.Load(cacheDirectory, sprites, notes);
        // The input source hooks GLFW's button callback on the first frame; the library's file is read here.
        MouseButtonEvents.FindFunctions();
        return new PreparedArt(sprites, art, notes, WindowIcon.Paint());
    }
}
