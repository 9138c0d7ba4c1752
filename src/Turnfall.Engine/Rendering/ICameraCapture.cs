namespace Turnfall.Engine.Rendering;

/// <summary>
/// Renders a camera once into an off-screen image. The drawing backend registers one on
/// <see cref="RenderRegistry.Capture"/>; headless runs have none and <see cref="Camera.Capture"/> falls back to
/// the camera's background.
/// </summary>
public interface ICameraCapture
{
    /// <summary>Draws <paramref name="camera"/>'s view (enabled or not) at <paramref name="width"/> ×
    /// <paramref name="height"/> pixels and returns the pixels upright. Main thread, outside the backend's own
    /// drawing of the frame.</summary>
    PixelImage Capture(Camera camera, int width, int height);
}
