using System.Numerics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Game.Services;

/// <summary>
/// Renders a camera once into a new picture of <see cref="size"/> pixels through the engine's camera capture (the
/// full lit scene with a drawing backend; the camera's background headless). The camera is enabled for the capture and
/// left as it was found afterwards, so it can be a second camera that is otherwise off. With <see cref="doOffset"/> this object is lifted
/// 1000 units for the capture and put back afterwards (a camera and props set apart from the level). Call it from a
/// per-frame hook or a callback, not while the frame is drawn.
/// </summary>
public class ScreenShotMaker : Component
{
    /// <summary>How far <see cref="doOffset"/> lifts the object, in metres along the world's up axis.</summary>
    public const float Offset = 1000;

    public Camera? camera;

    public PixelSize size = new(150, 150);

    public bool doOffset = true;

    public Camera? Camera => camera;

    /// <summary>A new picture, owned by the caller; null (with a warning) without a camera or with a size that is not
    /// positive.</summary>
    public virtual PixelImage? GetTextureFromCamera()
    {
        if (camera == null)
        {
            Log.Warning($"ScreenShotMaker on '{SceneObject.Path}': no camera is set; no snapshot taken");
            return null;
        }
        if (size.width <= 0 || size.height <= 0)
        {
            Log.Warning($"ScreenShotMaker on '{SceneObject.Path}': size {size.width}×{size.height} is not positive; no snapshot taken");
            return null;
        }
        var lift = new Vector3(0, Offset, 0);
        if (doOffset) Transform.Position += lift;
        bool wasEnabled = camera.Enabled;
        camera.Enabled = true;
        try
        {
            return camera.Capture(size.width, size.height);
        }
        finally
        {
            // Back as it was found: a dedicated snapshot camera is off again, and one that was on (the scene's own
            // camera, say) keeps drawing the game.
            camera.Enabled = wasEnabled;
            if (doOffset) Transform.Position -= lift;
        }
    }
}
