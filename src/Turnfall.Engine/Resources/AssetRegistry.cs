namespace Turnfall.Engine.Resources;

/// <summary>
/// Named run-time assets (materials, sprites, fonts, curves, clips, settings records, templates) by kind and
/// name. A kind may register a loader that is asked once for a name not yet present (for instance a settings
/// record read from <c>assets/settings/NAME.json</c>). Names are designer-facing, stable strings.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type Kind, string Name), object> _assets = new();
    private readonly Dictionary<Type, Func<string, object?>> _loaders = new();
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

    public void Register<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => _loaders[typeof(T)] = loader;

    public bool TryGet<T>(string name, out T asset) where T : class
    {
        if (TryGet(typeof(T), name, out var o)) { asset = (T)o; return true; }
        asset = null!;
        return false;
    }

    /// <summary>Finds an asset of <paramref name="kind"/> (or a registered subtype's loader) by name.</summary>
    public bool TryGet(Type kind, string name, out object asset)
    {
        if (_assets.TryGetValue((kind, name), out asset!)) return true;
        if (_loaders.TryGetValue(kind, out var loader))
        {
            var loaded = loader(name);
            if (loaded is not null)
            {
                _assets[(kind, name)] = loaded;
                asset = loaded;
                return true;
            }
        }
        asset = null!;
        return false;
    }

    public T Get<T>(string name) where T : class =>
        TryGet<T>(name, out var a) ? a : throw new KeyNotFoundException($"no {typeof(T).Name} named '{name}'");

    /// <summary>Names of the registered assets of one kind (loaded ones only), sorted.</summary>
    public IReadOnlyList<string> Names<T>() where T : class =>
        _assets.Keys.Where(k => k.Kind == typeof(T)).Select(k => k.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
}
