using System.Numerics;
using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Templates;

/// <summary>One object of a template as loaded: its own values, components and children, or — for an instance
/// of another template — that template plus the values and overrides that replace the nested template's.</summary>
internal sealed class NodePlan(string name, SourceRef where)
{
    public string Name { get; } = name;

    public SourceRef Where { get; } = where;

    public bool? Active { get; set; }

    public int? Layer { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public Vector2? AnchorMin { get; set; }

    public Vector2? AnchorMax { get; set; }

    public Vector2? Pivot { get; set; }

    public Vector2? AnchoredPosition { get; set; }

    public Vector2? SizeDelta { get; set; }

    public List<ComponentPlan> Components { get; } = new();

    public List<NodePlan> Children { get; } = new();

    /// <summary>Set for an instance of another template.</summary>
    public Template? Nested { get; set; }

    public List<OverridePlan> Overrides { get; } = new();

    public ShapeNode Shape { get; set; } = null!;
}
