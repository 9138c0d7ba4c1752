using Turnfall.Desktop.Cli;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Rendering;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace Turnfall.Desktop.Tools;

/// <summary>
/// <c>turnfall render-levels DIR</c>: a thumbnail of every catalogue level, as the player first sees it, and a
/// contact sheet of them all. Needs a display (the pictures are drawn by the real renderer).
/// </summary>
public static class RenderLevelsCommand
{
    public const int ThumbWidth = 270;
    public const int ThumbHeight = 480;
    private const int Columns = 4;
    private const int Gap = 12;

    /// <summary>Frames run before a level is pictured: the camera lands and the balls settle.</summary>
    private const int SettleFrames = 45;

    public static int Run(string outputDir, string assetsRoot, TextWriter output, TextWriter error)
    {
        Directory.CreateDirectory(outputDir);
        var quiet = new Log();
        GameWindow window;
        try { window = GameWindow.Open(new WindowSettings { Size = (ThumbWidth, ThumbHeight), Title = "Turnfall: rendering levels" }, quiet, assetsRoot); }
        catch (DisplayUnavailableException ex)
        {
            error.WriteLine($"turnfall render-levels: {ex.Message}");
            return ExitCodes.Usage;
        }
        using var openWindow = window;
        var thumbs = new List<PixelImage>();
        int count = 1;
        for (int index = 0; index < count; index++)
        {
            var log = new Log();
            var errors = new MemoryLogSink();
            log.AddSink(errors);
            using var game = TurnfallGame.Start(new GameOptions { AssetsRoot = assetsRoot, Log = log, Seed = (ulong)(index + 1) });
            if (game.MainScene is null || StatisticsManager.Instance is not { } stats)
            {
                error.WriteLine($"turnfall render-levels: the game's data could not be loaded: {FirstError(errors)}");
                return ExitCodes.RunFailed;
            }
            stats.CurrentLevelNumber = index;
            count = LevelManager.Instance?.levelList?.levels.Count ?? 0;
            for (int f = 0; f < SettleFrames; f++) game.Runtime.RunFixedFrame();
            var camera = CameraController.Instance?.Camera;
            if (camera == null || count == 0)
            {
                error.WriteLine("turnfall render-levels: the main scene has no scene camera or the catalogue is empty");
                return ExitCodes.RunFailed;
            }
            var image = new PixelImage(ThumbWidth, ThumbHeight, window.Scene.RenderToPixels(game.Runtime, camera, ThumbWidth, ThumbHeight));
            string name = LevelManager.Instance?.currentLevelPrefab?.Name.Replace('/', '-') ?? $"level{index + 1}";
            string file = Path.Combine(outputDir, $"{index + 1:00}-{name}.png");
            PngFile.Save(image, file);
            thumbs.Add(image);
            output.WriteLine($"level {index + 1,2}: {file}");
        }
        string sheet = Path.Combine(outputDir, "contact-sheet.png");
        PngFile.Save(ContactSheet(thumbs), sheet);
        output.WriteLine($"contact sheet: {sheet}");
        return ExitCodes.Ok;
    }

    private static string FirstError(MemoryLogSink log) =>
        log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error).Text ?? "no error was logged";

    /// <summary>The thumbnails in rows of four on a light background.</summary>
    public static PixelImage ContactSheet(IReadOnlyList<PixelImage> thumbs)
    {
        int rows = Math.Max(1, (thumbs.Count + Columns - 1) / Columns);
        int cols = Math.Min(Columns, Math.Max(1, thumbs.Count));
        int w = cols * ThumbWidth + (cols + 1) * Gap, h = rows * ThumbHeight + (rows + 1) * Gap;
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            pixels[i * 4] = 236; pixels[i * 4 + 1] = 240; pixels[i * 4 + 2] = 246; pixels[i * 4 + 3] = 255;
        }
        for (int t = 0; t < thumbs.Count; t++)
        {
            int ox = Gap + (t % Columns) * (ThumbWidth + Gap), oy = Gap + (t / Columns) * (ThumbHeight + Gap);
            var src = thumbs[t];
            for (int y = 0; y < src.Height && y < ThumbHeight; y++)
                Array.Copy(src.Pixels, y * src.Width * 4, pixels, ((oy + y) * w + ox) * 4, Math.Min(src.Width, ThumbWidth) * 4);
        }
        return new PixelImage(w, h, pixels);
    }
}
