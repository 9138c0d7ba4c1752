using System.Collections;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// A designer value checked against its field type at load time, ready to be turned into an object for each
/// copy. Immutable values are made once; lists, arrays and value objects are made fresh for every copy so that
/// two copies never share a mutable list.
/// </summary>
internal abstract class ValuePlan(SourceRef where)
{
    public SourceRef Where { get; } = where;

    public abstract object? Evaluate(EvalContext ctx);
}

internal sealed class ConstantPlan(SourceRef where, object? value) : ValuePlan(where)
{
    public object? Value { get; } = value;

    public override object? Evaluate(EvalContext ctx) => Value;
}

internal sealed class ArrayPlan(SourceRef where, Type elementType, IReadOnlyList<ValuePlan> items) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        var array = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(items[i].Evaluate(ctx), i);
        return array;
    }
}

internal sealed class ListPlan(SourceRef where, Type listType, IReadOnlyList<ValuePlan> items) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Evaluate(ctx));
        return list;
    }
}

internal sealed class DictionaryPlan(SourceRef where, Type dictionaryType, IReadOnlyList<KeyValuePair<string, ValuePlan>> entries)
    : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        var dict = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (var (key, plan) in entries) dict[key] = plan.Evaluate(ctx);
        return dict;
    }
}

/// <summary>A value object (plain class or struct) with its members set by name.</summary>
internal sealed class ObjectPlan(SourceRef where, Type type, IReadOnlyList<MemberPlan> members) : ValuePlan(where)
{
    public Type Type { get; } = type;

    public override object? Evaluate(EvalContext ctx)
    {
        var target = Activator.CreateInstance(Type)!;
        Fill(target, ctx);
        return target;
    }

    /// <summary>Sets every member on <paramref name="target"/> (a boxed struct is changed in place).</summary>
    public void Fill(object target, EvalContext ctx)
    {
        foreach (var m in members) m.Apply(target, ctx);
    }
}

/// <summary>One designer field and its value.</summary>
internal sealed class MemberPlan(DesignerMember member, ValuePlan value)
{
    public DesignerMember Member { get; } = member;

    public ValuePlan Value { get; } = value;

    public void Apply(object target, EvalContext ctx)
    {
        object? v = Value.Evaluate(ctx);
        try
        {
            Member.Set(target, v);
        }
        catch (Exception ex) when (ex is not AssetLoadException and not OutOfMemoryException)
        {
            var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
            throw new TemplateException(Value.Where.File, Value.Where.Path, Value.Where.Line,
                $"setting {Member.Name} failed: {inner.Message}", inner);
        }
    }
}

internal enum RefTarget
{
    SceneObject,
    Transform,
    Component,
}

/// <summary><c>{ "ref": "A/B" }</c>: an object, its transform or one of its components, by child indices.</summary>
internal sealed class RefPlan(SourceRef where, int[] indices, RefTarget target, int componentIndex) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        var o = ctx.Root ?? throw Where.Error("a scene reference needs a template copy");
        foreach (int i in indices) o = o.ChildList[i];
        return target switch
        {
            RefTarget.SceneObject => o,
            RefTarget.Transform => o.Transform,
            _ => o.ComponentList[componentIndex],
        };
    }
}

/// <summary><c>{ "collect": "Ball" }</c>: every such component at or below the root, in hierarchy order.</summary>
internal sealed class CollectPlan(SourceRef where, Type componentType, Type resultType, Type elementType) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        var root = ctx.Root ?? throw Where.Error("collecting components needs a template copy");
        var found = new List<Component>();
        Walk(root, found);
        if (resultType.IsArray)
        {
            var array = Array.CreateInstance(elementType, found.Count);
            for (int i = 0; i < found.Count; i++) array.SetValue(found[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(resultType)!;
        foreach (var c in found) list.Add(c);
        return list;
    }

    private void Walk(SceneObject o, List<Component> found)
    {
        foreach (var c in o.ComponentList)
            if (componentType.IsInstanceOfType(c)) found.Add(c);
        foreach (var child in o.ChildList) Walk(child, found);
    }
}

/// <summary><c>{ "asset": "name" }</c>: a named run-time asset of the field's type. An asset whose file is broken
/// fails with that file's own error, so the message names the file at fault.</summary>
internal sealed class AssetPlan(SourceRef where, Type type, string name) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        var assets = ctx.Library.Runtime.Assets;
        if (assets.TryGet(type, name, out var asset)) return asset;
        if (assets.FailureOf(type, name) is { } failure) throw TemplateException.From(failure);
        throw Where.Error($"no {TypeNames.Describe(type)} asset named \"{name}\" is registered");
    }
}

/// <summary><c>{ "settings": "name" }</c>: a settings record read from settings/NAME.json.</summary>
internal sealed class SettingsPlan(SourceRef where, Type type, string name) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx)
    {
        ctx.Library.Records.EnsureLoader(type);
        var assets = ctx.Library.Runtime.Assets;
        if (assets.TryGet(type, name, out var record)) return record;
        if (assets.FailureOf(type, name) is { } failure) throw TemplateException.From(failure);
        throw Where.Error($"no {TypeNames.Describe(type)} settings record named \"{name}\" (settings/{name}.json does not exist)");
    }
}

/// <summary><c>{ "template": "balls/ball" }</c>: a loaded template that code can copy.</summary>
internal sealed class TemplateRefPlan(SourceRef where, string name) : ValuePlan(where)
{
    public override object? Evaluate(EvalContext ctx) => ctx.Library.Reference(name);
}
