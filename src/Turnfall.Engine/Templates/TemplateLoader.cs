/*
 * Builds a Template from the root node of a parsed file, or throws at the first mistake, so no
 * half-checked plan is returned. Load first merges in a base template if one is named, then hands
 * the root to ParseInstance or ParseObject. ParseObject recurses through the children, and each
 * call sets its plan's Shape last, from shapes already finished below it. Only when the root shape
 * exists can CompileValues walk the same plans again, because a reference may point at an object
 * that stands later in the file. Names, types and field values are read through ValueCompiler, and
 * nested or base templates come from the library.
 */
using Turnfall.Engine.Resources;
namespace Turnfall.Engine.Templates;

/// <summary>
/// Turns a parsed template file into its plan in two passes: first the tree (names, transforms, component
/// types, children, nested templates loaded and their overrides located) and its shape; then every designer
/// value, checked against its field type and, for references, against the whole tree's shape.
/// </summary>
internal static class TemplateLoader
{
    /// <summary>
    /// Used only for the text of the unknown-key error. The switch in ParseObject and
    /// ReadObjectValue decide what is accepted, so a new key has to be added there as well as here.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children"];
    /// <summary>
    /// Likewise only error text; ParseInstance's switch and ReadObjectValue do the accepting.
    /// </summary>
    private static readonly string[] InstanceKeys = ["name", "template", "active", "layer", "position", "rotation", "scale", "rect", "overrides"];
    /// <summary>
    /// Unlike the two lists above, this one is the actual gate: ReadRect refuses a key that is not
    /// in it.
    /// </summary>
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"];

    /// <summary>A scale may be 0 (interface pieces start shrunk to nothing and grow in); colliders never go below
    /// their minimum size, so a zero scale cannot reach the physics.</summary>
    private static readonly ValueRange ScaleRange = new(-1e3, 1e3);

    /// <summary>
    /// The order is fixed: merge, parse the tree, then compile values. The node stored in the
    /// Template is the merged one, so it already contains what the base contributed.
    /// </summary>
    public static Template Load(TemplateLibrary library, string name, string file, DataNode root)
    {
        if (!root.IsObject) throw root.Where.Error($"expected an object (the template's root), got {root.Describe()}");
        string? extends = null;
        if (root[TemplateExtends.Key] is { } extendsNode)
        {
            // Tested on the file's own root, before merging, so the error concerns what this file
            // wrote itself and not a "template" key coming from the base.
            if (root["template"] is not null)
                throw extendsNode.Where.Error("a template cannot both extend another (\"extends\") and be an instance of one (\"template\")");
            extends = ValueCompiler.ReadString(extendsNode, "the name of the template this one extends");
            var baseTemplate = library.LoadNested(extends, extendsNode.Where);
            root = TemplateExtends.Merge(baseTemplate, root);
        }
        var metadata = new Dictionary<string, DataNode>(StringComparer.Ordinal);
        // The fallback name is the part after the last slash: "balls/ball" gives "ball". Without a
        // slash LastIndexOf returns -1, the slice starts at 0 and the whole name is used.
        string defaultName = name[(name.LastIndexOf('/') + 1)..];
        // Asked again on the merged root, which may differ from the file's own. Only these two
        // calls pass a metadata dictionary, and that is how the parsers know they are at the root.
        var rootPlan = root["template"] is not null
            ? ParseInstance(library, root, defaultName, metadata)
            : ParseObject(library, root, defaultName, metadata);
        // The scope holds the root's shape, not that of the object being compiled, so ref paths
        // anywhere in the tree start from the template's root.
        var scope = new CompileScope(library, rootPlan.Shape);
        CompileValues(rootPlan, scope);
        return new Template(library, name, file, rootPlan, metadata, root, extends);
    }

