using Turnfall.Engine.Resources;

namespace Turnfall.Engine.Templates;

/// <summary>
/// A template or settings record that could not be loaded or copied, in the one form of every asset error
/// (<see cref="AssetLoadException"/>): <c>FILE:LINE: JSONPATH: PROBLEM</c>, for example
/// <c>templates/levels/level03.json:12: $.children[2].components[0].rotateAngle: expected a number, got a string</c>.
/// The file is the one that holds the fault: a copy that fails on a broken curve or record names that file.
/// When this is thrown by a copy call, nothing of the copy is left in the scene.
/// </summary>
public sealed class TemplateException : AssetLoadException
{
    public TemplateException(string file, string jsonPath, int line, string problem, Exception? inner = null)
        : base(file, jsonPath, line, problem, inner)
    {
    }

    /// <summary>The same failure as a template error (the parts and the inner exception are kept).</summary>
    internal static TemplateException From(AssetLoadException ex) =>
        ex as TemplateException ?? new TemplateException(ex.File, ex.JsonPath, ex.Line, ex.Problem, ex.InnerException ?? ex);
}
