using System.Reflection;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Settings records: <c>ASSETS/settings/NAME.json</c> holds one JSON object whose keys are the public fields (or
/// settable properties) of a plain class, read with the same value rules as template fields, so a record may
/// reference assets, other records and templates. Each record is read once per type and name and cached. A
/// record type becomes an asset kind on first use (or <see cref="Register{T}"/>), after which
/// <c>runtime.Assets.Get&lt;T&gt;(name)</c> and <c>{ "settings": "name" }</c> in templates find it.
/// </summary>
public sealed class RecordLoader
{
    private static readonly MethodInfo RegisterMethod = typeof(RecordLoader).GetMethod(nameof(Register))!;

    private readonly TemplateLibrary _library;
    private readonly AssetPaths _paths;
    private readonly Dictionary<(Type, string), object> _cache = new();
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, string> _files = new();
    private readonly HashSet<Type> _registered = new();

    internal RecordLoader(TemplateLibrary library, AssetPaths paths)
    {
        _library = library;
        _paths = paths;
    }

    /// <summary>The record <c>settings/NAME.json</c> as a <typeparamref name="T"/>. Throws
    /// <see cref="TemplateException"/> naming the file, the line, the JSON path and the problem.</summary>
    public T Load<T>(string name) where T : class => (T)Load(typeof(T), name);

    /// <summary>The record named after the class itself (<c>settings/Balance.json</c> for <c>Balance</c>).</summary>
    public T Load<T>() where T : class => Load<T>(typeof(T).Name);

    public object Load(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckRecordType(type);
        EnsureLoader(type);
        if (_cache.TryGetValue((type, name), out var cached)) return cached;
        var plan = _library.Shared is { } shared ? shared.RecordPlan(type, name) : CompilePlan(type, name);
        string file = FileOf(name);
        try
        {
            var record = Activator.CreateInstance(type)!;
            // Cached before filling so that two records naming each other resolve to the same instances.
            _cache[(type, name)] = record;
            _files.AddOrUpdate(record, file);
            try
            {
                plan.Fill(record, new EvalContext(_library, null));
            }
            catch
            {
                _cache.Remove((type, name));
                throw;
            }
            return record;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw TemplateLibrary.AsTemplateError(ex, file);
        }
    }

    /// <summary>Reads and checks <c>settings/NAME.json</c> as a <paramref name="type"/>; throws
    /// <see cref="TemplateException"/> naming the file, the line, the JSON path and the problem.</summary>
    internal ObjectPlan CompilePlan(Type type, string name)
    {
        string file = FileOf(name);
        if (AssetNames.Problem(name) is { } problem) throw new TemplateException(SourceRef.Printable(file), "$", 0, problem);
        var root = _library.ReadFile(file);
        if (root is null) throw new TemplateException(file, "$", 0, $"no settings record \"{name}\": the file does not exist");
        try
        {
            if (!root.IsObject) throw root.Where.Error($"expected an object ({type.Name}), got {root.Describe()}");
            return ValueCompiler.CompileObject(root, type, new CompileScope(_library, null));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw TemplateLibrary.AsTemplateError(ex, file);
        }
    }

    /// <summary>The file a loaded record was read from ("settings/catalogue.json"), for messages about what it
    /// holds; null for an object this loader did not make.</summary>
    public string? FileOf(object record) => _files.TryGetValue(record, out var file) ? file : null;

    /// <summary>True when <c>settings/NAME.json</c> exists (false for an unsafe name).</summary>
    public bool Exists(string name) => AssetNames.Problem(name) is null && _paths.Exists(FileOf(name));

    /// <summary>Names of every record file under <c>settings/</c>, sorted.</summary>
    public IReadOnlyList<string> ListNames() => TemplateLibrary.NamesIn(_paths, "settings");

    /// <summary>Makes <typeparamref name="T"/> an asset kind of the runtime that reads records of this type by name.</summary>
    public void Register<T>() where T : class
    {
        CheckRecordType(typeof(T));
        if (!_registered.Add(typeof(T))) return;
        _library.Runtime.Assets.RegisterLoader<T>(name => Exists(name) ? Load<T>(name) : null, throwFailures: true);
    }

    internal void EnsureLoader(Type type)
    {
        if (!_registered.Contains(type)) RegisterMethod.MakeGenericMethod(type).Invoke(this, null);
    }

    private static string FileOf(string name) => $"settings/{name}.json";

    private static void CheckRecordType(Type type)
    {
        if (type.IsValueType || type.IsAbstract || type == typeof(string) || type == typeof(Template)
            || typeof(EngineObject).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.Name} cannot be a settings record: a record is a concrete class with a parameterless constructor", nameof(type));
    }
}
