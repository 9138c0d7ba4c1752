using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>Uploads painted textures with their own mipmap chain, filtered trilinearly and clamped at the edges.
/// Needs the window's GL context (main thread).</summary>
internal static class TextureUpload
{
    public static unsafe Texture2D Upload(PaintedTexture painted)
    {
        Texture2D texture;
        fixed (byte* p = painted.Texels)
        {
            var image = new Image { Data = p, Width = painted.Width, Height = painted.Height, Mipmaps = painted.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
