using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Templates;

/// <summary>
/// A template whose root says <c>"extends": "levels/base"</c> is read as the base template's tree with the file's
/// own values merged into it; the merged tree is then checked and built like any other file, so references resolve
/// inside it and every value keeps the file and line it was written at. The rules:
/// <list type="bullet">
/// <item>Root: every key of the file replaces the base's value of that key (new keys are added); the root's
/// <c>name</c> and <c>note</c> belong to their file and are never taken from the base.</item>
/// <item>Components (of the root or of any merged object) are matched by type: the file's n-th component of a type
/// merges into the base's n-th of that type, field by field (a field written replaces the base's value, the others
/// stay); a component with no match is added after the base's.</item>
/// <item>Children are matched by their written <c>name</c>: a child of the file that names a base child merges into
/// it (a plain object: its values, components and children by these same rules; an instance of the same template:
/// its values, and its overrides target by target, field by field); a child that is an instance of another template,
/// or an instance where the base has a plain object, replaces the base child. The merged list follows the file: a
/// matched child comes after every base child before it not yet placed, a new child comes where it is written, and
/// base children left over follow at the end in the base's order. So a base child the file does not name stays just
/// before the next one it names (naming none, the file's children come first). Matched children must come in the
/// base's order.</item>
/// <item>A <c>rect</c> merges key by key; every other value (a list, a reference, a vector) is replaced whole.</item>
/// </list>
/// Nothing of the base can be removed; <c>"active": false</c> switches a base child off.
/// </summary>
internal static class TemplateExtends
{
    public const string Key = "extends";

    /// <summary>The file's root merged into its base's (already merged) tree.</summary>
    public static DataNode Merge(Template baseTemplate, DataNode file)
    {
        var props = new List<KeyValuePair<string, DataNode>>();
        foreach (var p in baseTemplate.Source.Properties)
            if (p.Key is not ("name" or "note")) props.Add(p);
        MergeInto(props, file, baseTemplate, skip: Key);
        return DataNode.MakeObject(file.Where, props);
    }

    /// <summary>Puts the keys of <paramref name="file"/> (an object) over <paramref name="props"/>, merging
    /// components, children and rect.</summary>
    private static void MergeInto(List<KeyValuePair<string, DataNode>> props, DataNode file, Template baseTemplate, string? skip)
    {
        foreach (var (key, value) in file.Properties)
        {
            if (key == skip) continue;
            int at = props.FindIndex(p => p.Key == key);
            var old = at >= 0 ? props[at].Value : null;
            var merged = old is null ? value : key switch
            {
                "components" => MergeComponents(old, value),
                "children" => MergeChildren(old, value, baseTemplate),
                "rect" => MergeFields(old, value, keepType: false),
                _ => value,
            };
            if (at >= 0) props[at] = new(key, merged);
            else props.Add(new(key, merged));
        }
    }

