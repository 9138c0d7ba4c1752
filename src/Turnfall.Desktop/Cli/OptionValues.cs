using System.Globalization;

namespace Turnfall.Desktop.Cli;

/// <summary>Parses and checks the values of command-line options; each Try method returns null or a message
/// saying what was expected.</summary>
public static class OptionValues
{
    public const int MinWindowWidth = 270;
    public const int MinWindowHeight = 480;
    public const int MaxWindowSide = 16384;

    /// <summary>"WIDTHxHEIGHT" in pixels, e.g. 540x960.</summary>
    public static string? TryWindowSize(string text, out (int Width, int Height) size)
    {
        size = default;
        string expected = $"--windowed: expected WIDTHxHEIGHT in pixels such as 540x960, at least {MinWindowWidth}x{MinWindowHeight}, not '{text}'";
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return expected;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return expected;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return expected;
        if (w < MinWindowWidth || h < MinWindowHeight || w > MaxWindowSide || h > MaxWindowSide) return expected;
        size = (w, h);
        return null;
    }

    /// <summary>A whole number of frames, 1 or more.</summary>
    public static string? TryFrames(string text, out int frames)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames >= 1) return null;
        return $"--frames: expected a whole number of frames, 1 or more, not '{text}'";
    }

    /// <summary>A PNG path; returned absolute.</summary>
    /// <summary>A whole number from <paramref name="min"/> up, for <paramref name="option"/>.</summary>
    public static string? TryCount(string option, string text, int min, out int value)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min) return null;
        return $"{option}: expected a whole number, {min} or more, not '{text}'";
    }

    /// <summary>How verify-levels paces its trials' frames: "window" (true) or "fixed" (false).</summary>
    public static string? TryPacing(string text, out bool window)
    {
        window = text == "window";
        if (window || text == "fixed") return null;
        return $"--pacing: expected 'window' or 'fixed', not '{text}'";
    }

    /// <summary>A seed: a whole number from 0 up.</summary>
    public static string? TrySeed(string text, out ulong seed)
    {
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed)) return null;
        return $"--seed: expected a whole number, 0 or more, not '{text}'";
    }

    public static string? TryPngPath(string option, string text, out string fullPath)
    {
        fullPath = "";
        if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"{option}: expected a file name ending in .png, not '{text}'";
        try { fullPath = Path.GetFullPath(text); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option}: '{text}' is not a usable file path";
        }
        if (Directory.Exists(fullPath)) return $"{option}: '{text}' is a folder, not a file";
        return null;
    }

    /// <summary>A folder that exists or can be created; returned absolute.</summary>
    public static string? TryDataDir(string text, out string fullPath)
    {
        fullPath = "";
        if (text.Length == 0) return "--data-dir: expected a folder, not an empty value";
        try { fullPath = Path.GetFullPath(text); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir: '{text}' is not a usable folder path";
        }
        if (File.Exists(fullPath)) return $"--data-dir: '{text}' is a file, not a folder";
        return null;
    }

    /// <summary>The default data folder: $XDG_DATA_HOME/turnfall, else ~/.local/share/turnfall.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "turnfall");
    }
}
