/*
 * Checks when views and the fade panel finish and call back, counted in frames. A view plays its
 * clip and finishes after the show clip's length, for a hide as well as a show; TransitionManager
 * picks a panel by type, activates it, and calls back one frame after the view has finished.
 * Without a clip or a panel the callback runs inside the call, so callers must be ready for both
 * timings.
 */
using Kelo.UiSystem;
using TransitionSystem;
using Turnfall.Engine.UI;
using ViewState = Kelo.UiSystem.View.ViewState;

namespace Turnfall.Game.Tests.UI;

/// <summary>Views and the fade panel (show clip FadeOpen 0.3 s = 18 frames, close clip FadeClose).</summary>
public sealed class ViewAndTransitionTests
{
    /// <summary>
    /// Makes a separate fade view under the UI root, so that the tests on View leave the transition
    /// manager's own panel alone.
    /// </summary>
    private static View FreshFade(TestGame game) =>
        game.Template("ui/fade").Instantiate(game.Runtime.Find("UI")).GetComponent<View>()!;

    [Fact]
    public void The_close_clip_name_comes_from_the_default_clip()
    {
        using var game = TestGame.Start();
        Assert.Equal("FadeClose", FreshFade(game).closeAnimationName);
        var bare = game.Runtime.CreateObject("bare").AddComponent<View>();
        Assert.Equal("", bare.closeAnimationName);
    }

    [Fact]
    public void A_hide_during_a_show_cancels_the_show_finish_and_ends_one_show_clip_length_later()
    {
        using var game = TestGame.Start();
        var view = FreshFade(game);
        var calls = new List<string>();
        view.Show(immediately: true, () => calls.Add("shown"));   // immediately still plays the clip
        Assert.Equal(ViewState.ShowStart, view.currentViewState);
        game.RunFrames(10);
        Assert.Empty(calls);
        // The show is 10 frames in. From here the hide takes a full 18 frames, however little of
        // the show had played.
        view.Hide(false, () => calls.Add("hidden"));
        Assert.Equal(ViewState.HideStart, view.currentViewState);
        game.RunFrames(17);
        Assert.Empty(calls);
        game.RunFrames(1);
        Assert.Equal(["hidden"], calls);
        Assert.Equal(ViewState.HideFinish, view.currentViewState);
        Assert.Equal(0f, view.GetComponent<CanvasGroup>()!.alpha);
        // The cancelled show would have finished 8 frames after the hide began; the extra frames
        // make sure that "shown" does not turn up late either.
        game.RunFrames(30);
        Assert.Equal(["hidden"], calls);
    }

    [Fact]
    public void A_view_without_clips_finishes_inside_the_call_and_a_destroyed_view_never_finishes()
    {
        using var game = TestGame.Start();
        var bare = game.Runtime.CreateObject("bare").AddComponent<View>();
        bool shown = false;
        bare.Show(false, () => shown = true);
        Assert.True(shown);
        Assert.Equal(ViewState.ShowFinish, bare.currentViewState);

        var view = FreshFade(game);
        bool finished = false;
        view.Show(false, () => finished = true);
        view.SceneObject.Destroy();
        // 40 frames are well past the 18 of the clip, so a finish that survived the destroy would
        // have fired.
        game.RunFrames(40);
        Assert.False(finished);
    }

    [Fact]
    public void A_transition_of_a_type_without_a_panel_calls_back_before_returning()
    {
        using var game = TestGame.Start();
        var manager = TransitionManager.Instance!;
        bool done = false;
        manager.Show(TransitionType.None, false, () => done = true);
        Assert.True(done);
        done = false;
        manager.Hide(TransitionType.None, false, () => done = true);
        Assert.True(done);

        // The first entry of a type decides, even without its panel.
        manager.transitions.Insert(0, new TransitionManager.TransitionInfo { transitionType = TransitionType.Fade });
        done = false;
        manager.Show(TransitionType.Fade, false, () => done = true);
        Assert.True(done);
        Assert.False(game.Runtime.Find("UI")!.Find("Fade")!.ActiveSelf);
    }

    [Fact]
    public void The_fade_panel_is_active_from_its_show_until_one_frame_after_its_hide()
    {
        using var game = TestGame.Start();
        var manager = TransitionManager.Instance!;
        var panel = game.Runtime.Find("UI")!.Find("Fade")!;
        Assert.False(panel.ActiveSelf);
        var calls = new List<string>();

        manager.Show(TransitionType.Fade, false, () => calls.Add("shown"));
        Assert.True(panel.ActiveSelf);
        game.RunFrames(18);
        Assert.Empty(calls);   // the show has finished; the callback waits one more frame
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.alpha);
        game.RunFrames(1);
        Assert.Equal(["shown"], calls);

        // The text is built when the callback runs, so "active False" shows that the panel is
        // switched off before the caller is told. After 18 frames it is fully transparent but
        // still active; frame 19 does both.
        manager.Hide(TransitionType.Fade, false, () => calls.Add($"hidden, active {panel.ActiveSelf}"));
        game.RunFrames(18);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha);
        game.RunFrames(1);
        Assert.Equal(["shown", "hidden, active False"], calls);
    }
}
