using Tavos;
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.Tweening;
using Turnfall.Engine.UI;

namespace UI;

/// <summary>
/// A row of stage marks, one per stage, each coloured as passed or failed in two beats: first the line that joins it
/// to the mark before, then its mark, background and fill together (twice <see cref="colorizeDuration"/> in all). The
/// marks are made from <see cref="stageProgressInfoPrefab"/> under <see cref="spawnRoot"/>, whose own layout places
/// them. Every colouring tween is tagged with its mark, so a new colouring of a mark stops the old one where it is.
/// </summary>
public sealed partial class StagesProgress : Component
{
    public Template? stageProgressInfoPrefab;

    public Sprite? successMarkSprite;
    public Color successBackColor = Color.White;
    public Color successFillColor = Color.White;

    public Sprite? failMarkSprite;
    public Color failBackColor = Color.White;
    public Color failFillColor = Color.White;

    /// <summary>Seconds of each colouring beat.</summary>
    public float colorizeDuration = 0.25f;

    /// <summary>Ease of every colouring tween; the tweening package's default ease when unset.</summary>
    public AnimationCurve? colorizeCurve;

    /// <summary>Show/hide animation of the row.</summary>
    public TavoAnimation? tavoAnimation;

    public RectTransform? spawnRoot;

    /// <summary>The marks, in stage order.</summary>
    public List<StageProgressInfo> stageProgressInfos = new();

    /// <summary>Rebuilds the row with one mark per stage; the first mark has no line before it.</summary>
    public void Init(int stagesCount)
    {
        ClearRoot();
        stageProgressInfos = new List<StageProgressInfo>();
        _beats.Clear();
        _easeCurve = colorizeCurve;
        _ease = colorizeCurve is { } curve ? curve.Evaluate : null;
        if (stageProgressInfoPrefab is null || spawnRoot is null) return;
        for (int i = 0; i < stagesCount; i++)
        {
            var info = stageProgressInfoPrefab.Instantiate(spawnRoot.SceneObject).GetComponent<StageProgressInfo>();
            if (info is null) continue;
            if (i == 0 && info.backLineImage is not null) info.backLineImage.SceneObject.SetActive(false);
            stageProgressInfos.Add(info);
            _beats.Add(new MarkBeat(this));
        }
        spawnRoot.SceneObject.GetComponent<RowLayout>()?.Arrange();
    }

    public void Show() => tavoAnimation?.PlayForwardFromStart();

    public void Hide() => tavoAnimation?.PlayBackwardFromEnd();

    /// <summary>Colours the mark at <paramref name="index"/> as passed or failed, then runs
    /// <paramref name="callback"/> (when the fill's tween completes). An index outside the row does nothing.</summary>
    public void SetProgress(int index, bool isSuccess, Action? callback)
    {
        if (index < 0 || index >= stageProgressInfos.Count || stageProgressInfos[index] is not { } info || info == null) return;
        var markSprite = isSuccess ? successMarkSprite : failMarkSprite;
        var backColor = isSuccess ? successBackColor : failBackColor;
        var fillColor = isSuccess ? successFillColor : failFillColor;

        if (info.markImage is not null)
        {
            info.markImage.sprite = markSprite;
            info.markImage.SetNativeSize();
        }
        var tweens = Runtime.Tweens;
        tweens.Kill(info);
        // Each mark's second beat is kept with the row (made in Init), so that colouring a mark allocates nothing.
        while (_beats.Count <= index) _beats.Add(new MarkBeat(this));
        var beat = _beats[index];
        beat.Set(info, backColor, fillColor, Math.Max(colorizeDuration, 0), callback);
        if (info.backLineImage is not null) Ease(tweens.ColorTo(info.backLineImage, backColor, beat.Duration)).SetTag(info).OnComplete(beat.Run);
        else beat.Run();
    }

    private readonly List<MarkBeat> _beats = new();
    private AnimationCurve? _easeCurve;
    private Func<float, float>? _ease;

    private Tween Ease(Tween tween)
    {
        if (colorizeCurve is not { } curve) return tween;
        if (!ReferenceEquals(curve, _easeCurve))
        {
            _easeCurve = curve;
            _ease = curve.Evaluate;
        }
        return tween.SetEase(_ease!);
    }

    private void ClearRoot()
    {
        if (stageProgressInfos is null) return;
        foreach (var info in stageProgressInfos)
        {
            if (info == null) continue;
            // Out of the row and out of sight at once; gone at the end of the frame.
            info.SceneObject.SetActive(false);
            info.SceneObject.Destroy();
        }
        stageProgressInfos.Clear();
    }
}
