using System.Numerics;
using Tavos;
using Turnfall.Engine.Scene;
using Turnfall.Game.Services;
using Turnfall.Game.Util;

namespace UI;

/// <summary>A finger that appears over a scene point and taps in an endless loop until hidden.</summary>
public sealed class UITapFingerView : Component
{
    public RectTransform? parentRectTransform;
    public RectTransform? root;
    public TavoAnimation? fingerShowHideAnimation;
    public TavoAnimation? fingerAnimation;

    // The loop re-arms itself after every tap: one delegate for the view's life instead of one per tap.
    private Action? _tapLoop;

    protected override void OnCreate() => _tapLoop = TapLoop;

    public void Show(Vector3 scenePos)
    {
        var camera = CameraController.Instance?.Camera;
        if (root is not null && parentRectTransform is not null && camera != null)
            Extensions.SetAnchoredPositionFromScene(root, camera, scenePos, parentRectTransform);
        if (fingerAnimation != null)
        {
            fingerAnimation.OnSetEndState.RemoveAllListeners();
            fingerAnimation.SetBeginState();
        }
        if (fingerShowHideAnimation != null) fingerShowHideAnimation.PlayForwardFromStart(_tapLoop ??= TapLoop);
        else TapLoop();
    }

    public void Hide()
    {
        if (fingerAnimation != null)
        {
            fingerAnimation.OnSetEndState.RemoveAllListeners();
            fingerAnimation.Pause();
        }
        if (fingerShowHideAnimation != null)
        {
            fingerShowHideAnimation.OnSetEndState.RemoveAllListeners();
            fingerShowHideAnimation.SetBeginState();
        }
    }

    private void TapLoop()
    {
        if (fingerAnimation == null) return;
        fingerAnimation.PlayForwardFromStart(_tapLoop ??= TapLoop);
    }
}
