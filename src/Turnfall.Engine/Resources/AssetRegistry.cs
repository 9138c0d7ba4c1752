using Turnfall.Engine.Logging;

namespace Turnfall.Engine.Resources;

/// <summary>
/// Named run-time assets (materials, sprites, fonts, curves, clips, settings records, templates) by kind and
/// name. A kind may register a loader that is asked once for a name not yet present (for instance a settings
/// record read from <c>assets/settings/NAME.json</c>). A loader returns null for "no such asset" and throws an
/// <see cref="AssetLoadException"/> for a broken one: the failure is kept (the file is not read again) and
/// <see cref="FailureOf"/> gives it to whoever needs to say why the asset is absent. Broken assets of most kinds are
/// reported once, here, and are then simply absent; kinds whose callers report failures themselves (templates,
/// settings records) get the failure thrown instead. Names are designer-facing, stable strings. Main thread only.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type Kind, string Name), object> _assets = new();
    private readonly Dictionary<(Type Kind, string Name), AssetLoadException> _failures = new();
    private readonly Dictionary<Type, (Func<string, object?> Load, bool Throw)> _loaders = new();
    private AssetPaths? _paths;
    private bool _pathsLooked;

    /// <summary>The assets folder that loaders read from: <see cref="AssetPaths.Default"/> unless set (tests point it
    /// at a folder of their own). Null when there is no assets folder.</summary>
    public AssetPaths? Paths
    {
        get
        {
            if (!_pathsLooked)
            {
                _paths = AssetPaths.Default;
                _pathsLooked = true;
            }
            return _paths;
        }
        set
        {
            _paths = value;
            _pathsLooked = true;
        }
    }

    /// <summary>Where broken assets are reported, each once, as an error naming the file (not for kinds registered
    /// with <c>throwFailures</c>); the runtime sets its own log.</summary>
    public Log? Log { get; set; }

    public void Register<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    /// <summary>Lets a kind load names on first use. A broken file is logged here, once, and its name is then
    /// absent; with <paramref name="throwFailures"/> (templates, records, whose callers report failures with their
    /// own context) the failure is thrown to every lookup of that name instead.</summary>
    public void RegisterLoader<T>(Func<string, T?> loader, bool throwFailures = false) where T : class =>
        _loaders[typeof(T)] = (loader, throwFailures);

    public bool TryGet<T>(string name, out T asset) where T : class
    {
        if (TryGet(typeof(T), name, out var o)) { asset = (T)o; return true; }
        asset = null!;
        return false;
    }

    /// <summary>Finds an asset of <paramref name="kind"/> by name, loading it on first use. False for a name with no
    /// asset and for a broken one (see <see cref="FailureOf"/>); a broken one of a kind registered with
    /// <c>throwFailures</c> throws its <see cref="AssetLoadException"/>.</summary>
    public bool TryGet(Type kind, string name, out object asset)
    {
        if (_assets.TryGetValue((kind, name), out asset!)) return true;
        asset = null!;
        if (!_loaders.TryGetValue(kind, out var loader)) return false;
        if (_failures.TryGetValue((kind, name), out var known))
        {
            if (loader.Throw) throw known;
            return false;
        }
        object? loaded;
        try
        {
            loaded = loader.Load(name);
        }
        catch (MissingAssetException)
        {
            return false;
        }
        catch (AssetLoadException ex)
        {
            _failures[(kind, name)] = ex;
            if (loader.Throw) throw;
            Log?.Once($"asset-failure|{kind.Name}|{name}", LogLevel.Error, ex.Message);
            return false;
        }
        if (loaded is null) return false;
        _assets[(kind, name)] = loaded;
        asset = loaded;
        return true;
    }

    /// <summary>Why the asset of <paramref name="kind"/> named <paramref name="name"/> could not be loaded, or null
    /// when it loaded, was never asked for, or simply does not exist.</summary>
    public AssetLoadException? FailureOf(Type kind, string name) => _failures.GetValueOrDefault((kind, name));

    public T Get<T>(string name) where T : class =>
        TryGet<T>(name, out var a) ? a
        : throw (Exception?)FailureOf(typeof(T), name) ?? new KeyNotFoundException($"no {typeof(T).Name} named '{name}'");

    /// <summary>Names of the registered assets of one kind (loaded ones only), sorted.</summary>
    public IReadOnlyList<string> Names<T>() where T : class =>
        _assets.Keys.Where(k => k.Kind == typeof(T)).Select(k => k.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
}
