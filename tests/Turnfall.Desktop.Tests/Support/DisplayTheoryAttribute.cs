namespace Turnfall.Desktop.Tests.Support;

/// <summary>A theory that needs an X display: skipped, with the reason shown, when there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayServer.Problem is { } problem) Skip = problem;
    }
}
