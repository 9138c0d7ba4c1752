namespace Turnfall.Sdk.Debugging;

/// <summary>How the console draws an entry: a button for an operation, an editor by the property's type.</summary>
public enum DebugEntryKind
{
    Button = 0,
    Int = 1,
    /// <summary>A <see cref="float"/> or <see cref="double"/> property.</summary>
    Float = 2,
    Bool = 3,
    String = 4,
    Enum = 5,
}