    /// <summary>An object with its own components and children. <paramref name="metadata"/> is non-null for the
    /// root only: unknown keys there are kept for the game; elsewhere they are errors (usually typos).</summary>
    private static NodePlan ParseObject(TemplateLibrary library, DataNode node, string? defaultName, Dictionary<string, DataNode>? metadata)
    {
        // A child is parsed with a null default name, so it must state its own; the root falls
        // back on the file's name.
        string name = node["name"] is { } n ? ValueCompiler.ReadString(n, "an object name")
            : defaultName ?? throw node.Where.Error("expected a \"name\" for this object");
        var plan = new NodePlan(name, node.Where);
        bool rect = false;
        foreach (var (key, value) in node.Properties)
        {
            switch (key)
            {
                case "name": break;
                // The flag is set by the key's presence alone, so an empty rect object still gives
                // this object a rect transform.
                case "rect": rect = true; ReadRect(plan, value); break;
                case "components":
                    foreach (var c in Items(value, "an array of components")) plan.Components.Add(ParseComponent(c));
                    break;
                case "children":
                    foreach (var c in Items(value, "an array of child objects"))
                    {
                        if (!c.IsObject) throw c.Where.Error($"expected a child object, got {c.Describe()}");
                        // A "template" key is what makes a child an instance. Both calls pass null
                        // for the default name and the metadata, which makes unknown keys errors
                        // below the root.
                        plan.Children.Add(c["template"] is not null ? ParseInstance(library, c, null, null) : ParseObject(library, c, null, null));
                    }
                    break;
                default:
                    // ReadObjectValue takes the keys shared by objects and instances. What it
                    // refuses is metadata at the root and an error elsewhere, with a separate
                    // message for a misplaced "extends".
                    if (!ReadObjectValue(plan, key, value))
                    {
                        if (metadata is null && key == TemplateExtends.Key) throw value.Where.Error("\"extends\" applies to a template's root only");
                        if (metadata is null) throw value.Where.Error($"unknown key \"{key}\" (an object takes: {string.Join(", ", ObjectKeys)})");
                        metadata[key] = value;
                    }
                    break;
            }
        }
        // Built after the loop because it copies the finished lists. Components and children keep
        // the order of the plan's lists, so an index found in the shape also fits the plan; keep
        // the two in step.
        plan.Shape = new ShapeNode(name, rect, plan.Components.Select(c => c.Type).ToList(), plan.Children.Select(c => c.Shape).ToList(), node.Where.File);
        return plan;
    }

    /// <summary>An instance of another template: <c>{ "template": "balls/ball", "name": …, "position": …, "overrides": { … } }</c>.</summary>
    private static NodePlan ParseInstance(TemplateLibrary library, DataNode node, string? defaultName, Dictionary<string, DataNode>? metadata)
    {
        // Callers have checked that "template" is present, hence the null-forgiving operator.
        var templateNode = node["template"]!;
        var nested = library.LoadNested(ValueCompiler.ReadString(templateNode, "a template name"), templateNode.Where);
        // The instance's own name wins, then the default passed for a root, then the name of the
        // nested template's root.
        string name = node["name"] is { } n ? ValueCompiler.ReadString(n, "an object name") : defaultName ?? nested.RootName;
        var plan = new NodePlan(name, node.Where) { Nested = nested };
        var shape = nested.RootPlan.Shape;
        foreach (var (key, value) in node.Properties)
        {
            switch (key)
            {
                case "name" or "template": break;
                case "rect":
                    // An instance cannot turn a plain root into a rect one; it can only adjust a
                    // rect that the nested template already has.
                    if (!shape.Rect) throw value.Where.Error($"the template \"{nested.Name}\" ({nested.File}) has no rect transform at its root, so \"rect\" does not apply");
                    ReadRect(plan, value);
                    break;
                case "overrides":
                    if (!value.IsObject) throw value.Where.Error($"expected an object of overrides, got {value.Describe()}");
                    // Targets are located now, against the nested template's finished shape, while
                    // the field values wait in the plan for CompileValues.
                    foreach (var (target, fields) in value.Properties) plan.Overrides.Add(ParseOverride(nested, target, fields));
                    break;
                // Named separately from the unknown keys so that even a root instance, which
                // otherwise keeps extra keys as metadata, refuses them.
                case "components" or "children":
                    throw value.Where.Error($"a template instance cannot add \"{key}\"; add them to the template \"{nested.Name}\" or wrap the instance in an object");
                default:
                    if (!ReadObjectValue(plan, key, value))
                    {
                        if (metadata is null) throw value.Where.Error($"unknown key \"{key}\" (a template instance takes: {string.Join(", ", InstanceKeys)})");
                        metadata[key] = value;
                    }
                    break;
            }
        }
        // Only the name is the instance's own. Components and children are those of the nested
        // shape, so a ref path in the outer template can continue into the instance. The plan's
        // own Components and Children stay empty, and CompileValues therefore handles just the
        // overrides here.
        plan.Shape = new ShapeNode(name, shape.Rect, shape.Components, shape.Children, shape.File);
        return plan;
    }

