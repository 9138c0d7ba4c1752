using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// A perspective camera on a scene object; it looks along the object's −Z with +Y up. The main camera (the
/// first enabled camera with <see cref="isMain"/>) draws the 3D view — the window above the runtime's bottom
/// inset — and is the one scene-collider pointer rays start from. Viewport points are 0..1 across that view.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees (at view aspects of at least <see cref="keepWidthBelowAspect"/>).</summary>
    [DesignerRange(0, 179, MinExclusive = true)]
    public float fieldOfView = 50f;

    /// <summary>In a view narrower than this aspect (width / height) the vertical field of view widens so that the
    /// view keeps the horizontal extent it has at this aspect: a tall, narrow window still shows the whole width
    /// a level was framed for (the portrait design aspect by default). 0 keeps the vertical field fixed.</summary>
    public float keepWidthBelowAspect = 1080f / 1920f;

    /// <summary>Near and far clip distances in metres.</summary>
    [DesignerRange(0, 1e4, MinExclusive = true)]
    public float nearClip = 0.1f;
    [DesignerRange(0, 1e4, MinExclusive = true)]
    public float farClip = 200f;

    /// <summary>Clear colour; when <see cref="useGradient"/>, the background is a vertical gradient instead.</summary>
    public Color clearColor = new(0.85f, 0.9f, 0.95f);
    public bool useGradient = true;
    public Color gradientTop = new(0.93f, 0.96f, 1f);
    public Color gradientBottom = new(0.78f, 0.85f, 0.93f);

    /// <summary>Distance fog in metres: surfaces fade into the background from <see cref="fogStart"/> to
    /// <see cref="fogEnd"/>, which softens the ground's horizon. Off when <see cref="fogEnd"/> ≤ <see cref="fogStart"/>.</summary>
    public float fogStart = 30f;
    public float fogEnd = 90f;

    /// <summary>Whether this is a candidate for the main camera.</summary>
    public bool isMain = true;

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int cullingMask = -1;

    /// <summary>World-to-view matrix (System.Numerics row-vector order).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    /// <summary>View-to-clip perspective for <paramref name="aspect"/> (width / height). Values the matrix cannot be
    /// built from (a far plane at or before the near one, an angle of 180°, a window of no width) are held just
    /// inside what it takes rather than thrown at the frame.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float fov = float.IsFinite(fieldOfView) ? Math.Clamp(VerticalFieldOfView(aspect), 0.01f, 179f) : 50f;
        float near = float.IsFinite(nearClip) && nearClip > 1e-4f ? nearClip : 1e-4f;
        float far = float.IsFinite(farClip) && farClip > near * 1.0001f ? farClip : near * 2f;
        float shape = float.IsFinite(aspect) && aspect > 1e-4f ? aspect : 1f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, shape, near, far);
    }

    /// <summary>The vertical field of view, in degrees, used at <paramref name="aspect"/>: <see cref="fieldOfView"/>,
    /// widened below <see cref="keepWidthBelowAspect"/> (and kept under 170°).</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (!(keepWidthBelowAspect > 0) || !(aspect > 0) || aspect >= keepWidthBelowAspect) return fieldOfView;
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) * keepWidthBelowAspect / aspect;
        return MathF.Min(2 * MathF.Atan(tanHalf) * MathUtil.Rad2Deg, 170f);
    }

    /// <summary>The view's aspect ratio (width / height), as the backend reports it (headless: the canvas above the
    /// bottom inset).</summary>
    public float Aspect => Runtime.ViewAspect;

    /// <summary>Viewport point (0..1, bottom-left origin) of a world point; z is the distance along the view.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(Aspect));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(0.5f, 0.5f, 0);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(ndc.X * 0.5f + 0.5f, ndc.Y * 0.5f + 0.5f, clip.W);
    }

    /// <summary>A ray from the camera through a viewport point (0..1, bottom-left origin); direction is unit length.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(VerticalFieldOfView(Aspect) * MathUtil.Deg2Rad * 0.5f);
        float x = (viewport.X * 2 - 1) * tanHalf * Aspect;
        float y = (viewport.Y * 2 - 1) * tanHalf;
        var dirLocal = Vector3.Normalize(new Vector3(x, y, -1));
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dirLocal, Transform.Rotation)));
    }

    /// <summary>The background at a height of the view, 0 (bottom) to 1 (top): the gradient, or the clear colour.</summary>
    public Color BackgroundAt(float viewportY) =>
        useGradient ? Color.Lerp(gradientBottom, gradientTop, Math.Clamp(viewportY, 0, 1)) : clearColor;

    /// <summary>
    /// Renders this camera once (whether enabled or not) into a new <paramref name="width"/> ×
    /// <paramref name="height"/> image, upright, for snapshots and thumbnails; the image belongs to the caller.
    /// With a drawing backend the image is the full lit scene with the view aspect width / height; headless it is
    /// the camera's background only. Call it from game code (per-frame hooks, callbacks), not while drawing.
    /// </summary>
    public PixelImage Capture(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"capture size {width}×{height} must be positive");
        var backend = RenderRegistry.Of(Runtime).Capture;
        if (backend is not null) return backend.Capture(this, width, height);
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var c = BackgroundAt(height == 1 ? 0.5f : 1f - y / (float)(height - 1));
            byte r = To8(c.R), g = To8(c.G), b = To8(c.B);
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        return new PixelImage(width, height, pixels);
    }

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);

    protected internal override void OnEnable() => Runtime.RegisterCamera(this);

    protected internal override void OnDisable() => Runtime.UnregisterCamera(this);
}
