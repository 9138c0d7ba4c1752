namespace Turnfall.Engine.Templates;

/// <summary>What load-time checks can see: the library (to check that named templates exist) and, inside a
/// template, the shape of its whole tree (to check reference paths). <see cref="Shape"/> is null for records
/// and metadata, where scene references are not possible.</summary>
internal sealed class CompileScope(TemplateLibrary library, ShapeNode? shape)
{
    public TemplateLibrary Library { get; } = library;

    public ShapeNode? Shape { get; } = shape;
}
