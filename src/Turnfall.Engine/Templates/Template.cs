using System.Numerics;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// A loaded and checked template file (<c>assets/templates/NAME.json</c>): a tree of scene objects with their
/// components and designer values, ready to be copied any number of times. One instance per name and library,
/// so two fields that name the same template hold the same object. Extra keys at the file's root (such as a
/// level's <c>solution</c>) are kept as metadata.
/// <para>A library may hand out a template before reading its file (<see cref="TemplateLibrary.LoadReferencesOnFirstUse"/>):
/// the file is then read, checked and planned the first time anything but its name or file is asked for, and a
/// failure then makes it a broken one, as if it had failed when first named.</para>
/// </summary>
public sealed class Template
{
    private Loaded? _loaded;

    /// <summary>What a loaded (or broken) template holds.</summary>
    private sealed record Loaded(NodePlan Root, IReadOnlyDictionary<string, DataNode> Metadata, DataNode Source, string? Extends,
        TemplateException? Error);

    internal Template(TemplateLibrary library, string name, string file, NodePlan root, IReadOnlyDictionary<string, DataNode> metadata,
        DataNode source, string? extends = null, TemplateException? error = null)
        : this(library, name, file)
    {
        _loaded = new Loaded(root, metadata, source, extends, error);
    }

    private Template(TemplateLibrary library, string name, string file)
    {
        Library = library;
        Name = name;
        File = file;
    }

    /// <summary>A template whose file is read on first use (see <see cref="TemplateLibrary.LoadReferencesOnFirstUse"/>).</summary>
    internal static Template Deferred(TemplateLibrary library, string name, string file) => new(library, name, file);

    /// <summary>True until a template handed out before its file was read has been loaded.</summary>
    internal bool IsDeferred => _loaded is null;

    /// <summary>Takes over what <paramref name="loaded"/> holds (this one's first use, by the library).</summary>
    internal void Adopt(Template loaded) => _loaded = loaded.State;

    private Loaded State
    {
        get
        {
            if (_loaded is null) Library.LoadDeferred(this);
            return _loaded ?? throw new InvalidOperationException($"the template \"{Name}\" was not loaded on its first use");
        }
    }

    /// <summary>A stand-in for a template that failed to load (see <see cref="TemplateLibrary.LoadOrBroken"/>): it
    /// has no root components or metadata, and every copy throws <paramref name="error"/>.</summary>
    internal static Template Broken(TemplateLibrary library, string name, string file, TemplateException error)
    {
        string rootName = name[(name.LastIndexOf('/') + 1)..];
        var plan = new NodePlan(rootName, new SourceRef(file, "$", 0)) { Shape = new ShapeNode(rootName, false, [], [], file) };
        var source = DataNode.MakeObject(plan.Where, []);
        return new Template(library, name, file, plan, new Dictionary<string, DataNode>(), source, null, error);
    }

    /// <summary>The same loaded template for <paramref name="library"/>, whose copies are made in its runtime (a
    /// template shared between games: the plans are read-only).</summary>
    internal Template For(TemplateLibrary library)
    {
        var state = State;
        return new(library, Name, File, state.Root, state.Metadata, state.Source, state.Extends, state.Error);
    }

    public TemplateLibrary Library { get; }

    /// <summary>Why this template could not be loaded, or null for a usable one. Copying a broken template throws
    /// this error, which names the file at fault.</summary>
    public TemplateException? LoadError => State.Error;

    /// <summary>The template's name: its path under <c>templates/</c> without ".json" ("balls/ball").</summary>
    public string Name { get; }

    /// <summary>The file, relative to the assets folder ("templates/balls/ball.json").</summary>
    public string File { get; }

    /// <summary>The template this one extends (its root's <c>"extends"</c>), or null.</summary>
    public string? Extends => State.Extends;

    /// <summary>The file's tree as read, merged into its base's when it extends one: what a template extending this
    /// one is merged into.</summary>
    internal DataNode Source => State.Source;

    /// <summary>The name the root object of a copy gets.</summary>
    public string RootName => RootPlan.Name;

    /// <summary>Keys of the root's extra values, in file order.</summary>
    public IReadOnlyCollection<string> MetadataKeys => State.Metadata.Keys.ToList();

