namespace Turnfall.Desktop.Tests.Support;

/// <summary>A test that needs an X display: skipped, with the reason shown, when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayServer.Problem is { } problem) Skip = problem;
    }
}
