using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Services;
using Turnfall.Game.Util;

namespace UI;

/// <summary>The tutorial's tapping finger and its hint box on the game screen.</summary>
public sealed class UITutorialView : Component
{
    public UITapFingerView? uiTapFingerView;
    public RectTransform? labelRoot;
    public Text? label;

    /// <summary>From the finger's scene point to the hint's scene point, metres.</summary>
    public Vector3 labelRootOffsetFromFinger;

    public void Show(Vector3 scenePos, bool showLabel, string text)
    {
        if (uiTapFingerView != null) uiTapFingerView.Show(scenePos);
        if (!showLabel || labelRoot is null) return;
        var camera = CameraController.Instance?.Camera;
        if (camera != null && Transform is RectTransform own)
            Extensions.SetAnchoredPositionFromScene(labelRoot, camera, scenePos + labelRootOffsetFromFinger, own);
        GameTweens.Kill(labelRoot);
        GameTweens.LocalScale(labelRoot, Vector3.One, 0.3f, labelRoot);
        if (label != null) label.text = text;
    }

    public void Hide()
    {
        if (uiTapFingerView != null) uiTapFingerView.Hide();
        if (labelRoot is null) return;
        GameTweens.Kill(labelRoot);
        GameTweens.LocalScale(labelRoot, Vector3.Zero, 0.3f, labelRoot);
    }
}
