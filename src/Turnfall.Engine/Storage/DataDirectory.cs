namespace Turnfall.Engine.Storage;

/// <summary>
/// Where the player's data lives: <c>prefs.json</c> and <c>logs/</c>. In order: the command line's
/// <c>--data-dir</c> when given; <c>$XDG_DATA_HOME/turnfall/</c> when that variable holds an absolute path (the
/// base-directory convention ignores relative ones); <c>~/.local/share/turnfall/</c> otherwise. Resolving never
/// touches the disk; <see cref="Ensure"/> creates the folder when something is about to be written.
/// </summary>
public static class DataDirectory
{
    /// <summary>Folder name under the user's data home.</summary>
    public const string AppFolder = "turnfall";

    /// <summary>
    /// The data folder as a full path, or null when neither an override nor a home folder is known (the game
    /// then keeps its preferences in memory).
    /// </summary>
    /// <param name="overridePath">The <c>--data-dir</c> value; relative paths are taken from the current folder.</param>
    /// <param name="getEnvironment">Reads an environment variable; <see cref="Environment.GetEnvironmentVariable(string)"/>
    /// when null (tests pass their own).</param>
    public static string? Resolve(string? overridePath = null, Func<string, string?>? getEnvironment = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        getEnvironment ??= Environment.GetEnvironmentVariable;

        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(Path.GetFullPath(xdg), AppFolder);

        string? home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) return null;
        return Path.Combine(Path.GetFullPath(home), ".local", "share", AppFolder);
    }

    /// <summary>Creates <paramref name="path"/> (and its parents) if missing and returns it. Throws the usual
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static string Ensure(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
