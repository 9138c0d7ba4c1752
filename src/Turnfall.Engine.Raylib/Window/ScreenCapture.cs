using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>
/// Saves what has been drawn so far in the current frame as a PNG. Call between BeginDrawing and EndDrawing,
/// after everything that should be in the picture. Reads the back buffer at its real pixel size: Raylib's own
/// screenshot drops the folder of the path, misses unflushed draws and multiplies the size by the display
/// scale even when the window is not high-DPI.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the frame to <paramref name="fullPath"/>, creating its folder. Returns null on success or
    /// a message saying what failed.</summary>
    public static unsafe string? SaveFrame(string fullPath)
    {
        if (!fullPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"'{fullPath}' must end in .png";
        try
        {
            string? dir = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot create the folder for '{fullPath}': {ex.Message}";
        }
        Rlgl.DrawRenderBatchActive();
        int w = GetRenderWidth(), h = GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return ExportImage(image, fullPath) ? null : $"cannot write '{fullPath}'";
        }
        finally
        {
            MemFree(pixels);
        }
    }
}
