using System.Collections.Concurrent;
using System.Reflection;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// A designer-settable member of a component, record or value object: a public instance field that is not
/// read-only, or a public property with a public setter (init-only counts). Found by exact name.
/// </summary>
internal sealed class DesignerMember
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, DesignerMember>> Cache = new();

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private DesignerMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        Range = field.GetCustomAttribute<DesignerRangeAttribute>()?.Range;
        RefusesNull = IsTextOrList(Type) && new NullabilityInfoContext().Create(field).WriteState == NullabilityState.NotNull;
    }

    private DesignerMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        Range = property.GetCustomAttribute<DesignerRangeAttribute>()?.Range;
        RefusesNull = IsTextOrList(Type) && new NullabilityInfoContext().Create(property).WriteState == NullabilityState.NotNull;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>True for a text or list member declared without "?": code reads it without a null test, so null in the
    /// data is refused (an empty text or list is written as such). Other references may be none.</summary>
    public bool RefusesNull { get; }

    private static bool IsTextOrList(Type t) => t == typeof(string) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));

    /// <summary>The field's own bounds (<see cref="DesignerRangeAttribute"/>), or null for the default.</summary>
    public ValueRange? Range { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>The designer members of a type. Members of the engine's own component base are left out: a
    /// component's enable flag is the reserved key "enabled".</summary>
    public static IReadOnlyDictionary<string, DesignerMember> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, DesignerMember>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral && !IsEngineBase(f.DeclaringType)) members.TryAdd(f.Name, new DesignerMember(f));
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || IsEngineBase(p.DeclaringType)) continue;
            members.TryAdd(p.Name, new DesignerMember(p));
        }
        return members;
    });

    private static bool IsEngineBase(Type? t) => t == typeof(Component) || t == typeof(EngineObject);

    /// <summary>The member, or a <see cref="TemplateException"/> at <paramref name="where"/> listing the valid names.</summary>
    public static DesignerMember Find(Type owner, string name, SourceRef where)
    {
        var members = Of(owner);
        if (members.TryGetValue(name, out var m)) return m;
        var names = members.Keys.Order(StringComparer.Ordinal).ToList();
        string list = names.Count == 0 ? "it has none" : "valid: " + string.Join(", ", names);
        throw where.Error($"{TypeNames.Describe(owner)} has no designer field \"{name}\" ({list})");
    }
}
