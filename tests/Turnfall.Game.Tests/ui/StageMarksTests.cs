/*
 * Covers two displays of stage progress: the marks for the steps of a level, and a plain row of
 * stage images. For the marks, LevelScreenInfo keeps a running count and passes it as the index to
 * colour in its StagesProgress row, which animates over two beats and then calls back. The plain
 * row is built by NewRow and read back as words by Looks. Removed marks and images are destroyed
 * when a frame ends, so tests run one before checking for them.
 */
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.UI;
using Turnfall.Game.Levels;
using Turnfall.Game.Tests.Gameplay;
using UI;

namespace Turnfall.Game.Tests.UI;

/// <summary>Stage marks on the shipped multi-step level (level 7, two steps; each colouring beat 0.2 s = 12 frames)
/// and the plain stage row.</summary>
[Collection("game")]
public sealed class StageMarksTests
{
    /// <summary>
    /// A zero-based index: 6 is level 7.
    /// </summary>
    private const int MultiStepLevel = 6;
    /// <summary>
    /// Frames for two colouring beats of 12 each; a check of final colours must wait at least this
    /// long.
    /// </summary>
    private const int BothBeats = 24;

    /// <summary>
    /// Searches inactive objects too, because the info object is switched off on levels with a
    /// single view and would otherwise not be found there.
    /// </summary>
    private static LevelScreenInfo Info(TestGame game) => ((GameScreen)game.Screen!).SceneObject.GetComponentInChildren<LevelScreenInfo>(includeInactive: true)!;

    /// <summary>
    /// Compares one mark with the expected end of its colouring. Colours must match exactly and the
    /// sprite must be the same object, so call it after both beats have run; alpha is compared to 3
    /// decimals.
    /// </summary>
    private static void AssertLooks(StagesProgress row, int index, Color back, Color fill, Sprite? mark, float markAlpha)
    {
        var info = row.stageProgressInfos[index];
        Assert.Equal(back, info.backImage!.color);
        Assert.Equal(fill, info.fillImage!.color);
        Assert.Same(mark, info.markImage!.sprite);
        Assert.Equal(markAlpha, info.markImage.color.A, 3);
    }

    [Fact]
    public void A_multi_step_level_shows_one_mark_per_step_and_marks_each_step_as_it_is_won()
    {
        using var game = PlayHarness.StartAt(MultiStepLevel);
        game.RunUntilShown<GameScreen>();
        game.RunFrames(1);
        var info = Info(game);
        var row = info.stagesProgress!;
        var level = game.Levels.CurrentLevel!;

        Assert.True(info.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, row.stageProgressInfos.Count);
        // The back line joins a mark to the one before it, so the first mark has none.
        Assert.False(row.stageProgressInfos[0].backLineImage!.SceneObject.ActiveSelf);
        Assert.True(row.stageProgressInfos[1].backLineImage!.SceneObject.ActiveSelf);
        // Taken before any step is won, to show later that winning step 0 leaves mark 1 and its
        // line untouched.
        var neutralBack = row.stageProgressInfos[1].backImage!.color;
        var neutralLine = row.stageProgressInfos[1].backLineImage!.color;

        level.levelSteps[0].WinLevel();
        // One frame more than the two beats, so that the win can reach the marks before the
        // colouring is timed.
        game.RunFrames(1 + BothBeats);
        AssertLooks(row, 0, row.successBackColor, row.successFillColor, row.successMarkSprite, 1);
        Assert.Equal(neutralBack, row.stageProgressInfos[1].backImage!.color);
        Assert.Equal(neutralLine, row.stageProgressInfos[1].backLineImage!.color);

        // The last step ends with the level: a won level marks what is still open as passed.
        level.WinLevel();
        game.RunFrames(1 + BothBeats);
        Assert.Equal(2, info.completedStageCount);
        AssertLooks(row, 1, row.successBackColor, row.successFillColor, row.successMarkSprite, 1);
        Assert.Equal(row.successBackColor, row.stageProgressInfos[1].backLineImage!.color);
    }

