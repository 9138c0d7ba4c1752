using System.Numerics;
using System.Reflection;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>
/// Makes one copy of a template: builds the whole tree without hooks, then sets every designer field (so every
/// reference target exists), then checks where every object ends up in the world, then lets the runtime run the
/// creation hooks depth-first. Any failure removes the half-built tree without running a hook and surfaces as one
/// <see cref="TemplateException"/> at the file and place that made it — never a bare exception.
/// </summary>
internal sealed class TemplateBuilder
{
    /// <summary>Largest world scale an object may end up with. Each scale is checked when it is loaded, but scales
    /// multiply down the tree: three nested 1000× scales give a box the physics cannot index (about 10¹⁹ m²).
    /// With colliders of at most 10³ m this keeps every shape under 10⁷ m.</summary>
    public const float MaxWorldScale = 1e4f;

    /// <summary>Farthest from the origin, in metres (or canvas units), an object may end up.</summary>
    public const float MaxWorldPosition = 1e6f;

    private readonly List<(Component Target, MemberPlan Field, EvalContext Context)> _assignments = new();
    private readonly List<(SceneObject Object, SourceRef Where)> _objects = new();
    private SourceRef _where;

    private TemplateBuilder(SourceRef where) => _where = where;

    public static SceneObject Build(Template template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        var runtime = template.Library.Runtime;
        var plan = template.RootPlan;
        var root = runtime.BeginConstruction(plan.Name, parent, plan.Shape.Rect);
        var builder = new TemplateBuilder(plan.Where);
        try
        {
            builder.BuildNode(root, plan, new EvalContext(template.Library, root));
            if (position is { } p) root.Transform.LocalPosition = p;
            if (rotation is { } r) root.Transform.LocalRotation = r;
            foreach (var (target, field, context) in builder._assignments)
            {
                builder._where = field.Value.Where;
                field.Apply(target, context);
            }
            foreach (var (obj, where) in builder._objects) CheckWorldPose(obj, where);
        }
        catch (Exception ex)
        {
            runtime.AbandonConstruction(root);
            if (ex is AssetLoadException known) throw TemplateException.From(known);
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            var w = builder._where;
            throw new TemplateException(w.File, w.Path, w.Line, $"copying failed: {inner.GetType().Name}: {inner.Message}", inner);
        }
        runtime.FinishConstruction(root);
        return root;
    }

    private static void CheckWorldPose(SceneObject obj, SourceRef where)
    {
        var t = obj.Transform;
        var s = t.LossyScale;
        if (!(Math.Abs(s.X) <= MaxWorldScale && Math.Abs(s.Y) <= MaxWorldScale && Math.Abs(s.Z) <= MaxWorldScale))
            throw where.Error($"'{obj.Path}' ends up at a world scale of {Shown(s)}: the scales of it and the objects above it multiply to more than {MaxWorldScale:0}");
        var p = t.Position;
        if (!(Math.Abs(p.X) <= MaxWorldPosition && Math.Abs(p.Y) <= MaxWorldPosition && Math.Abs(p.Z) <= MaxWorldPosition))
            throw where.Error($"'{obj.Path}' ends up at {Shown(p)} in the world, more than {MaxWorldPosition:0} from the origin");
    }

    private static string Shown(Vector3 v) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:G4}, {v.Y:G4}, {v.Z:G4})");

    private void BuildNode(SceneObject obj, NodePlan plan, EvalContext ctx)
    {
        _where = plan.Where;
        _objects.Add((obj, plan.Where));
        if (plan.Nested is { } nested)
        {
            // The nested template's references are relative to its own root: this object.
            BuildNode(obj, nested.RootPlan, new EvalContext(ctx.Library, obj));
            _where = plan.Where;
            ApplyObjectValues(obj, plan);
            foreach (var o in plan.Overrides)
            {
                _where = o.Where;
                var holder = obj;
                foreach (int i in o.Path) holder = holder.ChildList[i];
                var target = holder.ComponentList[o.ComponentIndex];
                if (o.Enabled is { } enabled) target.Enabled = enabled;
                foreach (var f in o.Fields) _assignments.Add((target, f, ctx));
            }
            return;
        }
        ApplyObjectValues(obj, plan);
        foreach (var c in plan.Components)
        {
            _where = c.Where;
            var component = obj.AddComponent(c.Type);
            if (c.Enabled is { } enabled) component.Enabled = enabled;
            foreach (var f in c.Fields) _assignments.Add((component, f, ctx));
        }
        foreach (var child in plan.Children)
        {
            _where = child.Where;
            BuildNode(obj.CreateChild(child.Name, child.Shape.Rect), child, ctx);
        }
    }

    private static void ApplyObjectValues(SceneObject obj, NodePlan plan)
    {
        if (plan.Active is { } active) obj.SetActive(active);
        if (plan.Layer is { } layer) obj.Layer = layer;
        var t = obj.Transform;
        if (plan.Position is { } p) t.LocalPosition = p;
        if (plan.Rotation is { } r) t.LocalRotation = r;
        if (plan.Scale is { } s) t.LocalScale = s;
        if (obj.RectTransform is not { } rt) return;
        if (plan.AnchorMin is { } amin) rt.AnchorMin = amin;
        if (plan.AnchorMax is { } amax) rt.AnchorMax = amax;
        if (plan.Pivot is { } pivot) rt.Pivot = pivot;
        if (plan.AnchoredPosition is { } ap) rt.AnchoredPosition = ap;
        if (plan.SizeDelta is { } sd) rt.SizeDelta = sd;
    }
}
