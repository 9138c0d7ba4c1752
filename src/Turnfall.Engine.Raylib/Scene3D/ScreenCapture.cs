using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Scene3D;

/// <summary>Saves what has been drawn into the window so far. Raylib's own screenshot call drops the directory and
/// scales by the display's DPI factor even without high-DPI mode, so this reads the framebuffer at its real
/// pixel size instead.</summary>
public static unsafe class ScreenCapture
{
    /// <summary>Writes the window's current frame to <paramref name="path"/> as PNG. Call it after the frame is
    /// drawn and before <c>EndDrawing</c>. Returns false (and leaves no file) when the image could not be written.</summary>
    public static bool SaveWindowPng(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Rlgl.DrawRenderBatchActive();
        int w = Rl.GetRenderWidth(), h = Rl.GetRenderHeight();
        byte* px = Rlgl.ReadScreenPixels(w, h);   // already top row first, alpha 255
        try
        {
            var image = new Image { Data = px, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Rl.ExportImage(image, full);
        }
        finally { Rl.MemFree(px); }
    }
}
