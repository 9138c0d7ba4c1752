namespace Turnfall.Desktop.Cli;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run started but something in it failed (a script line, a screenshot that could not be written).</summary>
    public const int RunFailed = 1;

    /// <summary>The program could not start as asked: a bad command-line value, an unreadable script, no display.</summary>
    public const int Usage = 2;
}
