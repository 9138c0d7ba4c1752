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
/// (strictly) with a pulse and a burst. Bound to the level's progress model, it follows the referee's cues.
/// <para>The marks and their bursts are made with the view (with the screen, before a level plays), as many as a
/// level has as a rule (<see cref="PreparedStars"/>): laying out the bar takes marks from them and lighting a star
/// plays the burst waiting, hidden, on its mark, so that play makes no objects. A level with more stars makes the
/// rest when its bar is laid out.</para></summary>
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

    /// <summary>Marks (each with its burst) made with the view: the stars a level has as a rule.</summary>
    public const int PreparedStars = 3;

    private LevelProgress? _progress;
    private readonly List<StarSlot> _slots = new(PreparedStars);
    private Action? _checkStars;

    protected override void OnCreate()
    {
        _checkStars = CheckStars;
        for (int i = 0; i < PreparedStars; i++)
            if (MakeSlot() is null) break;
    }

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
        progressInfos.Clear();
        _starsLit = 0;
        var camera = CameraController.Instance?.Camera;
        if (viewRoot is not null && camera != null && viewRoot.SceneObject.Parent?.RectTransform is { } parentRect)
            Extensions.SetAnchoredPositionFromScene(viewRoot, camera, scenePos, parentRect);
        float w = progressImage is not null ? progressImage.Transform is RectTransform r ? r.Size.X : 0 : 0;
        int used = 0;
        for (int i = 0; i < progresses.Count; i++)
        {
            float p = progresses[i];
            var slot = used < _slots.Count ? _slots[used] : MakeSlot();
            if (slot is null) break;
            used++;
            var star = slot.Mark;
            // p = 0 is the bar's left end and p = 1 its right end.
            if (star.RectTransform is { } sr) sr.AnchoredPosition = new Vector2(w * p - w * 0.5f, 0);
            else star.Transform.LocalPosition = new Vector3(w * p - w * 0.5f, 0, 0);
            if (slot.Image is { } image)
            {
                image.sprite = starDisabledSprite ?? image.sprite;
                image.Enabled = true;
                slot.Info.progress = p;
                slot.Info.starImage = image;
                progressInfos.Add(slot.Info);
            }
        }
        // Marks the level does not use stay hidden.
        for (int i = used; i < _slots.Count; i++)
            if (_slots[i].Image is { } image) image.Enabled = false;
        if (progressImage is not null) progressImage.fillAmount = 0;
    }

    /// <summary>Makes one star mark under <see cref="starsRoot"/>, hidden until a bar is laid out, and its burst,
    /// waiting at its end (invisible) state; null without a mark template or root.</summary>
    private StarSlot? MakeSlot()
    {
        if (starPrefab is null || starsRoot is null) return null;
        var mark = starPrefab.Instantiate(starsRoot.SceneObject);
        var image = mark.GetComponent<Image>();
        if (image is not null) image.Enabled = false;
        ParticleSystem? particles = null;
        TavoAnimation? timeline = null;
        if (starReachParticle is not null)
        {
            var burst = starReachParticle.Instantiate(mark);
            particles = burst.GetComponent<ParticleSystem>();
            timeline = particles is null ? burst.GetComponent<TavoAnimation>() : null;
            if (particles is not null) particles.Stop(clear: true);
            else if (timeline != null) timeline.SetEndState();
        }
        var slot = new StarSlot(mark, image, particles, timeline);
        if (image is not null) slot.Info = new ProgressInfo(0, image) { slot = slot };
        _slots.Add(slot);
        return slot;
    }

    public void Show()
    {
        if (tavoAnimation != null) tavoAnimation.PlayForwardFromStart();
    }

    public void RefreshProgress(float progress)
    {
        if (progressImage is null) return;
        GameTweens.Kill(progressImage);
        GameTweens.Fill(progressImage, progress, fillDuration, progressImage, _checkStars ??= CheckStars);
    }

    private void CheckStars()
    {
        if (progressImage is null) return;
        for (int i = 0; i < progressInfos.Count; i++)
        {
            var info = progressInfos[i];
            if (!(info.progress < progressImage.fillAmount)) continue;
            if (starActiveSprite is not null) info.starImage.sprite = starActiveSprite;
            // Particle systems are drawn in the 3D view only; a burst made of interface images plays its timeline,
            // which ends invisible and waits there.
            if (info.slot is { } slot)
            {
                if (slot.Particles != null) slot.Particles.Play();
                else if (slot.Timeline != null) slot.Timeline.PlayForwardFromStart();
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

        /// <summary>The prepared mark and burst behind <see cref="starImage"/>, if the view made it.</summary>
        internal StarSlot? slot;

        public ProgressInfo(float progress, Image starImage)
        {
            this.progress = progress;
            this.starImage = starImage;
        }
    }

    /// <summary>One prepared star mark, its image, its burst (a particle system or an interface timeline) and the
    /// progress entry that lays it out.</summary>
    internal sealed class StarSlot(SceneObject mark, Image? image, ParticleSystem? particles, TavoAnimation? timeline)
    {
        public SceneObject Mark { get; } = mark;
        public Image? Image { get; } = image;
        public ParticleSystem? Particles { get; } = particles;
        public TavoAnimation? Timeline { get; } = timeline;
        public ProgressInfo Info = null!;
    }
}