    [Fact]
    public void A_lost_level_marks_the_step_being_played_failed_and_single_view_levels_show_no_marks()
    {
        using var game = PlayHarness.StartAt(MultiStepLevel);
        game.RunUntilShown<GameScreen>();
        var level = game.Levels.CurrentLevel!;
        level.levelSteps[0].WinLevel();
        game.RunFrames(2);
        var info = Info(game);
        var row = info.stagesProgress!;

        level.LoseLevel();
        game.RunFrames(1);
        // The count covers marks that have been given a result, failed ones included: one won step
        // and one lost step make 2.
        Assert.Equal(2, info.completedStageCount);
        // The sprite changes at the start of the colouring, so one frame is enough here; colours
        // would need both beats.
        Assert.Same(row.failMarkSprite, row.stageProgressInfos[1].markImage!.sprite);
        Assert.Same(row.successMarkSprite, row.stageProgressInfos[0].markImage!.sprite);

        game.Stats.CurrentLevelNumber = 0;
        game.Levels.StartLevel(0, false);
        game.RunUntilShown<GameScreen>();
        game.RunFrames(1);
        // The first level has a single view, so the whole info object is inactive.
        Assert.False(Info(game).SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Colouring_a_mark_again_stops_the_first_colouring_where_it_is_and_only_the_second_calls_back()
    {
        using var game = PlayHarness.StartAt(MultiStepLevel);
        game.RunUntilShown<GameScreen>();
        game.RunFrames(1);
        var row = Info(game).stagesProgress!;
        var mark = row.stageProgressInfos[1];
        var lineStart = mark.backLineImage!.color;
        int first = 0, second = 0;

        row.SetProgress(1, true, () => first++);
        // 6 frames is half of the first 12-frame beat, so the line's colour lies between its start
        // and the success colour.
        game.RunFrames(6);
        var halfway = mark.backLineImage.color;
        // The second call stops the running colouring without jumping to its end, and swaps the
        // sprite at once. The line therefore goes on to the fail colour from where it stood.
        row.SetProgress(1, false, () => second++);
        Assert.Equal(halfway, mark.backLineImage.color);   // stopped, not completed
        Assert.NotEqual(lineStart, halfway);
        Assert.NotEqual(row.successBackColor, halfway);
        Assert.Same(row.failMarkSprite, mark.markImage!.sprite);

        game.RunFrames(BothBeats + 2);
        // A stopped colouring drops its callback, so code waiting on the first one would never
        // hear from it.
        Assert.Equal((0, 1), (first, second));
        AssertLooks(row, 1, row.failBackColor, row.failFillColor, row.failMarkSprite, 1);
        Assert.Equal(row.failBackColor, mark.backLineImage.color);
    }

    [Fact]
    public void A_second_initialize_rebuilds_the_marks_but_keeps_counting_and_marks_past_the_last_are_ignored()
    {
        using var game = PlayHarness.StartAt(MultiStepLevel);
        game.RunUntilShown<GameScreen>();
        game.RunFrames(1);
        var info = Info(game);
        var row = info.stagesProgress!;
        // A copy, because the row's own list is refilled when the marks are rebuilt.
        var firstMarks = row.stageProgressInfos.ToList();

        info.Initialize(3);
        info.UpdateProgress(true, null);
        game.RunFrames(1);
        // The references themselves are not null; the == of engine objects reports a destroyed one
        // as equal to null, so Assert.Null would not do here.
        Assert.All(firstMarks, m => Assert.True(m == null, "the old marks are destroyed"));
        Assert.Equal(3, row.stageProgressInfos.Count);
        Assert.Equal(3, row.spawnRoot!.SceneObject.Children.Count);
        // The row lays the marks out side by side, centred.
        var xs = row.stageProgressInfos.Select(m => m.SceneObject.RectTransform!.CanvasRect.Center.X).ToList();
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
        // With three marks the middle one sits on the centre of the row.
        Assert.Equal(row.spawnRoot.CanvasRect.Center.X, xs[1], 2);

        // Initialize rebuilds the marks but does not reset the count, which stays at 1 from the
        // update above. The next update therefore colours mark 1 and raises the count to 2. The
        // one after it would need mark 2, which a row of two lacks, so it changes nothing and its
        // callback is not run. Mark 0 is new and stays without a result.
        info.Initialize(2);
        Assert.Equal(1, info.completedStageCount);
        int called = 0;
        info.UpdateProgress(false, () => called++);
        info.UpdateProgress(false, () => called++);
        game.RunFrames(BothBeats + 2);
        Assert.Equal(2, info.completedStageCount);
        Assert.Equal(1, called);
        Assert.Same(row.failMarkSprite, row.stageProgressInfos[1].markImage!.sprite);
        Assert.NotSame(row.failMarkSprite, row.stageProgressInfos[0].markImage!.sprite);
    }

    /// <summary>
    /// Stages below the current index are done, the one equal to it is now, and those above are
    /// next. An index past the end, such as 5 of 3, gives all done, and -1 gives all next; neither
    /// is an error.
    /// </summary>
    [Theory]
    [InlineData(3, 1, "done now next")]
    [InlineData(3, 0, "now next next")]
    [InlineData(3, 5, "done done done")]
    [InlineData(3, -1, "next next next")]
    [InlineData(1, 0, "now")]
    public void The_stage_row_shows_done_current_and_next_stages_centred(int count, int current, string expected)
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var row = NewRow(game);

        row.UpdateStagesUI(count, current);

        Assert.Equal(expected, Looks(row));
        // Anchored at the row's centre with the pivot at their own: the anchored x is the offset from the centre.
        var xs = row.stageImages.Select(i => i.SceneObject.RectTransform!.AnchoredPosition.X).ToList();
        // Offsets are spread evenly about 0: for 3 images they are -1, 0 and 1 times the distance,
        // and a single image sits at 0.
        for (int i = 0; i < count; i++) Assert.Equal((i - (count - 1) / 2f) * row.distanceBetweenImages, xs[i], 2);
        Assert.All(row.stageImages, i => Assert.Equal(new Vector2(row.imageSize, row.imageSize), i.SceneObject.RectTransform!.Size));
    }

    [Fact]
    public void The_stage_row_keeps_its_images_for_the_same_count_rebuilds_for_another_and_fades()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var row = NewRow(game);
        row.UpdateStagesUI(3, 0);
        var images = row.stageImages.ToList();

        row.UpdateStagesUI(3, 2);
        // Compares the elements, so the same image objects must have been kept and merely given
        // new sprites.
        Assert.Equal(images, row.stageImages);
        Assert.Equal("done done now", Looks(row));

        // Another count discards the old images and makes new ones, so references to them must not
        // be held across such a call.
        row.UpdateStagesUI(2, 1);
        game.RunFrames(1);
        Assert.All(images, i => Assert.True(i == null));
        Assert.Equal("done now", Looks(row));

        row.Fade(0, 0.3f);
        // 18 frames are the 0.3 s of the fade.
        game.RunFrames(18);
        Assert.All(row.stageImages, i => Assert.Equal(0, i.color.A, 3));
        row.UpdateStagesUI(0, 0);
        Assert.Empty(row.stageImages);
    }

    /// <summary>
    /// Builds a row by hand under the current screen, setting the rect and sprites that it needs
    /// before UpdateStagesUI. The three sprites differ so that Looks can tell the states apart.
    /// </summary>
    private static StagesProgressUI NewRow(TestGame game)
    {
        var parent = game.Screen!.SceneObject;
        var o = parent.CreateChild("StageRow", rect: true);
        var row = o.AddComponent<StagesProgressUI>();
        row.rectTransform = o.RectTransform;
        row.completedStageSprite = game.Runtime.Assets.Get<Sprite>("ui/check");
        row.currentStageSprite = game.Runtime.Assets.Get<Sprite>("ui/star");
        row.futureStageSprite = game.Runtime.Assets.Get<Sprite>("ui/circle");
        return row;
    }

    /// <summary>
    /// Turns the row into words by sprite name, in list order. A sprite other than the check or the
    /// star reads as "next".
    /// </summary>
    private static string Looks(StagesProgressUI row) => string.Join(' ', row.stageImages.Select(i =>
        i.sprite!.Name == "ui/check" ? "done" : i.sprite.Name == "ui/star" ? "now" : "next"));
}
