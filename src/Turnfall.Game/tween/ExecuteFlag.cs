namespace Tavos;

/// <summary>The playing directions in which a timed event fires.</summary>
[Flags]
public enum ExecuteFlag
{
    Forward = 2,
    Backward = 4,
}
