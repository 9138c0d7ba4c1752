namespace Turnfall.Desktop.Tests.Support;

/// <summary>A test that sends real X input events with xdotool: skipped, with the reason shown, when there is
/// no display or no xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (DisplayServer.Problem is { } problem) Skip = problem;
        else if (DisplayServer.FindOnPath("xdotool") is null) Skip = "xdotool is not installed (apt-get install xdotool; .ci/run does)";
    }
}
