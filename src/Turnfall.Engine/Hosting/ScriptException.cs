namespace Turnfall.Engine.Hosting;

/// <summary>
/// A script line that cannot be parsed or carried out. The message starts with "file:line:" and says what was
/// expected or what went wrong.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string source, int line, string problem)
        : base(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
    {
        ScriptName = source;
        Line = line;
        Problem = problem;
    }

    /// <summary>The script's file name (or "code" for commands given from C#).</summary>
    public string ScriptName { get; }

    /// <summary>1-based line number; 0 when the problem is about the whole file.</summary>
    public int Line { get; }

    /// <summary>The problem without the location.</summary>
    public string Problem { get; }
}
