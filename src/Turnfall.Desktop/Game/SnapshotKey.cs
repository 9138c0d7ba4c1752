using System.Globalization;
using Turnfall.Engine.Input;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Game.Services;

namespace Turnfall.Desktop.Game;

/// <summary>
/// F12 takes a snapshot: the scene's <see cref="ScreenShotMaker"/> renders its camera and the picture is written as a
/// PNG into <c>&lt;data-dir&gt;/screenshots/</c>, named by the local time (a second snapshot within the same second gets
/// a number), and the path is logged. A failure to write is logged with the path and play goes on. Per-frame hook.
/// </summary>
public sealed class SnapshotKey : Component
{
    public const string FolderName = "screenshots";

    /// <summary>The player's data folder; set by whoever adds the component.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>Names the files; the system clock unless a test sets another.</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The last file written, or null.</summary>
    public string? LastPath { get; private set; }

    protected override void OnUpdate()
    {
        if (Runtime.Input.WasPressed(Key.F12)) TakeSnapshot();
    }

    /// <summary>Renders and writes one snapshot; returns its path, or null when none could be made.</summary>
    public string? TakeSnapshot()
    {
        var maker = Runtime.FindFirst<ScreenShotMaker>();
        if (maker is null)
        {
            Log.Warning("snapshot: the scene has no snapshot camera (ScreenShotMaker); nothing written");
            return null;
        }
        var image = maker.GetTextureFromCamera();
        if (image is null) return null;
        string folder = Path.Combine(DataDirectory, FolderName);
        string path = FreeName(folder, "turnfall-" + WallClock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            PngFile.Save(image, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"snapshot: cannot write '{path}': {ex.Message}");
            return null;
        }
        LastPath = path;
        Log.Message($"snapshot: wrote {path}");
        return path;
    }

    private static string FreeName(string folder, string stem)
    {
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
        return path;
    }
}
