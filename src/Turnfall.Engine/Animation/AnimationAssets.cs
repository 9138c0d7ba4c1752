using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Animation;

/// <summary>
/// Curves and clips as named assets: <c>assets/curves/NAME.json</c> is the <see cref="AnimationCurve"/> NAME and
/// <c>assets/clips/NAME.json</c> the <see cref="AnimationClip"/> NAME (NAME may hold '/' for subfolders).
/// </summary>
public static class AnimationAssets
{
    public const string CurvesFolder = "curves";

    public const string ClipsFolder = "clips";

    /// <summary>
    /// Registers the curve and clip loaders on <paramref name="assets"/>: a name asked for the first time is read
    /// from <see cref="AssetRegistry.Paths"/>. A missing, unsafe or malformed file gives one warning naming the file
    /// and the problem, and the lookup fails (the registry then reports the name as absent).
    /// </summary>
    public static void RegisterLoaders(AssetRegistry assets, Log log)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(log);
        assets.RegisterLoader(name => TryLoad(assets, log, "AnimationCurve", name, LoadCurve));
        assets.RegisterLoader(name => TryLoad(assets, log, "AnimationClip", name, LoadClip));
    }

    /// <summary>Reads the curve NAME; throws <see cref="AssetNameException"/>, <see cref="MissingAssetException"/>
    /// or <see cref="AssetLoadException"/> with a message naming the file.</summary>
    public static AnimationCurve LoadCurve(AssetPaths paths, string name)
    {
        string asset = $"{CurvesFolder}/{name}";
        return AnimationCurve.Parse(paths.ReadText(asset, ".json"), Label(asset));
    }

    /// <summary>Reads the clip NAME; throws like <see cref="LoadCurve"/>.</summary>
    public static AnimationClip LoadClip(AssetPaths paths, string name)
    {
        string asset = $"{ClipsFolder}/{name}";
        return AnimationClip.Parse(name, paths.ReadText(asset, ".json"), Label(asset));
    }

    private static string Label(string asset) => $"{AssetPaths.FolderName}/{AssetPaths.WithExtension(asset, ".json")}";

    private static T? TryLoad<T>(AssetRegistry assets, Log log, string kind, string name, Func<AssetPaths, string, T> load)
        where T : class
    {
        var paths = assets.Paths;
        if (paths is null)
        {
            log.Once("assets-root-missing", LogLevel.Warning,
                $"no assets folder found, so the {kind} '{name}' and every other data asset cannot be loaded");
            return null;
        }
        try
        {
            return load(paths, name);
        }
        catch (Exception ex) when (ex is AssetNameException or MissingAssetException or AssetLoadException
                                       or IOException or UnauthorizedAccessException)
        {
            log.Once($"asset-load|{kind}|{name}", LogLevel.Warning, $"{kind} '{name}': {ex.Message}");
            return null;
        }
    }
}
