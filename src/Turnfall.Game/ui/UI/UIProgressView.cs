using System.Numerics;
using Tavos;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Services;
using Turnfall.Game.Util;

namespace UI;

/// <summary>The progress bar: star marks at their fractions, a fill animation that lights each star it passes
/// (strictly) with a pulse and a burst. Bound to the level's progress model, it follows the referee's cues.</summary>
public sealed class UIProgressView : Component
{
    public Image? progressImage;

    /// <summary>Template of one star mark (an image showing the not-yet-reached sprite).</summary>
    public Template? starPrefab;

    public Sprite? starActiveSprite;
    public Sprite? starDisabledSprite;

    /// <summary>Burst played on a star when it is reached: a particle system, or an interface effect with a timeline on
    /// its root.</summary>
    public Template? starReachParticle;

    public RectTransform? starsRoot;
    public RectTransform? viewRoot;

    public float fillDuration = 0.3f;
    public float starScaleDuration = 0.3f;
    public float starScaleMul = 1.2f;

    public TavoAnimation? tavoAnimation;

    public List<ProgressInfo> progressInfos = new();

    private LevelProgress? _progress;

    /// <summary>Follows <paramref name="progress"/>'s bar cues from now on (null: none); the previous model is let go.</summary>
    public void Bind(LevelProgress? progress)
    {
        if (_progress is not null)
        {
            _progress.OnBarLaidOut -= Progress_OnBarLaidOut;
            _progress.OnBarShown -= Show;
            _progress.OnBarFilled -= RefreshProgress;
        }
        _progress = progress;
        if (progress is null) return;
        progress.OnBarLaidOut += Progress_OnBarLaidOut;
        progress.OnBarShown += Show;
        progress.OnBarFilled += RefreshProgress;
    }

    private void Progress_OnBarLaidOut()
    {
        if (_progress is not null) Init(_progress.BarFractions, _progress.BarScenePoint);
    }

    // Stars lit since the last Init, so each plays its own chime.
    private int _starsLit;

    public void Init(IReadOnlyList<float> progresses, Vector3 scenePos)
    {
        progressInfos = new List<ProgressInfo>();
        _starsLit = 0;
        var camera = CameraController.Instance?.Camera;
        if (viewRoot is not null && camera != null && viewRoot.SceneObject.Parent?.RectTransform is { } parentRect)
            Extensions.SetAnchoredPositionFromScene(viewRoot, camera, scenePos, parentRect);
        float w = progressImage is not null ? progressImage.Transform is RectTransform r ? r.Size.X : 0 : 0;
        foreach (float p in progresses)
        {
            if (starPrefab is null || starsRoot is null) break;
            var star = starPrefab.Instantiate(starsRoot.SceneObject);
            // p = 0 is the bar's left end and p = 1 its right end.
            if (star.RectTransform is { } sr) sr.AnchoredPosition = new Vector2(w * p - w * 0.5f, 0);
            else star.Transform.LocalPosition = new Vector3(w * p - w * 0.5f, 0, 0);
            var image = star.GetComponent<Image>();
            if (image is not null) progressInfos.Add(new ProgressInfo(p, image));
        }
        if (progressImage is not null) progressImage.fillAmount = 0;
    }

    public void Show()
    {
        if (tavoAnimation != null) tavoAnimation.PlayForwardFromStart();
    }

    public void RefreshProgress(float progress)
    {
        if (progressImage is null) return;
        GameTweens.Kill(progressImage);
        GameTweens.Fill(progressImage, progress, fillDuration, progressImage, CheckStars);
    }

    private void CheckStars()
    {
        if (progressImage is null) return;
        for (int i = 0; i < progressInfos.Count; i++)
        {
            var info = progressInfos[i];
            if (!(info.progress < progressImage.fillAmount)) continue;
            if (starActiveSprite is not null) info.starImage.sprite = starActiveSprite;
            if (starReachParticle is not null)
            {
                var burst = starReachParticle.Instantiate(info.starImage.SceneObject);
                // Particle systems are drawn in the 3D view only; a burst made of interface images plays its timeline.
                if (burst.GetComponent<ParticleSystem>() is { } particles) particles.Play();
                else burst.GetComponent<TavoAnimation>()?.PlayForwardFromStart();
                Extensions.Timer(() => burst.Destroy(), 3f);
            }
            var t = info.starImage.Transform;
            GameTweens.LocalScaleYoyo(t, t.LocalScale * starScaleMul, starScaleDuration, 2);
            Turnfall.Game.Services.SoundManager.Instance?.PlayStar(_starsLit++);
            progressInfos.RemoveAt(i);
            return;
        }
    }

    public sealed class ProgressInfo
    {
        public float progress;
        public Image starImage;

        public ProgressInfo(float progress, Image starImage)
        {
            this.progress = progress;
            this.starImage = starImage;
        }
    }
}
