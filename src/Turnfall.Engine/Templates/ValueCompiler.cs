/*
 * Turns parsed nodes into plans for typed fields, and gives the template loader small readers for
 * names, flags, vectors and layers. CompileMember applies a member's null rule and range, then
 * Compile picks a branch by the field's type. Lists, dictionaries and nested objects recurse back
 * into Compile or CompileMember, while reference objects branch off to CompileReference, which
 * checks them against the scope's shape or library. The private Read methods do the number, enum
 * and colour checks, and Mismatch and Expectation word the errors. No state is kept between calls;
 * the scope is passed along.
 */
using System.Globalization;
using System.Numerics;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Checks a JSON value against a field type and turns it into a <see cref="ValuePlan"/>. Every mismatch is an
/// <see cref="AssetLoadException"/> at the value's file, JSON path and line saying what was expected. Every number
/// is checked against its range: the field's <see cref="DesignerRangeAttribute"/>, else finite and within ±10⁴
/// (colour components 0..1), so no value that the engine or the physics cannot take gets past loading.
/// </summary>
internal static class ValueCompiler
{
    /// <summary>
    /// Stands in for the general default when a colour field has no range of its own.
    /// </summary>
    private static readonly ValueRange ColourRange = new(0, 1);

    /// <summary>The value of one designer member, with the member's own rules (its range; no null where the code
    /// takes none).</summary>
    public static ValuePlan CompileMember(DataNode node, DesignerMember member, CompileScope scope)
    {
        // Must precede Compile, which knows only the type and would accept null for any reference
        // type.
        if (node.Kind == DataKind.Null && member.RefusesNull)
            throw node.Where.Error($"cannot be null; give {Expectation(member.Type)} (it may be empty)");
        return Compile(node, member.Type, scope, member.Range);
    }

    /// <summary>
    /// The order of the tests matters: null first, then the nullable wrapper, then references, then
    /// the plain types, and last the inline object that catches everything else. The range is
    /// handed down to the numbers inside vectors, lists and dictionaries, but not into inline
    /// objects, whose members bring their own.
    /// </summary>
    public static ValuePlan Compile(DataNode node, Type type, CompileScope scope, ValueRange? range = null)
    {
        var where = node.Where;
        if (node.Kind == DataKind.Null)
        {
            // Null fits classes and nullable value types; a plain int or Vector3 refuses it.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return new ConstantPlan(where, null);
            throw Mismatch(node, type);
        }
        // Null is already dealt with, so int? can be compiled exactly like int.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Compile(node, underlying, scope, range);
        // Has to come before the type branches: a reference is itself an object node, and would
        // otherwise be read as an inline value or refused.
        if (node.ReferenceKey is { } refKey) return CompileReference(refKey, node, type, scope);

        if (type == typeof(bool))
        {
            if (node.Kind is DataKind.True or DataKind.False) return new ConstantPlan(where, node.Kind == DataKind.True);
            throw Mismatch(node, type);
        }
        // The boxed value has exactly the field's type, since ReadInteger converts to it.
        if (IsInteger(type)) return new ConstantPlan(where, ReadInteger(node, type, range));
        // The range is checked on the double, before the narrowing to float.
        if (type == typeof(float)) return new ConstantPlan(where, (float)ReadNumber(node, type, range));
        if (type == typeof(double)) return new ConstantPlan(where, ReadNumber(node, type, range));
        if (type == typeof(string))
        {
            if (node.Kind == DataKind.String) return new ConstantPlan(where, node.Text);
            throw Mismatch(node, type);
        }
        if (type.IsEnum) return new ConstantPlan(where, ReadEnum(node, type));
        if (type == typeof(Vector2))
        {
            var v = ReadNumbers(node, type, 2, range);
            return new ConstantPlan(where, new Vector2(v[0], v[1]));
        }
        if (type == typeof(Vector3))
        {
            var v = ReadNumbers(node, type, 3, range);
            return new ConstantPlan(where, new Vector3(v[0], v[1], v[2]));
        }
        if (type == typeof(Vector4))
        {
            var v = ReadNumbers(node, type, 4, range);
            return new ConstantPlan(where, new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Quaternion))
        {
            // Written as three angles in degrees, not four components, so a range on the field
            // limits the angles.
            var v = ReadNumbers(node, type, 3, range);
            return new ConstantPlan(where, MathUtil.FromEulerDegrees(v[0], v[1], v[2]));
        }
        if (type == typeof(Color)) return new ConstantPlan(where, ReadColor(node, range));
        // A type that only a reference can fill has no inline form, and references have already
        // left above.
        if (IsReferenceOnly(type)) throw Mismatch(node, type);

        if (type.IsArray)
        {
            // Only one-dimensional arrays pass. int[][] works, as its rank is 1 and its elements
            // are compiled as arrays in turn; int[,] is refused.
            if (type.GetArrayRank() != 1) throw where.Error($"the field type {TypeNames.Describe(type)} is not supported");
            var element = type.GetElementType()!;
            return new ArrayPlan(where, element, CompileItems(node, type, element, scope, range));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListPlan(where, type, CompileItems(node, type, type.GetGenericArguments()[0], scope, range));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = type.GetGenericArguments();
            if (args[0] != typeof(string)) throw where.Error($"the field type {TypeNames.Describe(type)} is not supported: dictionary keys must be strings");
            if (node.Kind != DataKind.Object) throw Mismatch(node, type);
            var entries = new List<KeyValuePair<string, ValuePlan>>();
            foreach (var (key, value) in node.Properties)
            {
                // Checked before Compile, which would accept null for an entry of a reference
                // type.
                if (value.Kind == DataKind.Null) throw value.Where.Error($"an entry cannot be null; remove it or give {Expectation(args[1])}");
                entries.Add(new(key, Compile(value, args[1], scope, range)));
            }
            return new DictionaryPlan(where, type, entries);
        }
        // The member's range is dropped here on purpose of form: CompileObject takes none, and
        // each inner member is checked with its own.
        return CompileObject(node, type, scope);
    }

