/*
 * Plays a drag gesture as a chain of callbacks that repeats until Hide breaks it. Init turns the
 * two scene points into interface positions and must come before Show. Show resets the finger and
 * plays its appearance, AfterAppear plays the finger's own animation, and Move drags it to
 * finishPoint, hides it and calls Show again. A missing animation is skipped, and the chain goes
 * straight to the next step.
 */
using System.Numerics;
using Tavos;
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Scene;
using Turnfall.Game.Services;
using Turnfall.Game.Util;

namespace UI;

/// <summary>A looping drag gesture from one scene point to another (kept for drag hints; no level uses it).</summary>
public sealed class UIDragFingerView : Component
{
    public RectTransform? parentRectTransform;
    public RectTransform? root;
    public TavoAnimation? fingerShowHideAnimation;
    public TavoAnimation? fingerAnimation;

    /// <summary>Interface units per second.</summary>
    public float moveSpeed = 800f;

    public AnimationCurve? moveCurve;

    /// <summary>Drawn behind the finger while it drags.</summary>
    public SceneObject? trail;

    public float startRootRotation;
    public float completeMoveRootRotation;
    public RectTransform? finishPoint;

    private Vector3 rootStartPos;

    public void Init(Vector3 startPos, Vector3 finishPos)
    {
        trail?.SetActive(false);
        var camera = CameraController.Instance?.Camera;
        if (camera == null || parentRectTransform is null) return;
        if (root is not null)
        {
            Extensions.SetAnchoredPositionFromScene(root, camera, startPos, parentRectTransform);
            // Kept because Move shifts root itself; each Show puts it back here.
            rootStartPos = root.Position;
        }
        if (finishPoint is not null) Extensions.SetAnchoredPositionFromScene(finishPoint, camera, finishPos, parentRectTransform);
    }

    public void Show()
    {
        if (root is null) return;
        GameTweens.Kill(root);
        root.Position = rootStartPos;
        fingerAnimation?.SetBeginState();
        root.LocalRotation = MathUtil.FromEulerDegrees(0, 0, startRootRotation);
        if (fingerShowHideAnimation != null) fingerShowHideAnimation.PlayForwardFromStart(AfterAppear);
        else AfterAppear();
    }

    public void Hide()
    {
        trail?.SetActive(false);
        if (root is not null) GameTweens.Kill(root);
        if (fingerAnimation != null)
        {
            // Listeners are removed before the states change, so that a waiting Move or Show
            // cannot carry the loop on after hiding.
            fingerAnimation.OnSetEndState.RemoveAllListeners();
            fingerAnimation.Pause();
        }
        if (fingerShowHideAnimation != null)
        {
            fingerShowHideAnimation.OnSetEndState.RemoveAllListeners();
            fingerShowHideAnimation.OnSetBeginState.RemoveAllListeners();
            fingerShowHideAnimation.SetBeginState();
        }
    }

    private void AfterAppear()
    {
        if (fingerAnimation != null) fingerAnimation.PlayForwardFromStart(Move);
        else Move();
    }

    private void Move()
    {
        if (root is null || finishPoint is null) return;
        float distance = Vector3.Distance(root.Position, finishPoint.Position);
        // A distance of 400 at speed 800 takes 0.5 seconds; a speed of zero or less gives 0
        // instead of a division by zero or a negative time.
        float duration = moveSpeed > 0 ? distance / moveSpeed : 0;
        // The turn lasts as long as the move below, and both are given root, the object Show and
        // Hide pass to Kill.
        GameTweens.Rotation(root, MathUtil.FromEulerDegrees(0, 0, completeMoveRootRotation), duration, root, null);
        trail?.SetActive(true);
        GameTweens.Position(root, finishPoint.Position, duration, root, moveCurve, () =>
        {
            trail?.SetActive(false);
            if (fingerShowHideAnimation != null) fingerShowHideAnimation.PlayBackwardFromEnd(Show);
            else Show();
        });
    }
}
