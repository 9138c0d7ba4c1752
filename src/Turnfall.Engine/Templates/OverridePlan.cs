using Turnfall.Engine.Resources;
namespace Turnfall.Engine.Templates;

/// <summary>Field values that an instance sets on one component inside its nested template, after the nested
/// template's own values. Values are read in the outer file, so their references are relative to its root.</summary>
internal sealed class OverridePlan(int[] path, int componentIndex, Type componentType, SourceRef where, DataNode node)
{
    /// <summary>Child indices from the instance's root to the object that holds the component.</summary>
    public int[] Path { get; } = path;

    /// <summary>Index of the component in that object's component list.</summary>
    public int ComponentIndex { get; } = componentIndex;

    public Type ComponentType { get; } = componentType;

    public SourceRef Where { get; } = where;

    public DataNode Node { get; } = node;

    public bool? Enabled { get; set; }

    public List<MemberPlan> Fields { get; } = new();
}
