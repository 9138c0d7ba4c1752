using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Services;
using Turnfall.Game.Util;

namespace UI;

/// <summary>The tutorial's tapping finger and its hint box on the game screen; bound to the level's progress
/// model, it comes on when the tutorial starts and follows its hint requests (its object may be inactive until
/// then, so the screen binds it).</summary>
public sealed class UITutorialView : Component
{
    public UITapFingerView? uiTapFingerView;
    public RectTransform? labelRoot;
    public Text? label;

    /// <summary>From the finger's scene point to the hint's scene point, metres.</summary>
    public Vector3 labelRootOffsetFromFinger;

    private LevelProgress? _progress;

    /// <summary>Follows <paramref name="progress"/>'s tutorial requests from now on (null: none).</summary>
    public void Bind(LevelProgress? progress)
    {
        if (_progress is not null)
        {
            _progress.OnTutorialStarted -= Progress_OnTutorialStarted;
            _progress.OnHintShown -= Progress_OnHintShown;
            _progress.OnHintHidden -= Hide;
        }
        _progress = progress;
        if (progress is null) return;
        progress.OnTutorialStarted += Progress_OnTutorialStarted;
        progress.OnHintShown += Progress_OnHintShown;
        progress.OnHintHidden += Hide;
    }

    private void Progress_OnTutorialStarted() => SceneObject.SetActive(true);

    private void Progress_OnHintShown()
    {
        if (_progress is not null) Show(_progress.HintScenePoint, _progress.HintShowsLabel, _progress.HintText);
    }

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
