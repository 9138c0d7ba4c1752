/*
 * Checks how a canvas group's alpha and interactable flag reach the graphics below it, and how a
 * button colours its image. The tests build a small hierarchy through UiFixture, change group or
 * button properties, then read the derived GroupAlpha and DrawColor straight away. The steps build
 * on each other, so each assertion depends on the state left by the ones before it.
 */
using System.Numerics;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

public class CanvasGroupTests
{
    [Fact]
    public void Group_alphas_multiply_down_to_every_graphic_until_a_group_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var screen = ui.Rect("Screen", null, new Vector2(540, 960), new Vector2(1080, 1920));
        var outer = screen.AddComponent<CanvasGroup>();
        outer.alpha = 0.5f;
        var panel = ui.Rect("Panel", screen, new Vector2(540, 960), new Vector2(600, 600));
        var inner = panel.AddComponent<CanvasGroup>();
        inner.alpha = 0.5f;
        var image = panel.AddComponent<Image>();
        image.color = new Color(1, 0.5f, 0.25f, 0.8f);
        var label = ui.Rect("Label", panel, new Vector2(300, 300), new Vector2(200, 80)).AddComponent<Text>();

        Assert.Equal(0.25f, label.GroupAlpha, 5);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.2f), image.DrawColor);
        Assert.Equal(0.8f, image.color.A);   // the graphic's own colour is untouched

        // From here only the inner 0.5 counts, not 0.5 x 0.5. Disabling inner also gives 0.5, but
        // by another route: a disabled group neither multiplies nor shields, so outer's 0.5 comes
        // through.
        inner.ignoreParentGroups = true;
        Assert.Equal(0.5f, label.GroupAlpha, 5);
        inner.Enabled = false;
        Assert.Equal(0.5f, label.GroupAlpha, 5);
        // Out of range on purpose: the group alpha is clamped to 1.
        outer.alpha = 3f;
        Assert.Equal(1f, label.GroupAlpha, 5);
    }

    [Fact]
    public void Button_tints_its_graphic_while_held_and_when_not_interactable()
    {
        using var ui = new UiFixture();
        var image = ui.ImageAt("Button", new Vector2(540, 960), new Vector2(300, 150));
        image.color = new Color(0.5f, 1, 1);
        var button = image.SceneObject.AddComponent<Button>();
        button.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        button.highlightedColor = Color.White;
        var group = image.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;

        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), image.DrawColor);
        // The tint multiplies the image colour per channel: 0.5 x 0.5 = 0.25 red, 1 x 0.5 = 0.5
        // green and blue.
        ui.Down(new Vector2(540, 960));
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f, 0.5f), image.DrawColor);
        ui.Move(new Vector2(100, 100));   // dragged off while held: no longer shown pressed
        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), image.DrawColor);
        ui.Up(new Vector2(100, 100));
        group.interactable = false;
        Assert.Equal(button.disabledColor.A * 0.5f, image.DrawColor.A, 5);
    }
}