    /// <summary>
    /// Override keys: <c>"Type"</c> is the first such component on the instance's root, <c>"Child/Path:Type"</c>
    /// the first on that object inside the instance, and a trailing <c>[n]</c> picks the n-th (0-based) of that
    /// type: <c>"Visual:SphereCollider[1]"</c>.
    /// </summary>
    private static OverridePlan ParseOverride(Template nested, string key, DataNode fields)
    {
        var where = fields.Where;
        if (!fields.IsObject) throw where.Error($"expected an object of field values, got {fields.Describe()}");
        // The last colon splits the key, so a colon inside a child's name stays in the path.
        // "Visual:SphereCollider[1]" gives the path "Visual" and the type part
        // "SphereCollider[1]"; a key without a colon has an empty path, meaning the root.
        int colon = key.LastIndexOf(':');
        string path = colon >= 0 ? key[..colon] : "";
        string typePart = colon >= 0 ? key[(colon + 1)..] : key;
        int nth = 0;
        // Searched in the type part only, so brackets in a child's name do no harm. For
        // "SphereCollider[1]" the bracket is at 14, the text between the brackets parses to 1 and
        // the type becomes "SphereCollider". "[]", "[x]" and "[-1]" are malformed.
        int bracket = typePart.IndexOf('[', StringComparison.Ordinal);
        if (bracket >= 0)
        {
            if (!typePart.EndsWith(']') || !int.TryParse(typePart[(bracket + 1)..^1], out nth) || nth < 0)
                throw where.Error($"the override key \"{key}\" is malformed; expected \"Type\", \"Child/Path:Type\" or \"Child/Path:Type[n]\"");
            typePart = typePart[..bracket];
        }
        if (typePart.Length == 0)
            throw where.Error($"the override key \"{key}\" names no component type; expected \"Type\", \"Child/Path:Type\" or \"Child/Path:Type[n]\"");
        var type = ComponentTypes.Resolve(typePart, out var problem) ?? throw where.Error(problem!);
        var shape = nested.RootPlan.Shape;
        if (!shape.TryResolve(path, out var indices, out var target, out var pathProblem))
            throw where.Error($"{pathProblem} in the template \"{nested.Name}\" ({nested.File})");
        // Counts from 0 among the matching components, while the result is a position among all
        // components of the target; negative means there is no such one.
        int index = target.FindComponent(type, nth);
        if (index < 0)
        {
            string label = path.Length == 0 ? "its root" : $"\"{path}\"";
            string which = nth == 0 ? $"{type.Name} component" : $"{type.Name} component number {nth} (counting from 0)";
            throw where.Error($"the template \"{nested.Name}\" ({nested.File}) has no {which} on {label} ({target.DescribeComponents()})");
        }
        // Stores the type of the component found at that position, not the one written in the key,
        // and CompileFields later looks the members up on that stored type.
        return new OverridePlan(indices, index, target.Components[index], where, fields);
    }

