using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Templates;

/// <summary>What a value needs when it is turned into an object: the library (for assets, records and templates)
/// and, inside a copy, the root of the copy of the file the value was written in (null for records).</summary>
internal sealed class EvalContext(TemplateLibrary library, SceneObject? root)
{
    public TemplateLibrary Library { get; } = library;

    public SceneObject? Root { get; } = root;
}
