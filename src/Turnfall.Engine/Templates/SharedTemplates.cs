using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Templates, settings-record plans and data assets of one assets folder, read, parsed and checked once for every game of a
/// process that is handed it (<see cref="TemplateLibrary(GameRuntime, string, SharedTemplates?)"/>), so that many
/// short games — a tool playing each level hundreds of times — do not each read every file again. What it holds
/// is read-only once loaded: a game copies a shared template with its own library (its own assets, records and
/// templates by name, its own objects) and fills its own record objects from a shared plan, so games stay as
/// independent as with libraries of their own. Safe to use from several threads at once: loading takes a lock,
/// copying reads only.
/// <para>Files are read when first asked for and never again: meant for runs over files that do not change (a
/// designer tool that reloads changed files keeps a library of its own). A file that fails is read again when asked
/// again, as a library does.</para>
/// </summary>
public sealed class SharedTemplates : IDisposable
{
    private readonly object _gate = new();
    // A runtime that never runs a frame: the loading library needs one to belong to, and copies are never made from it.
    private readonly GameRuntime _loaderRuntime;
    private readonly TemplateLibrary _library;
    private readonly Dictionary<(Type, string), ObjectPlan> _recordPlans = new();
    private SharedDataAssets? _dataAssets;

    public SharedTemplates(string assetsRoot)
    {
        _loaderRuntime = new GameRuntime(new RuntimeOptions { Log = new Log() });
        _library = new TemplateLibrary(_loaderRuntime, assetsRoot);
    }

    /// <summary>The full path of the assets folder.</summary>
    public string AssetsRoot => _library.AssetsRoot;

    /// <summary>The shared template <paramref name="name"/> (loaded now if it is not yet); throws
    /// <see cref="TemplateException"/> as <see cref="TemplateLibrary.Load"/> does.</summary>
    internal Template Load(string name)
    {
        lock (_gate) return _library.Load(name);
    }

    /// <summary>The checked plan of the record <c>settings/NAME.json</c> as a <paramref name="type"/>; throws
    /// <see cref="TemplateException"/> as <see cref="RecordLoader.Load(Type, string)"/> does.</summary>
    internal ObjectPlan RecordPlan(Type type, string name)
    {
        lock (_gate)
        {
            if (_recordPlans.TryGetValue((type, name), out var plan)) return plan;
            plan = _library.Records.CompilePlan(type, name);
            _recordPlans[(type, name)] = plan;
            return plan;
        }
    }

    /// <summary>The data assets of the folder (materials, physics materials, sprites, curves, clips), loaded by
    /// <paramref name="load"/> the first time they are asked for; later calls return the same set.</summary>
    public SharedDataAssets DataAssets(Action<AssetRegistry, Log> load)
    {
        lock (_gate) return _dataAssets ??= new SharedDataAssets(AssetsRoot, load);
    }

    public void Dispose()
    {
        lock (_gate) _loaderRuntime.Dispose();
    }
}
