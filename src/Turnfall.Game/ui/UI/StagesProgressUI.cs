using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace UI;

/// <summary>
/// A plain row of stage images centred on <see cref="rectTransform"/>: completed stages, the current one and the
/// stages still to come each in their own sprite. The row is rebuilt only when the stage count changes. Its reactions
/// to stage and level events are not subscribed to anything: code that drives it calls them.
/// </summary>
public sealed class StagesProgressUI : Component
{
    public RectTransform? rectTransform;

    public Sprite? completedStageSprite;
    public Sprite? currentStageSprite;
    public Sprite? futureStageSprite;

    /// <summary>Distance between the centres of neighbouring images, in canvas units.</summary>
    public float distanceBetweenImages = 120;

    /// <summary>Width and height of each image, in canvas units.</summary>
    public float imageSize = 80;

    /// <summary>Not read.</summary>
    public bool shouldUpdate;

    /// <summary>Seconds of the fade-out after a won level or a lost stage.</summary>
    public float fadeDuration = 0.3f;

    /// <summary>The images, left to right.</summary>
    public List<Image> stageImages = new();

    public void UpdateStagesUI(int count, int currentStage)
    {
        if (stageImages.Count != count)
        {
            foreach (var image in stageImages)
                if (image != null) image.SceneObject.Destroy();
            stageImages.Clear();
            if (rectTransform is not null)
            {
                for (int i = 0; i < count; i++)
                {
                    var centre = new Vector2((count - 1) * -0.5f * distanceBetweenImages + i * distanceBetweenImages, 0);
                    stageImages.Add(UIHelper.CreateImage(rectTransform, Color.White, futureStageSprite,
                        UIHelper.CreateRect(centre, new Vector2(imageSize, imageSize)), preserveAspect: true));
                }
            }
        }
        for (int i = 0; i < stageImages.Count; i++)
        {
            var image = stageImages[i];
            if (image == null) continue;
            image.sprite = i == currentStage ? currentStageSprite : i < currentStage ? completedStageSprite : futureStageSprite;
        }
    }

    /// <summary>Fades every image's alpha to <paramref name="alphaAmount"/> over <paramref name="duration"/> seconds.</summary>
    public void Fade(float alphaAmount, float duration)
    {
        foreach (var image in stageImages)
            if (image != null) Runtime.Tweens.FadeTo(image, alphaAmount, duration);
    }

    private void BaseStage_OnStageStart(int obj) => _ = obj;

    private void BaseLevel_OnLevelWin() => Fade(0, fadeDuration);

    private void BaseStage_OnStageLose(int obj)
    {
        _ = obj;
        Fade(0, fadeDuration);
    }
}
