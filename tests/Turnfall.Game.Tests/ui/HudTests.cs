/*
 * Drives the HUD of a whole running game and checks what the player would see after a given number
 * of frames. Each test starts its own TestGame, usually waits until the game screen is shown, then
 * changes state through the stats, the level, the views or the pointer, and reads labels, scales,
 * alphas and view states back. Nothing moves unless a test runs frames, so the frame counts are
 * part of the expectations: they follow from the animation lengths at 60 frames a second, often
 * with a frame or two to spare.
 */
using System.Numerics;
using Kelo.UiSystem;
using Tavos;
using Turnfall.Engine.UI;
using Turnfall.Game.Levels;
using Turnfall.Sdk.Haptics;
using UI;
using ViewState = Kelo.UiSystem.View.ViewState;

namespace Turnfall.Game.Tests.UI;

/// <summary>The coin counter, buttons, counting texts and the play HUD on the shipped screens (button timing 0.12 s
/// and factor 0.9, counting 0.6 s = 36 frames, fill 0.3 s, star pulse 0.3 s out and back).</summary>
public sealed class HudTests
{
    /// <summary>
    /// Stands in as the sound sink of the desktop haptics, so a test can count the haptics and see
    /// their kind.
    /// </summary>
    internal sealed class HapticRecorder : IHapticSoundSink
    {
        public readonly List<HapticKind> Played = new();

        public void Play(HapticKind kind, HapticClick click) => Played.Add(kind);
    }

    [Fact]
    public void The_coin_counter_counts_to_each_new_total_and_shows_only_on_its_screens()
    {
        using var game = TestGame.Start();
        game.Stats.CoinsCount = 7;   // before the counter's first frame: shown at once
        var counter = game.Runtime.FindFirst<CoinsController>()!;
        var label = counter.coinsCountText!.Label!;
        var group = counter.GetComponent<CanvasGroup>()!;
        game.RunUntilShown<GameScreen>();
        Assert.Equal("7", label.text);
        Assert.Equal(ViewState.ShowFinish, counter.currentViewState);
        Assert.Equal(1f, group.alpha);

        // The count from 7 to 107 takes 36 frames. After 18 the label must be strictly between the
        // two totals, and after 18 more it must be exact.
        game.Stats.CoinsCount = 107;
        game.RunFrames(18);
        int halfway = int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(halfway, 8, 106);
        game.RunFrames(18);
        Assert.Equal("107", label.text);

        // A fresh game screen after a restart: shown already, not shown again.
        game.Levels.RestartLevel();
        // Checks every frame rather than only the last, so that a brief hide and show during the
        // restart is caught too.
        for (int f = 0; f < 40; f++)
        {
            game.RunFrames(1);
            Assert.Equal(ViewState.ShowFinish, counter.currentViewState);
        }

        game.Levels.CurrentLevel!.LoseLevel();
        game.RunUntil(() => game.Screen is LoseScreen, 60, "the lose screen");
        // The hide has already started when the lose screen becomes current; 15 frames are enough
        // for it to finish.
        Assert.Equal(ViewState.HideStart, counter.currentViewState);
        game.RunFrames(15);
        Assert.Equal(ViewState.HideFinish, counter.currentViewState);
        Assert.Equal(0f, group.alpha);

        game.Click(((LoseScreen)game.Screen!).restartButton!);
        game.RunUntilShown<GameScreen>();
        Assert.Equal(ViewState.ShowFinish, counter.currentViewState);
    }

    [Fact]
    public void The_counter_finishes_counting_while_it_hides()
    {
        using var game = TestGame.Start();
        var counter = game.Runtime.FindFirst<CoinsController>()!;
        // Must be set before the first frame, because that is when the counter compares the
        // current screen with this list.
        counter.screenTypes = [CustomUI.ScreenType.WinScreen];
        game.RunFrames(1);
        Assert.Equal(ViewState.HideStart, counter.currentViewState);   // first screen not listed: hides at once
        game.Stats.CoinsCount = 30;
        // 40 frames outlast both the hide and the 36-frame count, so a count cut short by hiding
        // would leave a smaller number in the label.
        game.RunFrames(40);
        Assert.Equal(ViewState.HideFinish, counter.currentViewState);
        Assert.Equal("30", counter.coinsCountText!.Label!.text);
    }

