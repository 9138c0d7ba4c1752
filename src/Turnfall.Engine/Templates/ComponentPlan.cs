using Turnfall.Engine.Resources;
namespace Turnfall.Engine.Templates;

/// <summary>A component of a template object: its type, enable flag and designer fields.</summary>
internal sealed class ComponentPlan(Type type, SourceRef where, DataNode node)
{
    public Type Type { get; } = type;

    public SourceRef Where { get; } = where;

    /// <summary>The JSON object, kept until its field values are checked against the whole tree's shape.</summary>
    public DataNode Node { get; } = node;

    public bool? Enabled { get; set; }

    public List<MemberPlan> Fields { get; } = new();
}