    /// <summary>A value object (or a settings record): a JSON object whose keys are designer members of the type.</summary>
    public static ObjectPlan CompileObject(DataNode node, Type type, CompileScope scope)
    {
        var where = node.Where;
        // These types cannot be instantiated from an object's keys, so they are refused before the
        // node is even looked at.
        if (type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type))
            throw where.Error($"the field type {TypeNames.Describe(type)} cannot be written inline; expected {Expectation(type)}");
        // Structs are exempt because they can be created without a declared constructor, and
        // reflection returns null for one that declares none. For classes only a public
        // parameterless constructor is found.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
            throw where.Error($"{TypeNames.Describe(type)} has no parameterless constructor, so it cannot be written inline; expected {{ \"asset\": \"name\" }} or {{ \"settings\": \"name\" }}");
        if (node.Kind != DataKind.Object) throw Mismatch(node, type);
        var members = new List<MemberPlan>();
        foreach (var (key, value) in node.Properties)
        {
            var member = DesignerMember.Find(type, key, value.Where);
            // Goes through CompileMember rather than Compile so that nested members keep their own
            // null rule and range.
            members.Add(new MemberPlan(member, CompileMember(value, member, scope)));
        }
        return new ObjectPlan(where, type, members);
    }

    public static int ReadLayer(DataNode node)
    {
        // ReadInteger returns a boxed int for this type, so the cast is an unboxing. 31 is
        // accepted, 32 is refused, and a fraction fails earlier.
        int layer = (int)ReadInteger(node, typeof(int));
        if (layer is < 0 or > 31) throw node.Where.Error($"expected a layer 0–31, got {layer}");
        return layer;
    }

    /// <summary>
    /// Accepts the empty string; callers that need a real name check that themselves. The text in
    /// what completes the sentence "expected …".
    /// </summary>
    public static string ReadString(DataNode node, string what)
    {
        if (node.Kind == DataKind.String) return node.Text!;
        throw node.Where.Error($"expected {what}, got {node.Describe()}");
    }

    /// <summary>
    /// Only the literals true and false count; 0, 1 and "true" are mismatches.
    /// </summary>
    public static bool ReadBool(DataNode node)
    {
        if (node.Kind is DataKind.True or DataKind.False) return node.Kind == DataKind.True;
        throw Mismatch(node, typeof(bool));
    }

    /// <summary>
    /// Without a range, each component is held to ValueRange.Default by ReadNumbers.
    /// </summary>
    public static Vector2 ReadVector2(DataNode node, ValueRange? range = null)
    {
        var v = ReadNumbers(node, typeof(Vector2), 2, range);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 ReadVector3(DataNode node, ValueRange? range = null)
    {
        var v = ReadNumbers(node, typeof(Vector3), 3, range);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Quaternion ReadRotation(DataNode node)
    {
        // Passing null selects the default range for the angles, the same as a Quaternion field
        // without a range gets in Compile.
        var v = ReadNumbers(node, typeof(Quaternion), 3, null);
        return MathUtil.FromEulerDegrees(v[0], v[1], v[2]);
    }

    /// <summary>True for field types that only a reference can fill (scene objects, transforms, components,
    /// templates, interfaces and abstract classes).</summary>
    private static bool IsReferenceOnly(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || t == typeof(Template) || t.IsInterface
        || (t.IsAbstract && !t.IsSealed);

    /// <summary>
    /// Interfaces count because a component can implement one, so a ref or collect may fill a field
    /// typed by an interface.
    /// </summary>
    private static bool IsComponentLike(Type t) => typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Relies on the caller having found a reference key on the node. A wrong kind of field is
    /// reported at the whole reference object, a bad name or path at the value inside it. Finding
    /// the target objects is left to the returned plan, which carries indices, types or names.
    /// </summary>
    private static ValuePlan CompileReference(string key, DataNode node, Type type, CompileScope scope)
    {
        // The reference's name or path is the value of the object's first property.
        var valueNode = node.Properties[0].Value;
        var where = valueNode.Where;
        string name = ReadString(valueNode, key == "ref" ? "a path of child names (\"\" for the root)" : key == "collect" ? "a component type name" : "a name");
        switch (key)
        {
            case "ref":
            {
                RefTarget target;
                if (type == typeof(SceneObject)) target = RefTarget.SceneObject;
                else if (typeof(Transform).IsAssignableFrom(type)) target = RefTarget.Transform;
                else if (IsComponentLike(type)) target = RefTarget.Component;
                else throw node.Where.Error($"expected {Expectation(type)}, got a ref reference (a ref fits only a scene object, transform or component field)");
                // The shape is absent when values are compiled outside a template, where a path
                // has nothing to start from.
                var shape = scope.Shape ?? throw node.Where.Error("a ref to a scene object is possible only inside a template");
                if (!shape.TryResolve(name, out var indices, out var hit, out var problem)) throw where.Error(problem);
                string label = name is "" or "." ? "the root" : $"\"{name}\"";
                // Stays -1 for scene object and transform targets, which need only the path.
                int componentIndex = -1;
                // A plain Transform field accepts any object, but a RectTransform field needs one
                // whose shape is marked as rect.
                if (target == RefTarget.Transform && type == typeof(RectTransform) && !hit.Rect)
                    throw where.Error($"{label} has no rect transform (give it a \"rect\" object)");
                if (target == RefTarget.Component)
                {
                    // Takes the first component on the object that fits the field's type; a ref
                    // has no way to ask for a later one.
                    componentIndex = hit.FindComponent(type, 0);
                    if (componentIndex < 0)
                        throw where.Error($"{label} has no {TypeNames.Describe(type)} component ({hit.DescribeComponents(where.File)})");
                }
                return new RefPlan(node.Where, indices, target, componentIndex);
            }
            case "collect":
            {
                // The element type comes from T[] or List<T>; another type leaves null and is
                // refused below.
                Type? element = type.IsArray ? type.GetElementType()
                    : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
                if (element is null || !IsComponentLike(element))
                    throw node.Where.Error($"expected {Expectation(type)}, got a collect reference (collect fits only a list or array of components)");
                if (scope.Shape is null) throw node.Where.Error("collect is possible only inside a template");
                var componentType = ComponentTypes.Resolve(name, out var problem) ?? throw where.Error(problem!);
                // The named component type may be more specific than the element type, but must be
                // assignable to it. Nothing is searched for in the shape, so a template without
                // such components still compiles.
                if (!element.IsAssignableFrom(componentType))
                    throw where.Error($"{componentType.Name} components do not fit a {TypeNames.Describe(type)}");
                return new CollectPlan(node.Where, componentType, type, element);
            }
            case "asset":
                // Value types, strings, engine objects and transforms cannot come from an asset;
                // interfaces and abstract classes can.
                if (type.IsValueType || type == typeof(string) || typeof(EngineObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
                    throw node.Where.Error($"expected {Expectation(type)}, got an asset reference");
                if (name.Length == 0) throw where.Error("the asset name is empty");
                return new AssetPlan(node.Where, type, name);
            case "settings":
            {
                // Stricter than an asset reference: the field's own type has to be constructed, so
                // interfaces and abstract classes are refused too.
                if (type.IsValueType || type == typeof(string) || IsReferenceOnly(type))
                    throw node.Where.Error($"expected {Expectation(type)}, got a settings reference");
                if (AssetNames.Problem(name) is { } problem) throw where.Error(problem);
                if (type.GetConstructor(Type.EmptyTypes) is null)
                    throw where.Error($"the record type {TypeNames.Describe(type)} has no parameterless constructor");
                return new SettingsPlan(node.Where, type, name);
            }
            default:
            {
                // The remaining reference kind, a template. Existence is checked now so that a
                // wrong name fails at load, but the plan keeps just the name.
                if (type != typeof(Template)) throw node.Where.Error($"expected {Expectation(type)}, got a template reference (it fits only a Template field)");
                if (!scope.Library.TemplateFileExists(name, out var problem)) throw where.Error(problem!);
                return new TemplateRefPlan(node.Where, name);
            }
        }
    }

    /// <summary>
    /// Mismatch is given the list's type, so the error describes the whole field and not one
    /// element. An empty array yields an empty list, and the range applies to each item separately.
    /// </summary>
    private static List<ValuePlan> CompileItems(DataNode node, Type listType, Type element, CompileScope scope, ValueRange? range)
    {
        if (node.Kind != DataKind.Array) throw Mismatch(node, listType);
        var items = new List<ValuePlan>(node.Items.Count);
        foreach (var item in node.Items)
        {
            // A gap in a list is a slip, not a value: the code that walks the list would meet nothing there.
            if (item.Kind == DataKind.Null) throw item.Where.Error($"a list entry cannot be null; remove it or give {Expectation(element)}");
            items.Add(Compile(item, element, scope, range));
        }
        return items;
    }

    /// <summary>
    /// Each type listed must be one that ReadInteger can convert a decimal to.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Parses as decimal because a double cannot hold every long or ulong exactly. 2.0 and 1e3 are
    /// whole and accepted, 2.5 is not, and a number too large for decimal fails the parse. With no
    /// range given, only the limits of the integer type apply, unlike ReadNumber with its default.
    /// </summary>
    private static object ReadInteger(DataNode node, Type type, ValueRange? range = null)
    {
        if (node.Kind != DataKind.Number) throw Mismatch(node, type);
        if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
            throw node.Where.Error($"expected {Expectation(type)}, got {node.Text}");
        // The range's message speaks of "a number"; the wording is adapted for integer fields.
        if (range is { } r && r.Problem((double)d, node.Text) is { } outside) throw node.Where.Error(outside.Replace("a number", "an integer", StringComparison.Ordinal));
        try
        {
            // Throws on overflow instead of wrapping: 300 for a byte or -1 for a uint ends in the
            // error below.
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw node.Where.Error($"{node.Text} is out of range for {TypeNames.Describe(type)}");
        }
    }

    private static double ReadNumber(DataNode node, Type type, ValueRange? range)
    {
        if (node.Kind != DataKind.Number || !node.TryGetDouble(out double v)) throw Mismatch(node, type);
        // A field without a range still gets the default one, so no float or double skips the
        // check.
        if ((range ?? ValueRange.Default).Problem(v, node.Text) is { } problem) throw node.Where.Error(problem);
        return v;
    }

    private static object ReadEnum(DataNode node, Type type)
    {
        var names = Enum.GetNames(type);
        if (node.Kind == DataKind.String)
        {
            // Compared name by name and case-sensitively, because Enum.Parse alone would also
            // accept numeric text and comma-separated combinations.
            foreach (var n in names)
                if (n == node.Text) return Enum.Parse(type, n, ignoreCase: false);
            throw node.Where.Error($"\"{node.Text}\" is not a {type.Name}; expected one of {string.Join(", ", names)}");
        }
        throw Mismatch(node, type);
    }

    private static float[] ReadNumbers(DataNode node, Type type, int count, ValueRange? range)
    {
        if (node.Kind != DataKind.Array) throw Mismatch(node, type);
        // The length must match exactly; a Vector3 is not padded from two numbers.
        if (node.Items.Count != count) throw node.Where.Error($"expected {Expectation(type)}, got an array of {node.Items.Count}");
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            var item = node.Items[i];
            if (item.Kind != DataKind.Number || !item.TryGetDouble(out double v))
                throw item.Where.Error($"expected a number, got {item.Describe()}");
            // Checked as a double before narrowing, and reported at the single item, so the error
            // points to the bad component and not to the array.
            if ((range ?? ValueRange.Default).Problem(v, item.Text) is { } problem) throw item.Where.Error(problem);
            values[i] = (float)v;
        }
        return values;
    }

    private static Color ReadColor(DataNode node, ValueRange? range)
    {
        if (node.Kind == DataKind.String)
        {
            // The '#' is required; text without it is refused before the hex parser is tried.
            if (node.Text!.StartsWith('#') && Color.TryParseHex(node.Text, out var c)) return c;
            throw node.Where.Error($"\"{SourceRef.Printable(node.Text)}\" is not a colour; expected {Expectation(typeof(Color))}");
        }
        if (node.Kind == DataKind.Array && node.Items.Count is 3 or 4)
        {
            // Three or four components are allowed, and a missing alpha becomes 1: [1, 0.5, 0] is
            // fully opaque. A range on the field replaces 0..1 and then covers alpha as well.
            var v = ReadNumbers(node, typeof(Color), node.Items.Count, range ?? ColourRange);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw Mismatch(node, typeof(Color));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw and the compiler sees
    /// that the path ends there.
    /// </summary>
    private static AssetLoadException Mismatch(DataNode node, Type type) =>
        node.Where.Error($"expected {Expectation(type)}, got {node.Describe()}");

    /// <summary>What a field of this type accepts, in designer words.</summary>
    public static string Expectation(Type t)
    {
        // Recursion adds the suffix: int? gives "an integer or null".
        if (Nullable.GetUnderlyingType(t) is { } inner) return Expectation(inner) + " or null";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "an integer";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(string)) return "a string";
        if (t.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(t))} ({t.Name})";
        if (t == typeof(Vector2)) return "an array of 2 numbers (Vector2)";
        if (t == typeof(Vector3)) return "an array of 3 numbers (Vector3)";
        if (t == typeof(Vector4)) return "an array of 4 numbers (Vector4)";
        if (t == typeof(Quaternion)) return "an array of 3 Euler angles in degrees";
        if (t == typeof(Color)) return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or an array [r, g, b, a] of 0..1";
        if (t == typeof(Template)) return "{ \"template\": \"name\" }";
        if (t == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            return $"{{ \"ref\": \"path\" }} to a {TypeNames.Describe(t)} in this template";
        // Tested ahead of IsAbstract below, since reflection reports interfaces as abstract too
        // and they would get the wrong advice.
        if (t.IsInterface) return $"{{ \"ref\": \"path\" }} or {{ \"asset\": \"name\" }} ({t.Name})";
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return $"an array ({TypeNames.Describe(t)})";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return $"an object of named values ({TypeNames.Describe(t)})";
        if (t.IsAbstract) return $"{{ \"asset\": \"name\" }} or {{ \"settings\": \"name\" }} ({t.Name})";
        return $"an object ({TypeNames.Describe(t)})";
    }
}
