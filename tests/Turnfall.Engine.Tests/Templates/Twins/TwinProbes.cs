using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Templates.Twins;

// Two component types with the same simple name, to check that a template naming it is told both full names.

internal sealed class TwinProbe : Component
{
}

internal static class Other
{
    internal sealed class TwinProbe : Component
    {
    }
}