    /// <summary>
    /// Settles just the type and the enabled flag. The node is kept in the plan because the other
    /// fields may hold references, which cannot be checked until the whole shape is known.
    /// </summary>
    private static ComponentPlan ParseComponent(DataNode node)
    {
        if (!node.IsObject) throw node.Where.Error($"expected a component object {{ \"type\": \"TypeName\", … }}, got {node.Describe()}");
        var typeNode = node["type"] ?? throw node.Where.Error("expected a \"type\" naming the component's class");
        string typeName = ValueCompiler.ReadString(typeNode, "a component type name");
        var type = ComponentTypes.Resolve(typeName, out var problem) ?? throw typeNode.Where.Error(problem!);
        var plan = new ComponentPlan(type, node.Where, node);
        if (node["enabled"] is { } enabled) plan.Enabled = ValueCompiler.ReadBool(enabled);
        return plan;
    }

    /// <summary>
    /// Goes depth first with one scope for the entire tree. It relies on ParseOverride and
    /// ParseComponent having settled each target type.
    /// </summary>
    private static void CompileValues(NodePlan plan, CompileScope scope)
    {
        foreach (var c in plan.Components) CompileFields(c.Type, c.Node, scope, c.Fields, skipType: true);
        foreach (var o in plan.Overrides)
        {
            if (o.Node["enabled"] is { } enabled) o.Enabled = ValueCompiler.ReadBool(enabled);
            CompileFields(o.ComponentType, o.Node, scope, o.Fields, skipType: false);
        }
        foreach (var child in plan.Children) CompileValues(child, scope);
    }

    /// <summary>
    /// Adds one MemberPlan per key, in file order. "enabled" is skipped because the callers read it
    /// themselves. "type" is skipped only for components, where it names the class; in an override
    /// it is looked up like any other field.
    /// </summary>
    private static void CompileFields(Type type, DataNode node, CompileScope scope, List<MemberPlan> into, bool skipType)
    {
        foreach (var (key, value) in node.Properties)
        {
            if (key == "enabled" || (skipType && key == "type")) continue;
            var member = DesignerMember.Find(type, key, value.Where);
            into.Add(new MemberPlan(member, ValueCompiler.CompileMember(value, member, scope)));
        }
    }

    /// <summary>
    /// Returns false for a key it does not know and leaves the plan untouched, so each caller can
    /// choose between metadata and an error. Keys missing from the file keep the plan's initial
    /// values.
    /// </summary>
    private static bool ReadObjectValue(NodePlan plan, string key, DataNode value)
    {
        switch (key)
        {
            case "active": plan.Active = ValueCompiler.ReadBool(value); return true;
            case "layer": plan.Layer = ValueCompiler.ReadLayer(value); return true;
            case "position": plan.Position = ValueCompiler.ReadVector3(value); return true;
            case "rotation": plan.Rotation = ValueCompiler.ReadRotation(value); return true;
            case "scale": plan.Scale = ValueCompiler.ReadVector3(value, ScaleRange); return true;
            default: return false;
        }
    }

    private static void ReadRect(NodePlan plan, DataNode node)
    {
        if (!node.IsObject) throw node.Where.Error($"expected a rect object ({string.Join(", ", RectKeys)}), got {node.Describe()}");
        foreach (var (key, value) in node.Properties)
        {
            // This check must stay ahead of the switch below, whose default case takes whatever is
            // left to be "sizeDelta". A key added to RectKeys without its own case would overwrite
            // the size.
            if (!RectKeys.Contains(key)) throw value.Where.Error($"unknown rect key \"{key}\" (a rect takes: {string.Join(", ", RectKeys)})");
            var v = ValueCompiler.ReadVector2(value);
            switch (key)
            {
                case "anchorMin": plan.AnchorMin = v; break;
                case "anchorMax": plan.AnchorMax = v; break;
                case "pivot": plan.Pivot = v; break;
                case "anchoredPosition": plan.AnchoredPosition = v; break;
                default: plan.SizeDelta = v; break;
            }
        }
    }

    /// <summary>
    /// The kind is checked before the items are handed out, so the caller's loop runs over a real
    /// array; an empty one is fine.
    /// </summary>
    private static IReadOnlyList<DataNode> Items(DataNode node, string what)
    {
        if (node.Kind != DataKind.Array) throw node.Where.Error($"expected {what}, got {node.Describe()}");
        return node.Items;
    }
}
