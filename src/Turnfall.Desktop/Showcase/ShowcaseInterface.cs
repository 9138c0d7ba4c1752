/*
 * Builds the showcase's canvas tree in code and wires it to the controller. Build makes sure the
 * sprites are registered, creates the panel, bar, stars, coins, button and hint through Rect, and
 * hands the controller the images and the text it changes later. The button's click runs the
 * controller's Click, and a final Refresh gives the stars their look.
 */
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Desktop.Showcase;

/// <summary>
/// The showcase's interface on a 1080 × 1920 canvas: a top panel with the level title, a progress bar and three
/// stars along it, a coin counter, a pill button with a label, and a hint text under it.
/// </summary>
public static class ShowcaseInterface
{
    public static void Build(GameRuntime runtime, ShowcaseController controller)
    {
        // Positions and sizes below are in these units.
        runtime.DesignCanvasSize = runtime.CanvasSize = new Vector2(1080, 1920);
        // The pill stands for the whole set: if it is registered, the sprites are not loaded
        // again. A runtime without asset paths skips loading.
        if (!runtime.Assets.TryGet<Sprite>(ShowcaseSprites.Pill, out _) && runtime.Assets.Paths is { } paths)
            SpriteLoader.RegisterAll(runtime.Assets, paths.Root, runtime.Log);
        // A missing sprite gives null instead of an error, so the interface is still built.
        Sprite? S(string name) => runtime.Assets.TryGet<Sprite>(name, out var sprite) ? sprite : null;

        runtime.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = runtime.CreateObject("Canvas", rect: true);
        canvas.RectTransform!.Stretch();
        canvas.AddComponent<Canvas>();

        // Anchored to the canvas's top centre: the middle lies 175 below the top edge, so the 250
        // high panel covers 50 to 300 below it.
        var panel = Rect(runtime, "Top Panel", canvas, new Vector2(0.5f, 1), new Vector2(0, -175), new Vector2(980, 250));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.sprite = S(ShowcaseSprites.Panel);
        panelImage.color = new Color(1, 1, 1, 0.88f);

        var title = Rect(runtime, "Title", panel.SceneObject, new Vector2(0, 1), new Vector2(300, -55), new Vector2(520, 80));
        var titleText = title.SceneObject.AddComponent<Text>();
        titleText.text = "Level 1";
        titleText.fontSize = 64;
        titleText.alignment = TextAnchor.MiddleLeft;
        titleText.color = Color.FromHex("#3C3C50");

        var barBack = Rect(runtime, "Progress Bar", panel.SceneObject, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(840, 56));
        var back = barBack.SceneObject.AddComponent<Image>();
        back.sprite = S(ShowcaseSprites.Bar);
        back.color = Color.FromHex("#C8CDD7");
        // Same size as the bar behind it; fillAmount decides how much shows. ProgressAt(0) is
        // 0.08, about 67 of the 840 units.
        var fill = Rect(runtime, "Fill", barBack.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 56)).SceneObject.AddComponent<Image>();
        fill.sprite = S(ShowcaseSprites.Bar);
        fill.imageType = ImageType.Filled;
        fill.fillAmount = ShowcaseController.ProgressAt(0);
        fill.color = Color.FromHex("#5AC86E");
        controller.progressFill = fill;

        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Each star sits where the bar reaches it; the last one just inside the end.
            float x = -420 + 840 * (i + 1) / 3f - (i == 2 ? 40 : 0);
            // x comes to -140, 140 and 380 from the bar's middle, matching fills of 1/3, 2/3 and
            // nearly the full bar.
            var star = Rect(runtime, $"Star{i + 1}", barBack.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(104, 104));
            stars[i] = star.SceneObject.AddComponent<Image>();
        }
        // Order matters: Refresh fills the star at index i once progress reaches (i + 1) / 3.
        controller.stars = stars;

        var coins = Rect(runtime, "Coins", panel.SceneObject, new Vector2(1, 1), new Vector2(-160, -55), new Vector2(240, 84));
        var coinsBack = coins.SceneObject.AddComponent<Image>();
        coinsBack.sprite = S(ShowcaseSprites.Pill);
        coinsBack.color = Color.FromHex("#F4F1EA");
        var coin = Rect(runtime, "Coin", coins.SceneObject, new Vector2(0, 0.5f), new Vector2(45, 0), new Vector2(64, 64)).SceneObject.AddComponent<Image>();
        coin.sprite = S(ShowcaseSprites.Coin);
        var coinText = Rect(runtime, "Amount", coins.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(30, 0), new Vector2(150, 70)).SceneObject.AddComponent<Text>();
        coinText.text = "250";
        coinText.fontSize = 48;
        coinText.color = Color.FromHex("#3C3C50");

        // Only the centre's Y is used; X comes from the 0.5 anchor, so ButtonCentre.X must stay
        // half the canvas width (540) to describe the real place.
        var button = Rect(runtime, ShowcaseLayout.ButtonName, canvas, new Vector2(0.5f, 0), new Vector2(0, ShowcaseLayout.ButtonCentre.Y), ShowcaseLayout.ButtonSize);
        var buttonImage = button.SceneObject.AddComponent<Image>();
        buttonImage.sprite = S(ShowcaseSprites.Pill);
        buttonImage.color = ShowcaseLayout.ButtonColour;
        var buttonComponent = button.SceneObject.AddComponent<Button>();
        buttonComponent.targetGraphic = buttonImage;
        buttonComponent.onClick.AddListener(controller.Click);
        controller.buttonImage = buttonImage;
        var label = Rect(runtime, "Label", button.SceneObject, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(400, 120)).SceneObject.AddComponent<Text>();
        label.text = "Turn!";
        label.fontSize = 80;
        label.color = Color.White;
        // The label lies over the button, so it must not take the pointer hits meant for the
        // button's image.
        label.raycastTarget = false;

        var hint = Rect(runtime, "Hint", canvas, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(900, 70)).SceneObject.AddComponent<Text>();
        hint.text = "Click the button to turn the middle block";
        hint.fontSize = 40;
        hint.color = Color.FromHex("#50506A");
        hint.raycastTarget = false;
        // The hint doubles as the click counter: Refresh leaves the text alone at zero clicks and
        // overwrites it from the first click on.
        controller.clicksText = hint;

        // Must come after the assignments above, since Refresh skips what is null and the stars
        // get their sprites only there. At zero clicks all three are outlines.
        controller.Refresh();
    }

    /// <summary>
    /// Both anchors are the same point, so SizeDelta is the element's actual size and position is
    /// the offset from that point of the parent.
    /// </summary>
    private static RectTransform Rect(GameRuntime runtime, string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = runtime.CreateObject(name, parent, rect: true).RectTransform!;
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }
}
