/*
 * Checks the order in which the screen manager swaps one screen for another, and what happens when
 * requests overlap or find no template. A switch locks input, hides the old screen over 18 frames,
 * then makes, publishes and shows the new one, while callbacks write to a log that the tests
 * compare. With no old screen, the new one is made inside the call. The input lock is a set of
 * holders on GUIManager, and the event system's object is active while that set is empty.
 */
using CustomUI;
using Kelo.UiSystem;
using R3;
using Turnfall.Engine.UI;
using UI;
using ViewState = Kelo.UiSystem.View.ViewState;

namespace Turnfall.Game.Tests.UI;

/// <summary>Screen switches on the shipped screens: the show clip lasts 0.3 s (18 frames), the close clip 0.2 s, and
/// a hide finishes after the show clip's length.</summary>
public sealed class ScreenManagerTests
{
    [Fact]
    public void A_switch_runs_lock_close_clip_release_destroy_create_publish_show_start_show_clip_show_complete()
    {
        using var game = TestGame.Start();
        var old = game.RunUntilShown<GameScreen>();
        var gui = GUIManager.Instance!;
        var log = new List<string>();
        // Subscribing delivers the current value at once, so Skip(1) drops the old screen. The
        // text is built inside the callback and so records the lock and the old screen as they are
        // at the moment of publishing.
        using var watch = game.Screens.ActualScreen.Skip(1).Subscribe(s =>
            log.Add($"published {s!.GetType().Name}, lock {gui.InputLockHolders.Count}, old destroyed {old.IsDestroyed}"));

        game.Screens.ShowScreen(ScreenType.LoseScreen,
            s => log.Add($"show start: current is it {ReferenceEquals(game.Screen, s)}, its state {s.currentViewState}"),
            s => log.Add($"show complete {s.currentViewState}"));

        // These hold before any frame has run: the request itself starts the hide and takes the
        // lock.
        Assert.Equal(ViewState.HideStart, old.currentViewState);
        Assert.Equal([gui], gui.InputLockHolders);
        Assert.False(gui.EventSystem!.SceneObject.ActiveSelf);
        Assert.False(game.Runtime.Ui.IsEnabled);

        // The close clip fades the old screen out while input stays off.
        var group = old.GetComponent<CanvasGroup>()!;
        float previous = group.alpha;
        // Runs frames 1 to 17 of the 18-frame hide. The close clip lasts 0.2 s, or 12 frames, so
        // alpha falls at first and then rests at 0, which is why an alpha of 0 is accepted without
        // a further drop. The log must stay empty until the hide is over.
        for (int f = 1; f < 18; f++)
        {
            game.RunFrames(1);
            Assert.True(group.alpha < previous || group.alpha == 0, $"frame {f}: alpha {group.alpha} after {previous}");
            previous = group.alpha;
            Assert.False(game.Runtime.Ui.IsEnabled);
            Assert.Empty(log);
        }
        Assert.Equal(0f, group.alpha);

        // Frame 18 ends the hide, and the rest of the switch happens within it: unlock, create,
        // publish, show start. The new screen is published before its show begins, so its state is
        // still None in the start callback.
        game.RunFrames(1);
        Assert.Equal(
        [
            "published LoseScreen, lock 0, old destroyed False",
            "show start: current is it True, its state None",
        ], log);
        Assert.True(old.IsDestroyed);   // removed at the end of the frame that made the new screen
        Assert.True(game.Runtime.Ui.IsEnabled);
        var lose = (LoseScreen)game.Screen!;
        Assert.Equal(ViewState.ShowStart, lose.currentViewState);

        // The show clip also takes 18 frames: after 17 the log still has its two entries, and the
        // next frame adds the third.
        game.RunFrames(17);
        Assert.Equal(2, log.Count);
        game.RunFrames(1);
        // The caller's callback runs inside the finish hook, before the finished state is written.
        Assert.Equal("show complete ShowStart", log[^1]);
        Assert.Equal(ViewState.ShowFinish, lose.currentViewState);
    }

    [Fact]
    public void The_first_screen_is_made_and_shown_inside_the_call_without_a_lock()
    {
        using var game = TestGame.Start();
        Screen? started = null;
        // Nothing is on screen to hide, so the start callback has already run when the call
        // returns.
        game.Screens.ShowScreen(ScreenType.WinScreen, s => started = s, null);
        Assert.IsType<WinScreen>(started);
        Assert.Same(started, game.Screen);
        Assert.Equal(ViewState.ShowStart, started!.currentViewState);
        Assert.Empty(GUIManager.Instance!.InputLockHolders);
    }

