/*
 * Builds readable type names for error messages by recursing through nullable, array and generic
 * types.
 */
namespace Turnfall.Engine.Templates;

/// <summary>Short type names for messages: "List&lt;Ball&gt;", "Vector3", "Int32[]".</summary>
internal static class TypeNames
{
    public static string Describe(Type t)
    {
        // Comes before the generic case, which would print int? as "Nullable<Int32>" instead of
        // "Int32?".
        if (Nullable.GetUnderlyingType(t) is { } inner) return Describe(inner) + "?";
        if (t.IsArray) return Describe(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        string name = t.Name;
        // Cuts the arity suffix: "Dictionary`2" becomes "Dictionary".
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }
}
