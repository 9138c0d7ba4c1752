namespace Turnfall.Engine.Raylib.Window;

/// <summary>An open connection to the X display made by <see cref="DisplayCheck.Probe"/>, or the reason there
/// is none. Disposing closes the connection.</summary>
public sealed class DisplayProbe : IDisposable
{
    private nint _display;

    internal DisplayProbe(nint display, string? problem)
    {
        _display = display;
        Problem = problem;
    }

    /// <summary>Null when a window can be opened; otherwise a one-line message saying what to do.</summary>
    public string? Problem { get; }

    public void Dispose()
    {
        if (_display == 0) return;
        DisplayCheck.Close(_display);
        _display = 0;
    }
}
