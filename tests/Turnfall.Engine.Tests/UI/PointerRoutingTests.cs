/*
 * Follows pointer input from a canvas point to the component that receives it. A raycast finds the
 * topmost graphic, taking canvas order, sibling order, active state and group settings into
 * account; the event then goes up from that graphic to the nearest object that handles it. The
 * fixture's Down, Up, Move and Click feed the pointer in, and recorder components append
 * "name:event" to a shared list, so the tests check order as well as delivery. Hover and press
 * state carries over between calls, so each expected log depends on where the pointer was left.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

public class PointerRoutingTests
{
    private static readonly Vector2 Centre = new(540, 960);
    private static readonly Vector2 Outside = new(100, 100);

    [Fact]
    public void Last_drawn_target_under_the_pointer_gets_the_click()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var back = ui.ImageAt("Back", Centre, new Vector2(400, 400));
        var front = ui.ImageAt("Front", Centre, new Vector2(200, 200));
        back.SceneObject.AddComponent<ClickRecorder>().Events = log;
        front.SceneObject.AddComponent<ClickRecorder>().Events = log;

        ui.Click(Centre);
        // Back reaches 200 either side of the centre and Front only 100, so an offset of 150 hits
        // Back alone.
        ui.Click(Centre + new Vector2(150, 0));
        front.SceneObject.SetAsLastSibling();
        // Front was already last, so the first call changes nothing; this one draws Back over it
        // and the third click goes to Back.
        back.SceneObject.SetAsLastSibling();
        ui.Click(Centre);

        Assert.Equal(["Front:click", "Back:click", "Back:click"], log);
    }

    [Fact]
    public void Canvas_with_a_higher_sort_order_is_on_top_whatever_its_place_in_the_hierarchy()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var overlay = ui.Runtime.CreateObject("Overlay", rect: true);
        // Below the fixture's canvas despite being created later, so the first click shows that
        // sort order outranks creation order.
        overlay.AddComponent<Canvas>().sortOrder = -1;
        var low = ui.Rect("Low", overlay, Centre, new Vector2(300, 300));
        low.AddComponent<Image>();
        low.AddComponent<ClickRecorder>().Events = log;
        ui.ImageAt("High", Centre, new Vector2(300, 300)).SceneObject.AddComponent<ClickRecorder>().Events = log;

        ui.Click(Centre);
        Assert.Equal(["High:click"], log);

        overlay.GetComponent<Canvas>()!.sortOrder = 5;
        ui.Click(Centre);
        Assert.Equal(["High:click", "Low:click"], log);
        // The list runs from bottom to top, so the canvas with order 5 comes last.
        Assert.Equal(["Canvas", "Overlay"], ui.Runtime.Ui.GetCanvasesInDrawOrder().Select(c => c.Name));
    }

    [Fact]
    public void Click_needs_down_and_up_on_the_same_element_and_up_goes_where_the_press_began()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var a = ui.ImageAt("A", new Vector2(300, 960), new Vector2(200, 200));
        var b = ui.ImageAt("B", new Vector2(800, 960), new Vector2(200, 200));
        a.SceneObject.AddComponent<PointerRecorder>().Events = log;
        b.SceneObject.AddComponent<PointerRecorder>().Events = log;

        ui.Down(new Vector2(300, 960));
        ui.Up(new Vector2(800, 960));     // released over B: A gets its up, nobody a click
        ui.Down(Outside);
        ui.Up(new Vector2(800, 960));     // pressed on nothing: B gets no up and no click
        ui.Click(new Vector2(800, 960));

        // Hover is updated before the press is resolved, which is why A:exit and B:enter come
        // ahead of A:up. The press on empty space moves the pointer off B, and the release over B
        // enters it again; the final click therefore starts with B:down and has no enter of its
        // own.
        Assert.Equal(["A:enter", "A:down", "A:exit", "B:enter", "A:up", "B:exit", "B:enter", "B:down", "B:up", "B:click"], log);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_ignore_moves_inside_one_handler()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var button = ui.ImageAt("Button", Centre, new Vector2(400, 200));
        button.SceneObject.AddComponent<PointerRecorder>().Events = log;
        // Placed from the button's bottom-left corner (340, 860), so its centre is (440, 960), the
        // point 100 left of Centre. It has no handler, so a hit on it bubbles to the button; hover
        // is tracked per handler, not per graphic, and no exit or enter is sent.
        ui.ImageAt("Icon", new Vector2(100, 100), new Vector2(80, 80), button.SceneObject);

        ui.Move(Outside);
        ui.Move(Centre);                          // onto the button
        ui.Move(Centre + new Vector2(-100, 0));   // onto its icon: still the same handler
        ui.Move(Centre + new Vector2(150, 0));
        ui.Move(Outside);

        Assert.Equal(["Button:enter", "Button:exit"], log);
    }

    [Fact]
    public void Events_bubble_from_the_graphic_hit_to_the_nearest_object_that_handles_them()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var outer = ui.Rect("Outer", null, Centre, new Vector2(600, 600));
        outer.AddComponent<PointerRecorder>().Events = log;
        var inner = ui.Rect("Inner", outer, new Vector2(300, 300), new Vector2(400, 400));
        inner.AddComponent<ClickRecorder>().Events = log;
        var label = ui.Rect("Label", inner, new Vector2(200, 200), new Vector2(200, 100));
        // The only graphic here, and so the only thing a raycast can hit; Outer and Inner take
        // part purely through bubbling. Each event type looks for its own handler, so the same hit
        // can serve two objects.
        label.AddComponent<Text>().text = "Play";

        ui.Click(Centre);

        // Clicks stop at Inner (its nearest click handler); the other events reach Outer.
        Assert.Equal(["Outer:enter", "Outer:down", "Outer:up", "Inner:click"], log);
    }

    [Fact]
    public void Inactive_or_absent_event_system_gives_no_element_any_event()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var image = ui.ImageAt("Button", Centre, new Vector2(200, 200));
        image.SceneObject.AddComponent<PointerRecorder>().Events = log;
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Down(Centre);
        Assert.True(button.IsPressed);
        ui.EventSystemObject.SetActive(false);    // the interface input lock, taken mid-press
        // With the event system off, the release clears the press and the hover without telling
        // anyone: no up, click or exit is logged, yet IsPressed goes back to false.
        ui.Up(Centre);
        ui.Click(Centre);
        Assert.False(button.IsPressed);
        Assert.False(ui.Runtime.Ui.IsPointerOverElement);

        ui.EventSystemObject.SetActive(true);
        // Logs a new enter although the pointer never left, because the lock made the system
        // forget what it was over.
        ui.Click(Centre);
        ui.EventSystemObject.Destroy();
        // Runs a frame between Destroy and the last click, so that click meets a scene whose event
        // system is gone.
        ui.Runtime.RunFixedFrame();
        ui.Click(Centre);

        Assert.Equal(["Button:enter", "Button:down", "Button:enter", "Button:down", "Button:up", "Button:click"], log);
        // The listener ran only for the click made while the system was active; the press cut off
        // by the lock did not count later.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_raycasts_lets_the_pointer_through_to_what_is_below()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        ui.ImageAt("Below", Centre, new Vector2(400, 400)).SceneObject.AddComponent<ClickRecorder>().Events = log;
        // Same rect as Below and created after it, so it is on top and takes the click unless
        // something makes it transparent to the pointer.
        var popup = ui.ImageAt("Popup", Centre, new Vector2(400, 400));
        popup.SceneObject.AddComponent<ClickRecorder>().Events = log;
        var group = popup.SceneObject.AddComponent<CanvasGroup>();

        ui.Click(Centre);
        group.blocksRaycasts = false;
        ui.Click(Centre);
        // A disabled group has no say, so its blocksRaycasts = false stops applying and Popup is
        // hit again. That must come before the next step, which shows that raycastTarget alone
        // also lets the pointer through.
        group.Enabled = false;
        ui.Click(Centre);
        popup.raycastTarget = false;
        ui.Click(Centre);

        Assert.Equal(["Popup:click", "Below:click", "Popup:click", "Below:click"], log);
    }

    [Fact]
    public void Button_clicks_only_while_it_and_every_group_above_it_are_interactable()
    {
        using var ui = new UiFixture();
        var screen = ui.Rect("Screen", null, Centre, new Vector2(1080, 1920));
        var group = screen.AddComponent<CanvasGroup>();
        var image = ui.ImageAt("Continue", new Vector2(540, 960), new Vector2(300, 150), screen);
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        ui.Click(Centre);                // 1
        button.interactable = false;
        ui.Click(Centre);
        button.interactable = true;
        group.interactable = false;
        ui.Click(Centre);
        // This flag on the outer group only concerns groups above it, so the button remains
        // blocked by it. What frees the button is the flag on its own new group, in the next step.
        group.ignoreParentGroups = false;
        image.SceneObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        ui.Click(Centre);                // 2: the inner group shields it from the outer one

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Throwing_click_listener_is_reported_and_the_next_listeners_still_run()
    {
        using var ui = new UiFixture();
        var button = ui.ImageAt("Button", Centre, new Vector2(200, 200)).SceneObject.AddComponent<Button>();
        var calls = new List<int>();
        button.onClick.AddListener(() => calls.Add(1));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => calls.Add(3));

        ui.Click(Centre);

        // Listeners run in the order they were added. The exception from the second one is counted
        // as a runtime error instead of leaving Click, so the third still runs.
        Assert.Equal([1, 3], calls);
        Assert.Equal(1, ui.Runtime.ErrorCount);
    }

    [Fact]
    public void Graphic_outside_any_canvas_or_inactive_is_neither_hit_nor_collected()
    {
        using var ui = new UiFixture();
        var loose = ui.Runtime.CreateObject("Loose", rect: true);
        // Larger than the 1080 x 1920 design canvas, so its size is no reason for the miss; having
        // no canvas above it is.
        loose.RectTransform!.SizeDelta = new Vector2(2000, 3000);
        loose.AddComponent<Image>();
        var hidden = ui.ImageAt("Hidden", Centre, new Vector2(300, 300));
        var shown = ui.ImageAt("Shown", new Vector2(900, 300), new Vector2(100, 100));
        hidden.SceneObject.SetActive(false);

        Assert.Null(ui.Runtime.Ui.Raycast(Centre));
        Assert.Same(shown, ui.Runtime.Ui.Raycast(new Vector2(900, 300)));
        var drawn = new List<Graphic>();
        ui.Runtime.Ui.CollectGraphics(drawn);
        Assert.Equal([shown], drawn);
    }
}
