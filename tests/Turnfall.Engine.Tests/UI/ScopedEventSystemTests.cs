/*
 * Sets up a panel that carries its own EventSystem with the panel as scope, beside the fixture's
 * unscoped one, and switches the unscoped one off to take the lock. Clicks then go to a Hud image
 * outside the panel and to elements inside it, and recorders log what arrives. The runtime's
 * ActiveScope, AcceptsInput and PressTarget are checked against the log. Turning the lock on does
 * not itself send closing events to what was hovered or pressed.
 */
using System.Numerics;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

/// <summary>An event system with a scope keeps one panel usable while the interface input lock (the unscoped event
/// system switched off) holds everything else.</summary>
public sealed class ScopedEventSystemTests
{
    private static readonly Vector2 Left = new(300, 900), Right = new(800, 900);

    [Fact]
    public void Under_the_lock_only_the_scope_gets_events_and_nothing_above_it_is_called()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var hud = ui.ImageAt("Hud", Left, new Vector2(200, 200));
        hud.SceneObject.AddComponent<PointerRecorder>().Events = log;
        // A handler on the canvas itself would catch anything that bubbled past the panel.
        ui.CanvasObject.AddComponent<PointerRecorder>().Events = log;
        var panel = ui.Rect("Panel", null, Right, new Vector2(300, 300));
        panel.AddComponent<EventSystem>().scope = panel;
        // Children are placed from the panel's bottom-left corner: the button in its middle, a strip along its top.
        var button = ui.ImageAt("Button", new Vector2(150, 150), new Vector2(200, 200), panel);
        button.SceneObject.AddComponent<PointerRecorder>().Events = log;
        // Covers y 260 to 300 of the panel, clear of the button's 50 to 250. It has no handler, so
        // a click on it would bubble to the canvas recorder if the search did not stop at the
        // scope.
        var background = ui.ImageAt("Back", new Vector2(150, 280), new Vector2(300, 40), panel);

        ui.EventSystemObject.SetActive(false);
        // Reports the unscoped system only; it is false even though the panel still takes input.
        Assert.False(ui.Runtime.Ui.IsEnabled);
        Assert.Same(panel, ui.Runtime.Ui.ActiveScope);
        ui.Click(Left);
        ui.Click(Right);
        // Moving onto the strip is what produces Button:exit; the click itself reaches nobody.
        ui.Click(background.RectTransform!.CanvasRect.Center);

        Assert.Equal(["Button:enter", "Button:down", "Button:up", "Button:click", "Button:exit"], log);
        Assert.True(ui.Runtime.Ui.AcceptsInput(button.SceneObject));
        Assert.False(ui.Runtime.Ui.AcceptsInput(hud.SceneObject));
    }

    [Fact]
    public void With_the_lock_released_the_scope_changes_nothing_and_an_inactive_scope_lets_nothing_through()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.ImageAt("Hud", Left, new Vector2(200, 200)).SceneObject.AddComponent<PointerRecorder>().Events = log;
        var panel = ui.Rect("Panel", null, Right, new Vector2(300, 300));
        panel.AddComponent<EventSystem>().scope = panel;

        ui.Click(Left);
        // The scope becomes active only under the lock, so the panel's event system does not
        // restrict Hud here.
        Assert.Null(ui.Runtime.Ui.ActiveScope);
        ui.EventSystemObject.SetActive(false);
        // An inactive panel provides no scope, and with the unscoped system off too, no input is
        // accepted anywhere.
        panel.SetActive(false);
        ui.Click(Left);

        Assert.Equal(["Hud:enter", "Hud:down", "Hud:up", "Hud:click"], log);
        Assert.False(ui.Runtime.Ui.AcceptsInput(panel));
    }

    [Fact]
    public void A_press_begun_outside_the_scope_before_the_lock_is_dropped_without_events()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.ImageAt("Hud", Left, new Vector2(200, 200)).SceneObject.AddComponent<PointerRecorder>().Events = log;
        var panel = ui.Rect("Panel", null, Right, new Vector2(300, 300));
        panel.AddComponent<EventSystem>().scope = panel;

        ui.Down(Left);
        ui.EventSystemObject.SetActive(false);
        ui.Up(Left);

        Assert.Equal(["Hud:enter", "Hud:down"], log);
        // The release is swallowed, but the press is still forgotten, so it cannot complete after
        // the lock is lifted.
        Assert.Null(ui.Runtime.Ui.PressTarget);
    }
}
