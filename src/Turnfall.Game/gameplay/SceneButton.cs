using System.Numerics;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Game.Util;

namespace Turnfall.Game.Gameplay;

/// <summary>A 3D push button: pressing its collider clicks it (repeating every <see cref="clickDelay"/> seconds
/// while held), its cap moves down once and comes back up when the pointer is released.</summary>
public sealed class SceneButton : Component, IColliderPointerHandler
{
    public event Action? OnClick;

    public Transform? visualButtonT;

    /// <summary>Least seconds between two clicks while the pointer stays down.</summary>
    public float clickDelay;

    /// <summary>Local position of the cap while pressed.</summary>
    public Vector3 moveClickOffset;

    /// <summary>Renderers tinted with the spawner's colour.</summary>
    public List<MeshRenderer> matRenderers = new();

    public float lastTimeClick = float.MinValue;
    public bool isButtonPressed;

    /// <summary>Tints the button's renderers with a ball colour.</summary>
    public void Init(Ball.ColorType colorType)
    {
        foreach (var r in matRenderers) if (r != null) r.SetColorOverride("color", Ball.TagColor(colorType));
    }

    public void OnColliderPointerDown(RaycastHit hit) { }

    public void OnColliderPointerHeld()
    {
        float now = (float)Clock.Time;
        if (now > lastTimeClick + clickDelay)
        {
            lastTimeClick = now;
            Click();
        }
    }

    public void OnColliderPointerUp()
    {
        if (visualButtonT is not null)
        {
            GameTweens.Kill(visualButtonT);
            GameTweens.LocalPosition(visualButtonT, Vector3.Zero, 0.15f, visualButtonT);
        }
        isButtonPressed = false;
    }

    public void Click()
    {
        if (!isButtonPressed)
        {
            isButtonPressed = true;
            if (visualButtonT is not null)
            {
                GameTweens.Kill(visualButtonT);
                GameTweens.LocalPosition(visualButtonT, moveClickOffset, 0.15f, visualButtonT);
            }
        }
        OnClick?.Invoke();
    }
}
