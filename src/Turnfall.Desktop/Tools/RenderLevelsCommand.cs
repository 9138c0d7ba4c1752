using System.Globalization;
using System.Numerics;
using Turnfall.Desktop.Cli;
using Turnfall.Engine;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace Turnfall.Desktop.Tools;

/// <summary>
/// <c>turnfall render-levels DIR</c>: a thumbnail of every catalogue level, as the player first sees it, and a
/// contact sheet of them all, each labelled with its number, its template name and its idea (the level's
/// <c>note</c>, or its hint when it has no note). Needs a display (the pictures and the labels are drawn by the real
/// renderer). The sheet is generated output: it is written to DIR, never kept with the sources.
/// </summary>
public static class RenderLevelsCommand
{
    public const int ThumbWidth = 270;
    public const int ThumbHeight = 480;
    private const int Columns = 4;
    private const int Gap = 12;

    /// <summary>Height of the label under each thumbnail on the contact sheet, pixels.</summary>
    public const int LabelHeight = 112;

    private static readonly Color SheetBackground = new(236 / 255f, 240 / 255f, 246 / 255f);

    /// <summary>What the contact sheet writes under one thumbnail.</summary>
    public sealed record Label(int Number, string Name, string Idea);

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
        var labels = new List<Label>();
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
            labels.Add(new Label(index + 1, LevelManager.Instance?.currentLevelPrefab?.Name ?? name, IdeaOf(LevelManager.Instance)));
            output.WriteLine($"level {index + 1,2}: {file}");
        }
        string sheet = Path.Combine(outputDir, "contact-sheet.png");
        PngFile.Save(ContactSheet(thumbs, LabelPixels(window, labels)), sheet);
        output.WriteLine($"contact sheet: {sheet}");
        return ExitCodes.Ok;
    }

    private static string FirstError(MemoryLogSink log) =>
        log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error).Text ?? "no error was logged";

    /// <summary>The level's <c>note</c> (its idea, for designers), else its hint, else nothing.</summary>
    private static string IdeaOf(LevelManager? manager)
    {
        var template = manager?.currentLevelPrefab;
        try
        {
            if (template is not null && template.TryGetMetadata<string>("note", out var note) && !string.IsNullOrWhiteSpace(note)) return note.Trim();
        }
        catch (TemplateException) { }
        return manager?.CurrentLevel?.GetComponent<LevelHint>()?.text?.Trim() ?? "";
    }

    /// <summary>Size of the contact sheet for <paramref name="count"/> thumbnails, pixels.</summary>
    public static (int Width, int Height) SheetSize(int count)
    {
        int rows = Math.Max(1, (count + Columns - 1) / Columns);
        int cols = Math.Min(Columns, Math.Max(1, count));
        return (cols * ThumbWidth + (cols + 1) * Gap, rows * (ThumbHeight + LabelHeight) + (rows + 1) * Gap);
    }

    /// <summary>Where thumbnail <paramref name="index"/> goes on the sheet (top-left corner, pixels from the top
    /// left); its label lies just under it.</summary>
    private static (int X, int Y) CellAt(int index) =>
        (Gap + (index % Columns) * (ThumbWidth + Gap), Gap + (index / Columns) * (ThumbHeight + LabelHeight + Gap));

    /// <summary>The whole sheet with only the labels drawn: the interface renderer lays out and draws a canvas of the
    /// sheet's size, one pixel per canvas unit, with a white card under each thumbnail's place.</summary>
    private static PixelImage LabelPixels(GameWindow window, IReadOnlyList<Label> labels)
    {
        var (w, h) = SheetSize(labels.Count);
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new Log(), CanvasSize = new Vector2(w, h) });
        var canvas = runtime.CreateObject("Sheet", rect: true);
        canvas.AddComponent<Canvas>();
        var ink = Color.FromHex("#2B3A55");
        for (int i = 0; i < labels.Count; i++)
        {
            var (x, top) = CellAt(i);
            // Canvas units run up from the bottom; the label band starts under the thumbnail.
            float bandTop = h - (top + ThumbHeight);
            var card = Place(runtime, canvas, $"Card{i + 1}", new Vector2(x, bandTop - LabelHeight), new Vector2(ThumbWidth, LabelHeight));
            card.AddComponent<Image>().color = Color.White;
            var title = Place(runtime, card, "Title", new Vector2(8, LabelHeight - 32), new Vector2(ThumbWidth - 16, 28)).AddComponent<Text>();
            title.text = $"{labels[i].Number.ToString(CultureInfo.InvariantCulture)}  {labels[i].Name}";
            title.fontSize = 20;
            title.bestFit = true;
            title.minFontSize = 12;
            title.maxFontSize = 20;
            title.alignment = TextAnchor.MiddleLeft;
            title.wrap = false;
            title.color = ink;
            var idea = Place(runtime, card, "Idea", new Vector2(8, 6), new Vector2(ThumbWidth - 16, LabelHeight - 42)).AddComponent<Text>();
            idea.text = labels[i].Idea;
            idea.font = "Quicksand-Regular";
            idea.fontSize = 15;
            idea.bestFit = true;
            idea.minFontSize = 9;
            idea.maxFontSize = 15;
            idea.lineSpacing = 1.05f;
            idea.alignment = TextAnchor.UpperLeft;
            idea.color = ink;
        }
        return new PixelImage(w, h, window.Interface.RenderToPixels(runtime, w, h, SheetBackground));
    }

    private static SceneObject Place(GameRuntime runtime, SceneObject parent, string name, Vector2 bottomLeft, Vector2 size)
    {
        var o = runtime.CreateObject(name, parent, rect: true);
        var r = o.RectTransform!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = bottomLeft;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>The thumbnails laid into their cells of <paramref name="labelled"/> (the sheet with its labels drawn).</summary>
    public static PixelImage ContactSheet(IReadOnlyList<PixelImage> thumbs, PixelImage labelled)
    {
        var (w, h) = SheetSize(thumbs.Count);
        if (labelled.Width != w || labelled.Height != h)
            throw new ArgumentException($"the labelled sheet is {labelled.Width}×{labelled.Height}, the layout needs {w}×{h}");
        var pixels = (byte[])labelled.Pixels.Clone();
        for (int t = 0; t < thumbs.Count; t++)
        {
            var (ox, oy) = CellAt(t);
            var src = thumbs[t];
            for (int y = 0; y < src.Height && y < ThumbHeight; y++)
                Array.Copy(src.Pixels, y * src.Width * 4, pixels, ((oy + y) * w + ox) * 4, Math.Min(src.Width, ThumbWidth) * 4);
        }
        return new PixelImage(w, h, pixels);
    }
}
