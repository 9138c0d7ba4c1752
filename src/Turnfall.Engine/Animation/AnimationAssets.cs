using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Animation;

/// <summary>
/// Curves and clips as named assets: <c>assets/curves/NAME.json</c> is the <see cref="AnimationCurve"/> NAME and
/// <c>assets/clips/NAME.json</c> the <see cref="AnimationClip"/> NAME (NAME may hold '/' for subfolders). Each file
/// is read through the assets folder's door and parsed once; <see cref="PreloadAll"/> does that for every file at
/// start-up so that nothing is read or parsed during play.
/// </summary>
public static class AnimationAssets
{
    public const string CurvesFolder = "curves";

    public const string ClipsFolder = "clips";

    /// <summary>
    /// Registers the curve and clip loaders on <paramref name="assets"/>: a name asked for the first time is read
    /// from <see cref="AssetRegistry.Paths"/>. A missing name is absent; a refused or malformed file is reported once
    /// by the registry (an error naming the file, the line and the JSON path) and stays absent, with its failure
    /// kept for whoever asks why.
    /// </summary>
    public static void RegisterLoaders(AssetRegistry assets, Log log)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(log);
        assets.RegisterLoader(name => Load(assets, log, "AnimationCurve", name, LoadCurve));
        assets.RegisterLoader(name => Load(assets, log, "AnimationClip", name, LoadClip));
    }

    /// <summary>Loads every curve and clip file of the assets folder into <paramref name="assets"/> (start-up, before
    /// the first frame). Broken files are reported once each; returns how many files were read.</summary>
    public static int PreloadAll(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.Paths is not { } paths) return 0;
        int count = 0;
        foreach (var file in paths.ListJson(CurvesFolder))
        {
            assets.TryGet<AnimationCurve>(NameOf(CurvesFolder, file), out _);
            count++;
        }
        foreach (var file in paths.ListJson(ClipsFolder))
        {
            assets.TryGet<AnimationClip>(NameOf(ClipsFolder, file), out _);
            count++;
        }
        return count;
    }

    /// <summary>Reads the curve NAME; throws <see cref="AssetLoadException"/> (a <see cref="MissingAssetException"/>
    /// when there is no such file) naming the file.</summary>
    public static AnimationCurve LoadCurve(AssetPaths paths, string name) =>
        AnimationCurve.FromJson(paths.ReadJson(FileOf(CurvesFolder, name)));

    /// <summary>Reads the clip NAME; throws like <see cref="LoadCurve"/>.</summary>
    public static AnimationClip LoadClip(AssetPaths paths, string name) =>
        AnimationClip.FromJson(name, paths.ReadJson(FileOf(ClipsFolder, name)));

    private static string FileOf(string folder, string name) => $"{folder}/{AssetPaths.WithExtension(name, ".json")}";

    private static string NameOf(string folder, string file) => file[(folder.Length + 1)..^".json".Length];

    private static T? Load<T>(AssetRegistry assets, Log log, string kind, string name, Func<AssetPaths, string, T> load)
        where T : class
    {
        var paths = assets.Paths;
        if (paths is null)
        {
            log.Once("assets-root-missing", LogLevel.Warning,
                $"no assets folder found, so the {kind} '{name}' and every other data asset cannot be loaded");
            return null;
        }
        return load(paths, name);
    }
}
