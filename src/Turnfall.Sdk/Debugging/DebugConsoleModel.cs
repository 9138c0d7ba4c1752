using System.ComponentModel;
using System.Reflection;
using System.Text;

namespace Turnfall.Sdk.Debugging;

/// <summary>
/// What the debug console shows for one options object, found by reflection: every public instance operation that
/// takes no parameters and returns nothing becomes a button; every public instance property of type int, float,
/// double, bool, string or an enum becomes a field (read-only without a public setter or with
/// <see cref="ReadOnlyAttribute"/>). Entries are grouped by <see cref="CategoryAttribute"/>
/// (<see cref="DefaultCategory"/> without one) and labelled by <see cref="DisplayNameAttribute"/> or the member name
/// split into words. Members marked <c>[Browsable(false)]</c> are left out. Groups appear in the order of their first
/// entry; entries in declaration order, base-class members first.
/// </summary>
public sealed class DebugConsoleModel
{
    public const string DefaultCategory = "General";

    private DebugConsoleModel(object options, IReadOnlyList<DebugGroup> groups)
    {
        Options = options;
        Groups = groups;
    }

    public object Options { get; }

    public IReadOnlyList<DebugGroup> Groups { get; }

    public static DebugConsoleModel Build(object options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var entries = new List<DebugEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in Hierarchy(options.GetType()))
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            var members = type.GetMethods(flags).Cast<MemberInfo>().Concat(type.GetProperties(flags))
                .OrderBy(DeclarationOrder);
            foreach (var member in members)
            {
                if (!IsBrowsable(member) || !seen.Add(member.Name)) continue;
                var entry = member switch
                {
                    MethodInfo m when IsOperation(m) =>
                        DebugEntry.ForMethod(options, m, Label(m), CategoryOf(m)),
                    PropertyInfo p when FieldKind(p) is { } kind =>
                        DebugEntry.ForProperty(options, p, kind, Label(p), CategoryOf(p),
                            p.SetMethod is not { IsPublic: true } || p.GetCustomAttribute<ReadOnlyAttribute>()?.IsReadOnly == true),
                    _ => null,
                };
                if (entry is null) seen.Remove(member.Name);
                else entries.Add(entry);
            }
        }
        var groups = entries.GroupBy(e => e.Category, StringComparer.Ordinal)
            .Select(g => new DebugGroup(g.Key, g.ToList()))
            .ToList();
        return new DebugConsoleModel(options, groups);
    }

    /// <summary>The entry for a member name, or null.</summary>
    public DebugEntry? Find(string name) =>
        Groups.SelectMany(g => g.Entries).FirstOrDefault(e => e.Name == name);

    // Methods and properties live in different metadata tables; a property's getter sits among the methods in
    // declaration order, so its token interleaves properties with operations as written.
    private static int DeclarationOrder(MemberInfo m) =>
        m is PropertyInfo { GetMethod: { } getter } ? getter.MetadataToken : m.MetadataToken;

    private static IEnumerable<Type> Hierarchy(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        return chain;
    }

    private static bool IsOperation(MethodInfo m) =>
        !m.IsSpecialName && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void) && m.GetParameters().Length == 0;

    private static DebugEntryKind? FieldKind(PropertyInfo p)
    {
        if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) return null;
        var t = p.PropertyType;
        if (t == typeof(int)) return DebugEntryKind.Int;
        if (t == typeof(float) || t == typeof(double)) return DebugEntryKind.Float;
        if (t == typeof(bool)) return DebugEntryKind.Bool;
        if (t == typeof(string)) return DebugEntryKind.String;
        if (t.IsEnum) return DebugEntryKind.Enum;
        return null;
    }

    private static bool IsBrowsable(MemberInfo m) => m.GetCustomAttribute<BrowsableAttribute>()?.Browsable != false;

    private static string CategoryOf(MemberInfo m) =>
        m.GetCustomAttribute<CategoryAttribute>()?.Category is { Length: > 0 } c ? c : DefaultCategory;

    private static string Label(MemberInfo m) =>
        m.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName is { Length: > 0 } d ? d : SplitWords(m.Name);

    /// <summary>"DeletePrefs" → "Delete Prefs"; runs of capitals stay together ("ShowUIScale" → "Show UI Scale").</summary>
    internal static string SplitWords(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool boundary = i > 0 && char.IsUpper(c) &&
                (char.IsLower(name[i - 1]) || (i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1])));
            if (boundary) sb.Append(' ');
            sb.Append(c == '_' ? ' ' : c);
        }
        return sb.ToString();
    }
}
