namespace Turnfall.Engine.Hosting;

/// <summary>A drawing backend's screenshot service, as a script runner sees it.</summary>
public interface IFrameCapture
{
    /// <summary>Saves the frame about to run as a PNG at <paramref name="fullPath"/> (an absolute path whose folder
    /// may not exist yet). Called before the frame runs; the capture happens when that frame is drawn.</summary>
    void RequestCapture(string fullPath);
}