    [Fact]
    public void A_request_during_a_hide_replaces_the_earlier_one_and_one_during_a_show_cuts_it_short()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var calls = new List<string>();
        game.Screens.ShowScreen(ScreenType.WinScreen, _ => calls.Add("win start"), _ => calls.Add("win complete"));
        game.RunFrames(5);
        // Arrives 5 frames into the hide and takes the place of the win request, whose callbacks
        // never run. After 18 more frames the lose screen has started its show but cannot have
        // completed it.
        game.Screens.ShowScreen(ScreenType.LoseScreen, _ => calls.Add("lose start"), _ => calls.Add("lose complete"));
        game.RunFrames(18);
        Assert.Equal(["lose start"], calls);
        Assert.IsType<LoseScreen>(game.Screen);

        game.RunFrames(3);
        // At most 8 of the lose screen's 18 show frames have passed (5 + 18 + 3 - 18), so this
        // request cuts the show short and "lose complete" is never logged.
        game.Screens.ShowScreen(ScreenType.GameScreen, null, null);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(["lose start"], calls);
        Assert.Single(game.Runtime.FindAll<Screen>());
        Assert.Empty(GUIManager.Instance!.InputLockHolders);
    }

    [Fact]
    public void The_first_template_of_a_type_wins()
    {
        using var game = TestGame.StartWithFixtures(null, root =>
        {
            // Writes a second win template that differs from the first in name alone, so the name
            // tells which one was used. The file has to exist before the game loads its templates.
            string win = Path.Combine(root, "templates", "ui", "win_screen.json");
            File.WriteAllText(Path.Combine(root, "templates", "ui", "win_b.json"),
                File.ReadAllText(win).Replace("\"name\": \"WinScreen\"", "\"name\": \"WinB\"", StringComparison.Ordinal));
        });
        // The lose template is passed over for its type; of the two win templates, the earlier in
        // the list is taken.
        game.Screens.screens = [game.Template("ui/lose_screen"), game.Template("ui/win_b"), game.Template("ui/win_screen")];
        game.Screens.ShowScreen(ScreenType.WinScreen, null, null);
        Assert.Equal("WinB", game.Screen!.Name);
    }

    [Fact]
    public void No_template_of_the_type_creates_nothing_runs_no_callback_and_later_requests_do_not_hide_the_gone_screen()
    {
        using var game = TestGame.Start();
        var old = game.RunUntilShown<GameScreen>();
        bool called = false;
        game.Screens.ShowScreen(ScreenType.None, _ => called = true, _ => called = true);
        // 20 frames outlast the 18-frame hide. The old screen is hidden, destroyed and unlocked as
        // usual even though no new one follows.
        game.RunFrames(20);
        Assert.False(called);
        Assert.True(old.IsDestroyed);
        Assert.Empty(game.Runtime.FindAll<Screen>());
        Assert.Empty(GUIManager.Instance!.InputLockHolders);

        Screen? started = null;
        game.Screens.ShowScreen(ScreenType.LoseScreen, s => started = s, null);
        Assert.IsType<LoseScreen>(started);   // made at once: nothing is left to hide
    }

    [Fact]
    public void Destroy_old_screen_forgets_it_runs_the_callback_and_keeps_the_published_value()
    {
        using var game = TestGame.Start();
        var screen = game.RunUntilShown<GameScreen>();
        int calls = 0;
        game.Screens.DestroyOldScreen(() => calls++);
        // The first call already forgot the screen, so the second finds nothing to destroy and
        // leaves its callback alone: calls stays at 1.
        game.Screens.DestroyOldScreen(() => calls++);
        Assert.Equal(1, calls);
        game.RunFrames(1);
        Assert.True(screen.IsDestroyed);
        // The published value still refers to the destroyed screen, so a reader of ActualScreen
        // must not take it for a live one.
        Assert.Same(screen, game.Screens.ActualScreen.Value);
    }

    [Fact]
    public void The_input_lock_counts_a_holder_once_and_comes_back_only_when_the_last_lets_go()
    {
        using var game = TestGame.Start();
        var gui = GUIManager.Instance!;
        var other = game.Levels;
        GUIManager.InputDisable(gui);
        GUIManager.InputDisable(gui);
        GUIManager.InputDisable(other);
        GUIManager.InputDisable(null);
        // Four calls leave two holders: the repeat of gui adds nothing and null is ignored.
        Assert.Equal(2, gui.InputLockHolders.Count);
        // One release is enough for gui although it locked twice, as holders are not counted by
        // calls. The other holder still keeps input off.
        GUIManager.InputEnable(gui);
        Assert.False(gui.EventSystem!.SceneObject.ActiveSelf);
        GUIManager.InputEnable(other);
        Assert.True(gui.EventSystem.SceneObject.ActiveSelf);
        GUIManager.InputEnable(other);   // holds nothing: harmless
        Assert.True(gui.EventSystem.SceneObject.ActiveSelf);
    }
}