    [Fact]
    public void A_press_ticks_a_haptic_and_squeezes_the_button_and_the_release_springs_it_back()
    {
        using var game = TestGame.Start();
        var haptics = new HapticRecorder();
        game.Game.Sdk.DesktopHaptics!.SoundSink = haptics;
        var screen = game.RunUntilShown<GameScreen>();
        var restart = screen.restartButton!;
        var t = restart.Transform;
        var centre = restart.SceneObject.RectTransform!.CanvasRect.Center;

        game.PointerDown(centre);
        // The squeeze takes 0.12 s, a little over 7 frames, so 8 frames complete it.
        game.RunFrames(8);
        Assert.Equal([HapticKind.LightImpact], haptics.Played);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), t.LocalScale);
        game.PointerUp(centre + new Vector2(400, 0));   // released off the button: no click
        game.RunFrames(8);
        Assert.Equal(Vector3.One, t.LocalScale);
        // Still the first attempt: a click on restart would have raised the number.
        Assert.Equal(1, game.Levels.Attempts);

        // Not interactable: the haptic still plays, the press does not squeeze, the release still animates to rest.
        restart.interactable = false;
        // A scale that neither the press (0.9) nor the rest state (1) produces, so an untouched
        // button can be told from an animated one.
        t.LocalScale = new Vector3(0.5f, 0.5f, 1);
        game.PointerDown(centre);
        game.RunFrames(8);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), t.LocalScale);
        game.PointerUp(centre);
        game.RunFrames(8);
        Assert.Equal(Vector3.One, t.LocalScale);
        // One haptic for each of the two presses; the releases add none.
        Assert.Equal(2, haptics.Played.Count);

        // Without a pressed state: haptic only.
        restart.interactable = true;
        var button = restart.GetComponent<BaseButton>()!;
        button.hasPressedState = false;
        game.PointerDown(centre);
        game.RunFrames(8);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(3, haptics.Played.Count);

        // Show and hide without an animation are immediate and leave the button clickable.
        int done = 0;
        button.Hide(false, () => done++);
        button.Show(false, () => done++);
        // Both callbacks have run although no frame has passed since the calls.
        Assert.Equal(2, done);
        Assert.True(restart.interactable);
    }

    [Fact]
    public void Counting_texts_replace_a_running_count_parse_errors_are_reported_and_the_last_update_raises_twice()
    {
        using var game = TestGame.Start();
        // The text component comes first and holds "10", because BaseText counts from the number
        // it reads in the label.
        var text = game.Runtime.CreateObject("count", rect: true);
        var label = text.AddComponent<Text>();
        label.text = "10";
        var baseText = text.AddComponent<BaseText>();
        int raised = 0;
        baseText.OnSetText.AddListener(() => raised++);
        var done = new List<string>();

        baseText.SetNumber(70, false, () => done.Add("first"));
        game.RunFrames(18);
        int reached = int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(reached, 11, 69);
        // Replaces the count to 70 halfway. The new count starts from the number on show, so the
        // label may not rise above it, and the callback of the replaced count is dropped.
        baseText.SetNumber(0, false, () => done.Add("second"));
        game.RunFrames(1);
        Assert.True(int.Parse(label.text, System.Globalization.CultureInfo.InvariantCulture) <= reached);
        // Reset after the first update of the new count, which leaves 35 of its 36 updates to be
        // counted.
        raised = 0;
        game.RunFrames(35);
        Assert.Equal("0", label.text);
        Assert.Equal(["second"], done);
        Assert.Equal(35 + 1, raised);   // one per update, and the completion once more on the last

        // Counting to the number already shown must still complete and call back.
        baseText.SetNumber(0, false, () => done.Add("same"));
        game.RunFrames(36);
        Assert.Equal("0", label.text);
        Assert.Equal("same", done[^1]);

        // Text that is not a number gives no start value: the error is reported, the label stays
        // as it is, and the callback still runs at once, without a frame.
        baseText.SetText("lots");
        baseText.SetNumber(5, false, () => done.Add("unparsed"));
        Assert.Equal("lots", label.text);
        Assert.Equal("unparsed", done[^1]);
        Assert.Contains("Cant parse: lots", game.Errors);

        // The immediate form does not depend on the old text, so it works even while the label
        // reads "lots".
        baseText.SetNumber(12, true, () => done.Add("now"));
        Assert.Equal("12", label.text);
        Assert.Equal("now", done[^1]);
    }

    [Fact]
    public void Stars_light_only_when_the_fill_is_strictly_past_them_one_per_update_with_a_pulse_and_a_burst()
    {
        using var game = TestGame.Start();
        var screen = game.RunUntilShown<GameScreen>();
        var view = screen.UIProgressView!;
        var fill = view.progressImage!;
        // A leftover fill, there to show that Init sets the bar back to zero.
        fill.fillAmount = 0.8f;
        view.Init([0.25f, 0.5f, 1f], Vector3.Zero);
        Assert.Equal(0f, fill.fillAmount);
        // Copied to a list of its own, because a star's entry leaves progressInfos once the star
        // is lit and could not be reached there later.
        var stars = view.progressInfos.Select(i => i.starImage).ToList();
        // The positions fit (threshold − 0.5) × 600, measured from the middle of the bar: 0.25
        // gives −150, 0.5 gives 0 and 1 gives 300.
        Assert.Equal([-150f, 0f, 300f], stars.Select(s => s.SceneObject.RectTransform!.AnchoredPosition.X));
        Assert.All(stars, s => Assert.Same(view.starDisabledSprite, s.sprite));

        view.RefreshProgress(0.25f);
        // The fill takes 0.3 s, or 18 frames; one more lets it settle exactly on 0.25.
        game.RunFrames(19);
        Assert.Equal(0.25f, fill.fillAmount);
        Assert.Equal(3, view.progressInfos.Count);   // equal is not past

        // 0.25 → 0.75 passes two stars; the first lights at once, the second on the next update.
        view.RefreshProgress(0.75f);
        game.RunFrames(1);
        Assert.True(fill.fillAmount > 0.25f);
        Assert.Same(view.starActiveSprite, stars[0].sprite);
        var burst = stars[0].SceneObject.Find("StarBurst")!.GetComponent<TavoAnimation>();
        Assert.NotNull(burst);
        Assert.Equal(TavoState.BeginState, burst!.CurrentState);   // played from its start; it moves from the next frame
        // One entry left means two stars are lit; the third, at 1, stays out of reach of a fill of
        // 0.75.
        game.RunUntil(() => view.progressInfos.Count == 1, 30, "the second star");
        Assert.Same(view.starActiveSprite, stars[1].sprite);
        Assert.Same(view.starDisabledSprite, stars[2].sprite);

        // The pulse goes out to 1.2 and back within 0.6 s; the burst fades out and waits, invisible, on its mark (it
        // was made with the view, so lighting a star makes no objects).
        game.RunFrames(6);
        Assert.True(stars[1].Transform.LocalScale.X > 1f);
        Assert.Equal(TavoState.PlayedForward, burst.CurrentState);
        // A pulse lasts 36 frames out and back, so after 40 more the first star is at rest again.
        game.RunFrames(40);
        Assert.Equal(Vector3.One, stars[0].Transform.LocalScale);
        game.RunFrames(150);
        Assert.False(burst.IsDestroyed);
        Assert.Equal(TavoState.EndState, burst.CurrentState);
        Assert.Equal(0f, burst.GetComponent<CanvasGroup>()!.alpha);

        // A refresh during a running fill continues from where the bar stands.
        view.RefreshProgress(1f);
        game.RunFrames(5);
        float reached = fill.fillAmount;
        view.RefreshProgress(0.9f);
        game.RunFrames(1);
        // The new target may lie on either side of the value reached, hence Min and Max. A fill
        // that restarted from 0 or jumped to 1 would fall outside the range.
        Assert.InRange(fill.fillAmount, Math.Min(reached, 0.9f), Math.Max(reached, 0.9f));
        game.RunFrames(20);
        Assert.Equal(0.9f, fill.fillAmount);
    }

    [Fact]
    public void The_bar_fades_in_on_show_and_the_win_button_grows_in_and_wins_on_a_click()
    {
        using var game = TestGame.Start();
        var screen = game.RunUntilShown<GameScreen>();
        var group = screen.UIProgressView!.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);
        screen.UIProgressView.Show();
        game.RunFrames(16);
        Assert.Equal(1f, group.alpha);

        var win = screen.UIWinButtonView!;
        // Only X and Y start at zero; Z stays 1 throughout the growth.
        Assert.Equal(Vector3.Zero with { Z = 1 }, win.Transform.LocalScale);
        win.Show();
        game.RunFrames(22);
        Assert.Equal(Vector3.One, win.Transform.LocalScale);
        Assert.Equal(TavoState.EndState, win.showAnimation!.CurrentState);

        // Clicked only after the show animation has reached its end state, when the button has its
        // full size.
        game.Click(win.winButton!);
        Assert.Equal(LevelState.Win, game.Levels.CurrentLevel!.CurrentState);
        Assert.Equal("LevelComplete", game.EventNames[^1]);
    }

    [Fact]
    public void A_level_label_format_without_its_argument_is_reported_and_shows_the_number()
    {
        using var game = TestGame.StartWithFixtures(null, root =>
        {
            string file = Path.Combine(root, "templates", "ui", "game_screen.json");
            // Must happen before the template is read. The label gets a single argument, so "{1}"
            // points past it and formatting fails; the screen then falls back to the bare level
            // number.
            File.WriteAllText(file, File.ReadAllText(file).Replace("\"Level {0}\"", "\"Level {1}\"", StringComparison.Ordinal));
        });
        var screen = game.RunUntilShown<GameScreen>();
        Assert.Equal("1", screen.lvlNumberLabel!.text);
        Assert.Contains(game.Errors, e => e.Contains("Level {1}", StringComparison.Ordinal));
    }
}
