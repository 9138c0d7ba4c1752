/*
 * Turns a component name written in data into a type that can be constructed, or a reason why not.
 * Resolve takes the lock, has ScanNewAssemblies bring both name tables up to date, looks the name
 * up in one of them and passes the hit through Checked. The helpers take no lock themselves, so
 * code that reaches the tables must already hold Gate.
 */
using System.Reflection;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Component types by simple class name (or full name) across the loaded assemblies. The game's assembly loads
/// after the engine's, so assemblies are scanned lazily: each lookup first takes in any assembly loaded since
/// the last one. Shared by every runtime, hence the lock.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly Dictionary<string, List<Type>> BySimpleName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    /// <summary>Resolves a designer-written type name; null with a reason when it is unknown or ambiguous.</summary>
    public static Type? Resolve(string name, out string? problem)
    {
        lock (Gate)
        {
            ScanNewAssemblies();
            problem = null;
            // A dot selects the full-name table, so a type without a namespace is found only
            // through its simple name.
            if (name.Contains('.', StringComparison.Ordinal))
            {
                if (ByFullName.TryGetValue(name, out var full)) return Checked(full, out problem);
                problem = $"no component type named \"{name}\"";
                return null;
            }
            if (!BySimpleName.TryGetValue(name, out var list))
            {
                problem = $"no component type named \"{name}\"" + Suggest(name);
                return null;
            }
            if (list.Count > 1)
            {
                var names = string.Join(" and ", list.Select(t => t.FullName).Order(StringComparer.Ordinal));
                problem = $"the component type name \"{name}\" is ambiguous: {names}; write the full name";
                return null;
            }
            return Checked(list[0], out problem);
        }
    }

    /// <summary>
    /// Abstract types stay in the tables so that they get their own message here. GetConstructor
    /// sees public constructors only, so a private parameterless one counts as missing.
    /// </summary>
    private static Type? Checked(Type t, out string? problem)
    {
        problem = null;
        if (t.IsAbstract) problem = $"the component type {t.Name} is abstract";
        else if (t.GetConstructor(Type.EmptyTypes) is null) problem = $"the component type {t.Name} has no parameterless constructor";
        return problem is null ? t : null;
    }

    /// <summary>
    /// Finds differences in case only: "ball" suggests "Ball", but "Bal" suggests nothing.
    /// </summary>
    private static string Suggest(string name)
    {
        var close = BySimpleName.Keys
            .Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
        return close.Count > 0 ? $" (names are case-sensitive: did you mean {string.Join(" or ", close)}?)" : "";
    }

    private static void ScanNewAssemblies()
    {
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Add runs first, so an assembly is examined once even when it is then skipped.
            if (!Scanned.Add(asm) || asm.IsDynamic) continue;
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsGenericTypeDefinition || !t.IsSubclassOf(typeof(Component))) continue;
                if (!BySimpleName.TryGetValue(t.Name, out var list)) BySimpleName[t.Name] = list = new List<Type>();
                list.Add(t);
                // Nested types are keyed with dots: "Game.Outer+Inner" becomes "Game.Outer.Inner".
                // A later type with the same key replaces the earlier one.
                if (t.FullName is { } full) ByFullName[full.Replace('+', '.')] = t;
            }
        }
    }
}
