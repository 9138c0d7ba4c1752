using System.Numerics;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Templates read from <c>ASSETS/templates/NAME.json</c> and settings records from <c>ASSETS/settings/NAME.json</c>
/// for one runtime, loaded on first use and cached by name (a file that fails is read again when asked again, so a
/// fixed file loads). Every file comes through the assets folder's one door (<see cref="AssetPaths.ReadBytes"/>). Creating a
/// library makes it the runtime's <see cref="GameRuntime.Templates"/> and registers loaders in
/// <see cref="GameRuntime.Assets"/>, so <c>runtime.Assets.Get&lt;Template&gt;("balls/ball")</c> works too. Names are
/// relative paths with '/' and can never reach outside the assets folder. Main thread only.
/// </summary>
public sealed class TemplateLibrary
{
    private const string Folder = "templates";

    private readonly Dictionary<string, Template> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _loading = new();
    // Templates handed out before their files were read, oldest first (see LoadReferencesOnFirstUse).
    private readonly Queue<Template> _deferred = new();

    /// <param name="shared">Templates and record plans loaded once for every game of the process (of the same assets
    /// folder): this library then reads no template or record file itself.</param>
    public TemplateLibrary(GameRuntime runtime, string assetsRoot, SharedTemplates? shared = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        Runtime = runtime;
        Paths = new AssetPaths(assetsRoot);
        AssetsRoot = Paths.Root;
        if (shared is not null && shared.AssetsRoot != AssetsRoot)
            throw new ArgumentException($"the shared templates are of {shared.AssetsRoot}, not of {AssetsRoot}", nameof(shared));
        Shared = shared;
        Records = new RecordLoader(this, Paths);
        runtime.Templates = this;
        runtime.Assets.RegisterLoader<Template>(name => Exists(name) ? Load(name) : null, throwFailures: true);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The full path of the assets folder.</summary>
    public string AssetsRoot { get; }

    /// <summary>The assets folder's door, shared by templates and records.</summary>
    public AssetPaths Paths { get; }

    /// <summary>Settings records of the same assets folder.</summary>
    public RecordLoader Records { get; }

    /// <summary>Where templates and record plans come from when they are shared between games, or null.</summary>
    public SharedTemplates? Shared { get; }

    /// <summary>
    /// When set, a template named by a designer field (<c>{ "template": … }</c>) that is not loaded yet is handed
    /// out before its file is read, and read, checked and planned on its first use: a copy, its metadata, a nested
    /// use, a <see cref="Load"/> of its name, or <see cref="LoadPendingReferences"/>. The same object either way,
    /// and a file that fails then gives a broken template as <see cref="LoadOrBroken"/> does. So a start reads only
    /// what its first screen uses (a catalogue of forty levels names them all). Off by default; not for a library
    /// with <see cref="Shared"/> templates or one whose files change (a changed file would be read when first used,
    /// not when named). Set before the first load.
    /// </summary>
    public bool LoadReferencesOnFirstUse { get; set; }

    /// <summary>How many templates named by fields are still waiting for their first use.</summary>
    public int PendingReferences
    {
        get
        {
            while (_deferred.TryPeek(out var t) && !t.IsDeferred) _deferred.Dequeue();
            return _deferred.Count(t => t.IsDeferred);
        }
    }

    /// <summary>Loads up to <paramref name="count"/> of the templates still waiting for their first use, oldest
    /// first (a failure makes that one broken, as on its first use). Returns how many are still waiting. Main
    /// thread, between frames or in any frame phase.</summary>
    public int LoadPendingReferences(int count)
    {
        while (count > 0 && _deferred.TryDequeue(out var t))
        {
            if (!t.IsDeferred) continue;
            LoadDeferred(t);
            count--;
        }
        return PendingReferences;
    }

    /// <summary>The template a designer field names: the loaded one, or — with
    /// <see cref="LoadReferencesOnFirstUse"/> — one to be read on first use; otherwise as <see cref="LoadOrBroken"/>.</summary>
    internal Template Reference(string name)
    {
        if (_cache.TryGetValue(name, out var cached)) return cached;
        if (!LoadReferencesOnFirstUse || Shared is not null || AssetNames.Problem(name) is not null) return LoadOrBroken(name);
        var deferred = Template.Deferred(this, name, FileOf(name));
        _cache[name] = deferred;
        _deferred.Enqueue(deferred);
        return deferred;
    }

    /// <summary>The first use of <paramref name="deferred"/>: reads its file and fills it in, or makes it broken
    /// (and no longer cached, so that a later <see cref="Load"/> reads the file again).</summary>
    internal void LoadDeferred(Template deferred)
    {
        if (!deferred.IsDeferred) return;
        string name = deferred.Name;
        if (_cache.TryGetValue(name, out var cached) && ReferenceEquals(cached, deferred)) _cache.Remove(name);
        try
        {
            deferred.Adopt(Load(name));
            _cache[name] = deferred;
        }
        catch (TemplateException ex)
        {
            deferred.Adopt(Template.Broken(this, name, FileOf(name), ex));
        }
    }

    /// <summary>True when <c>templates/NAME.json</c> exists (false for an unsafe name).</summary>
    public bool Exists(string name) => AssetNames.Problem(name) is null && Paths.Exists(FileOf(name));

    /// <summary>Loads and checks a template, or returns the cached one. Checks types, fields, value kinds and
    /// ranges, paths inside the template and nested templates now; named assets and settings records when a copy is
    /// made. Throws <see cref="TemplateException"/> naming the file, the line, the JSON path and the problem (the
    /// file is read again after a failure).</summary>
    public Template Load(string name)
    {
        if (_cache.TryGetValue(name, out var cached))
        {
            if (!cached.IsDeferred) return cached;
            LoadDeferred(cached);
            return cached.LoadError is { } error ? throw error : cached;
        }
        if (Shared is { } shared)
        {
            var own = shared.Load(name).For(this);
            _cache[name] = own;
            return own;
        }
        string file = FileOf(name);
        if (AssetNames.Problem(name) is { } problem) throw new TemplateException(SourceRef.Printable(file), "$", 0, problem);
        var root = ReadFile(file);
        if (root is null) throw new TemplateException(file, "$", 0, $"no template \"{name}\": the file does not exist");
        _loading.Add(name);
        try
        {
            var template = TemplateLoader.Load(this, name, file, root);
            _cache[name] = template;
            return template;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw AsTemplateError(ex, file);
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    /// <summary>Drops the cached template <paramref name="name"/>, so that the next <see cref="Load"/> reads its file
    /// again (a designer tool reloading a changed file). Copies already made, and cached templates that nest it, keep
    /// what they were built from. Returns whether it was cached.</summary>
    public bool Forget(string name) => _cache.Remove(name);

    /// <summary>The template, or — when it cannot be loaded — a stand-in whose every copy throws that failure. A
    /// template named by a field is copied only when code asks, so one broken level fails when it is played, not
    /// when the catalogue that lists it loads.</summary>
    public Template LoadOrBroken(string name)
    {
        try
        {
            return Load(name);
        }
        catch (TemplateException ex)
        {
            return Template.Broken(this, name, FileOf(name), ex);
        }
    }

    /// <summary>Loads a template and makes a copy; see <see cref="Template.Instantiate(SceneObject?, Vector3?, Quaternion?)"/>.</summary>
    public SceneObject Instantiate(string name, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Load(name).Instantiate(parent, position, rotation);

    /// <summary>Names of every template file under <c>templates/</c>, sorted.</summary>
    public IReadOnlyList<string> ListNames() => NamesIn(Paths, Folder);

    /// <summary>Loads every template file; returns the failures (empty when all are valid).</summary>
    public IReadOnlyList<TemplateException> LoadAll()
    {
        var failures = new List<TemplateException>();
        foreach (var name in ListNames())
        {
            try { Load(name); }
            catch (TemplateException ex) { failures.Add(ex); }
        }
        return failures;
    }

    /// <summary>A template used as a nested instance while another is loading; errors point at the "template" key.</summary>
    internal Template LoadNested(string name, SourceRef where)
    {
        if (!TemplateFileExists(name, out var problem)) throw where.Error(problem!);
        int at = _loading.IndexOf(name);
        if (at >= 0) throw where.Error($"nesting cycle: {string.Join(" → ", _loading.Skip(at))} → {name}");
        return Load(name);
    }

    internal bool TemplateFileExists(string name, out string? problem)
    {
        problem = AssetNames.Problem(name);
        if (problem is not null) return false;
        if (Paths.Exists(FileOf(name))) return true;
        problem = $"no template \"{name}\" ({FileOf(name)} does not exist)";
        return false;
    }

    /// <summary>Reads and parses one data file through the door; null when it does not exist. Throws
    /// <see cref="TemplateException"/> for a file that is refused or malformed.</summary>
    internal DataNode? ReadFile(string file)
    {
        try
        {
            return Paths.ReadJson(file);
        }
        catch (MissingAssetException)
        {
            return null;
        }
        catch (AssetLoadException ex)
        {
            throw TemplateException.From(ex);
        }
    }

    /// <summary>Any failure while loading a file as one <see cref="TemplateException"/>: a known one keeps its place;
    /// anything else (a fault of ours that data reached) is reported at the file, never as a bare exception.</summary>
    internal static TemplateException AsTemplateError(Exception ex, string file)
    {
        if (ex is AssetLoadException a) return TemplateException.From(a);
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        return new TemplateException(file, "$", 0, $"loading failed: {inner.GetType().Name}: {inner.Message}", inner);
    }

    internal static IReadOnlyList<string> NamesIn(AssetPaths paths, string folder) =>
        paths.ListJson(folder).Select(f => f[(folder.Length + 1)..^".json".Length]).ToList();

    private static string FileOf(string name) => $"{Folder}/{name}.json";
}