    internal NodePlan RootPlan => State.Root;

    public bool HasMetadata(string key) => State.Metadata.ContainsKey(key);

    /// <summary>Reads a root metadata value as <typeparamref name="T"/> with the same value rules as designer fields
    /// (assets, records and templates may be referenced; scene references may not). Throws
    /// <see cref="TemplateException"/> when the key is missing or the value does not fit.</summary>
    public T GetMetadata<T>(string key)
    {
        if (LoadError is not null) throw LoadError;
        if (!TryGetMetadata<T>(key, out var value))
            throw new TemplateException(File, "$", 0, $"expected a root key \"{key}\" ({ValueCompiler.Expectation(typeof(T))})");
        return value;
    }

    /// <summary>False when the key is absent; throws <see cref="TemplateException"/> when it is present but does not fit.</summary>
    public bool TryGetMetadata<T>(string key, out T value)
    {
        value = default!;
        if (!State.Metadata.TryGetValue(key, out var node)) return false;
        try
        {
            var plan = ValueCompiler.Compile(node, typeof(T), new CompileScope(Library, null));
            value = (T)plan.Evaluate(new EvalContext(Library, null))!;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw TemplateLibrary.AsTemplateError(ex, File);
        }
    }

    /// <summary>True when the root object of a copy carries a component of type <typeparamref name="T"/>.</summary>
    public bool RootHasComponent<T>() where T : class => RootPlan.Shape.FindComponent(typeof(T), 0) >= 0;

    /// <summary>Reads a constant designer field of the root's first <typeparamref name="TComponent"/> without making
    /// a copy (for example the kind of screen a screen template makes). False when the root has no such component
    /// in this file or the field is not set to a plain value there.</summary>
    public bool TryGetRootField<TComponent, TValue>(string field, out TValue value) where TComponent : class
    {
        foreach (var component in RootPlan.Components)
        {
            if (!typeof(TComponent).IsAssignableFrom(component.Type)) continue;
            foreach (var member in component.Fields)
            {
                if (member.Member.Name != field || member.Value is not ConstantPlan { Value: TValue v }) continue;
                value = v;
                return true;
            }
            break;
        }
        value = default!;
        return false;
    }

    /// <summary>
    /// Creates a copy as a child of <paramref name="parent"/> (at the scene root when null). The whole tree is
    /// built, every designer field is set and every reference resolved, and then the creation and enable hooks of
    /// the copy's active components run depth-first — all before this call returns. <paramref name="position"/>
    /// (metres) and <paramref name="rotation"/> replace the root's local pose from the file. Call from game code
    /// in any frame phase, including from another component's creation hook. On failure nothing of the copy
    /// remains and a <see cref="TemplateException"/> names the file, the JSON path and the problem.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        if (LoadError is not null) throw LoadError;
        CheckParent(parent);
        return TemplateBuilder.Build(this, parent, position, rotation);
    }

    /// <summary>Like <see cref="Instantiate(SceneObject?, Vector3?, Quaternion?)"/>, returning the root's first
    /// component of type <typeparamref name="T"/>; a template whose root has none creates nothing and throws.</summary>
    public T Instantiate<T>(SceneObject? parent = null, Vector3? position = null, Quaternion? rotation = null) where T : class
    {
        if (LoadError is not null) throw LoadError;
        CheckParent(parent);
        int index = RootPlan.Shape.FindComponent(typeof(T), 0);
        if (index < 0)
            throw new TemplateException(File, "$", 0, $"expected a {typeof(T).Name} component on the root ({RootPlan.Shape.DescribeComponents()})");
        var root = TemplateBuilder.Build(this, parent, position, rotation);
        return (T)(object)root.ComponentList[index];
    }

    public override string ToString() => Name;

    private void CheckParent(SceneObject? parent)
    {
        if (parent is null) return;
        if (parent.IsDestroyed) throw new ArgumentException($"cannot copy \"{Name}\" under the destroyed object '{parent.Name}'", nameof(parent));
        if (parent.Runtime != Library.Runtime) throw new ArgumentException($"the parent of a copy of \"{Name}\" belongs to another runtime", nameof(parent));
    }
}
