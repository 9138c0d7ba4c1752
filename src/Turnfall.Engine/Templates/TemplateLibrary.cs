using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Templates read from <c>ASSETS/templates/NAME.json</c> and settings records from <c>ASSETS/settings/NAME.json</c>
/// for one runtime, loaded on first use and cached by name. Creating a library makes it the runtime's
/// <see cref="GameRuntime.Templates"/> and registers loaders in <see cref="GameRuntime.Assets"/>, so
/// <c>runtime.Assets.Get&lt;Template&gt;("balls/ball")</c> works too. Names are relative paths with '/' and can
/// never reach outside the assets folder. Main thread only.
/// </summary>
public sealed class TemplateLibrary
{
    private readonly Dictionary<string, Template> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _loading = new();

    public TemplateLibrary(GameRuntime runtime, string assetsRoot)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        Runtime = runtime;
        AssetsRoot = Path.GetFullPath(assetsRoot);
        TemplatesFolder = Path.Combine(AssetsRoot, "templates");
        Records = new RecordLoader(this, Path.Combine(AssetsRoot, "settings"));
        runtime.Templates = this;
        runtime.Assets.RegisterLoader<Template>(name => Exists(name) ? Load(name) : null);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The full path of the assets folder.</summary>
    public string AssetsRoot { get; }

    /// <summary>Settings records of the same assets folder.</summary>
    public RecordLoader Records { get; }

    internal string TemplatesFolder { get; }

    /// <summary>True when <c>templates/NAME.json</c> exists (false for an unsafe name).</summary>
    public bool Exists(string name) => AssetNames.Resolve(TemplatesFolder, name, ".json", out _) is { } path && File.Exists(path);

    /// <summary>Loads and checks a template, or returns the cached one. Checks types, fields, value kinds, paths
    /// inside the template and nested templates now; named assets and settings records when a copy is made.
    /// Throws <see cref="TemplateException"/> naming the file, the JSON path and the problem.</summary>
    public Template Load(string name)
    {
        if (_cache.TryGetValue(name, out var cached)) return cached;
        string file = $"templates/{name}.json";
        var path = AssetNames.Resolve(TemplatesFolder, name, ".json", out var problem)
            ?? throw new TemplateException(file, "$", 0, problem!);
        if (!File.Exists(path)) throw new TemplateException(file, "$", 0, $"no template \"{name}\": the file does not exist");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(file, "$", 0, $"the file cannot be read: {ex.Message}", ex);
        }
        var root = DataNode.Parse(bytes, file);
        _loading.Add(name);
        try
        {
            var template = TemplateLoader.Load(this, name, file, root);
            _cache[name] = template;
            return template;
        }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
        }
    }

    /// <summary>Loads a template and makes a copy; see <see cref="Template.Instantiate(SceneObject?, Vector3?, Quaternion?)"/>.</summary>
    public SceneObject Instantiate(string name, SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null) =>
        Load(name).Instantiate(parent, position, rotation);

    /// <summary>Names of every template file under <c>templates/</c>, sorted.</summary>
    public IReadOnlyList<string> ListNames() => ListJsonNames(TemplatesFolder);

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
        var path = AssetNames.Resolve(TemplatesFolder, name, ".json", out problem);
        if (path is null) return false;
        if (File.Exists(path)) return true;
        problem = $"no template \"{name}\" (templates/{name}.json does not exist)";
        return false;
    }

    internal static IReadOnlyList<string> ListJsonNames(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/')[..^".json".Length])
            .Order(StringComparer.Ordinal)
            .ToList();
    }
}
