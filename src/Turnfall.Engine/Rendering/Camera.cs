using System.Numerics;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Rendering;

/// <summary>
/// A perspective camera on a scene object; it looks along the object's −Z with +Y up. The main camera (the
/// first enabled camera with <see cref="isMain"/>) draws the 3D view that fills the window and is the one
/// scene-collider pointer rays start from.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 50f;

    /// <summary>Near and far clip distances in metres.</summary>
    public float nearClip = 0.1f;
    public float farClip = 200f;

    /// <summary>Clear colour; when <see cref="useGradient"/>, the background is a vertical gradient instead.</summary>
    public Color clearColor = new(0.85f, 0.9f, 0.95f);
    public bool useGradient = true;
    public Color gradientTop = new(0.93f, 0.96f, 1f);
    public Color gradientBottom = new(0.78f, 0.85f, 0.93f);

    /// <summary>Whether this is a candidate for the main camera.</summary>
    public bool isMain = true;

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int cullingMask = -1;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position), out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, nearClip, farClip);

    /// <summary>The view's aspect ratio (width / height), as the backend reports it (headless: the canvas').</summary>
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
        float tanHalf = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        float x = (viewport.X * 2 - 1) * tanHalf * Aspect;
        float y = (viewport.Y * 2 - 1) * tanHalf;
        var dirLocal = Vector3.Normalize(new Vector3(x, y, -1));
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dirLocal, Transform.Rotation)));
    }

    protected internal override void OnEnable() => Runtime.RegisterCamera(this);

    protected internal override void OnDisable() => Runtime.UnregisterCamera(this);
}