    private static DataNode MergeComponents(DataNode baseList, DataNode fileList)
    {
        // A file's value of the wrong kind goes through unchanged, for the usual check to name it.
        if (baseList.Kind != DataKind.Array || fileList.Kind != DataKind.Array) return fileList;
        var items = baseList.Items.ToList();
        var baseTypes = baseList.Items.Select(TypeKey).ToList();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var component in fileList.Items)
        {
            if (TypeKey(component) is not { } type)
            {
                items.Add(component);
                continue;
            }
            int nth = seen.TryGetValue(type, out int n) ? n : 0;
            seen[type] = nth + 1;
            int match = -1;
            for (int i = 0, k = 0; i < baseTypes.Count; i++)
            {
                if (baseTypes[i] != type) continue;
                if (k++ == nth) { match = i; break; }
            }
            if (match >= 0) items[match] = MergeFields(items[match], component, keepType: true);
            else items.Add(component);
        }
        return DataNode.MakeArray(fileList.Where, items);
    }

    /// <summary>The component's type as one key (a simple and a full name of one class match); null when it has none.</summary>
    private static string? TypeKey(DataNode component)
    {
        if (!component.IsObject || component["type"] is not { Kind: DataKind.String, Text: { } name }) return null;
        return ComponentTypes.Resolve(name, out _)?.FullName ?? name;
    }

    /// <summary>The base object's keys with the file's written over them; a component keeps the base's <c>type</c>.</summary>
    private static DataNode MergeFields(DataNode baseObject, DataNode fileObject, bool keepType)
    {
        if (!baseObject.IsObject || !fileObject.IsObject) return fileObject;
        var props = baseObject.Properties.ToList();
        foreach (var (key, value) in fileObject.Properties)
        {
            if (keepType && key == "type") continue;
            int at = props.FindIndex(p => p.Key == key);
            if (at >= 0) props[at] = new(key, value);
            else props.Add(new(key, value));
        }
        return DataNode.MakeObject(fileObject.Where, props);
    }

    private static DataNode MergeChildren(DataNode baseList, DataNode fileList, Template baseTemplate)
    {
        if (baseList.Kind != DataKind.Array || fileList.Kind != DataKind.Array) return fileList;
        var bases = baseList.Items;
        var matched = new bool[bases.Count];
        var placed = new bool[bases.Count];
        var items = new List<DataNode>();
        string? lastMatched = null;
        foreach (var child in fileList.Items)
        {
            int match = -1;
            if (NameOf(child) is { } name)
            {
                for (int i = 0; i < bases.Count; i++)
                    if (!matched[i] && NameOf(bases[i]) == name) { match = i; break; }
            }
            if (match < 0)
            {
                items.Add(child);
                continue;
            }
            if (placed[match])
                throw child.Where.Error($"the child \"{NameOf(child)}\" comes after \"{lastMatched}\" here but before it in the template it extends, \"{baseTemplate.Name}\" ({baseTemplate.File}); name the base's children in the base's order");
            for (int i = 0; i < match; i++)
            {
                if (placed[i]) continue;
                items.Add(bases[i]);
                placed[i] = true;
            }
            items.Add(MergeChild(bases[match], child, baseTemplate));
            matched[match] = placed[match] = true;
            lastMatched = NameOf(child);
        }
        for (int i = 0; i < bases.Count; i++)
            if (!placed[i]) items.Add(bases[i]);
        return DataNode.MakeArray(fileList.Where, items);
    }

    private static string? NameOf(DataNode child) =>
        child.IsObject && child["name"] is { Kind: DataKind.String, Text: { } name } ? name : null;

    private static DataNode MergeChild(DataNode baseChild, DataNode child, Template baseTemplate)
    {
        if (!baseChild.IsObject || !child.IsObject) return child;
        var baseNested = baseChild["template"];
        var nested = child["template"];
        if (nested is not null)
        {
            // Another template (or one where the base has a plain object) replaces the base child.
            bool same = baseNested is { Kind: DataKind.String } && nested.Kind == DataKind.String && baseNested.Text == nested.Text;
            if (!same) return child;
        }
        var props = baseChild.Properties.ToList();
        if (baseNested is null)
        {
            MergeInto(props, child, baseTemplate, skip: null);
            return DataNode.MakeObject(child.Where, props);
        }
        foreach (var (key, value) in child.Properties)
        {
            int at = props.FindIndex(p => p.Key == key);
            var old = at >= 0 ? props[at].Value : null;
            var merged = old is null ? value : key switch
            {
                "overrides" => MergeOverrides(old, value),
                "rect" => MergeFields(old, value, keepType: false),
                _ => value,
            };
            if (at >= 0) props[at] = new(key, merged);
            else props.Add(new(key, merged));
        }
        return DataNode.MakeObject(child.Where, props);
    }

    private static DataNode MergeOverrides(DataNode baseOverrides, DataNode fileOverrides)
    {
        if (!baseOverrides.IsObject || !fileOverrides.IsObject) return fileOverrides;
        var props = baseOverrides.Properties.ToList();
        foreach (var (target, fields) in fileOverrides.Properties)
        {
            int at = props.FindIndex(p => p.Key == target);
            if (at >= 0) props[at] = new(target, MergeFields(props[at].Value, fields, keepType: false));
            else props.Add(new(target, fields));
        }
        return DataNode.MakeObject(fileOverrides.Where, props);
    }
}
