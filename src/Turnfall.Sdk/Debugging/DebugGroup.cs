namespace Turnfall.Sdk.Debugging;

/// <summary>The entries of one category, in the order the options object declares them.</summary>
public sealed class DebugGroup(string category, IReadOnlyList<DebugEntry> entries)
{
    public string Category { get; } = category;

    public IReadOnlyList<DebugEntry> Entries { get; } = entries;
}
