/*
 * Starts two games in one process on a single SharedTemplates and checks what they share and what
 * each one owns. Curves, clips and sprites must be the same object in both, while materials,
 * physics materials, the level list and the running level must differ. Both tests go through
 * Start, which joins a game to the shared load and, if asked, to a log sink of its own. Manager
 * singletons are read inside Enter, which selects the game they belong to.
 */
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Tests.App;

/// <summary>Many games of one process on one load of the designer data: each still has its own objects to change.</summary>
public sealed class SharedGameDataTests
{
    private static TurnfallGame Start(string root, SharedTemplates shared, MemoryLogSink? sink = null)
    {
        // The sink joins the log before the game starts, so errors reported during the start are
        // caught. Environment answers null for every name, so no variable of the machine reaches
        // the game through it.
        var log = new Log();
        if (sink is not null) log.AddSink(sink);
        return TurnfallGame.Start(new GameOptions { AssetsRoot = root, Log = log, Environment = _ => null, SharedTemplates = shared });
    }

    [Fact]
    public void Games_on_shared_data_share_what_cannot_change_and_keep_their_own_materials_records_and_levels()
    {
        using var shared = new SharedTemplates(TestGame.AssetsRoot);
        using var a = Start(TestGame.AssetsRoot, shared);
        using var b = Start(TestGame.AssetsRoot, shared);
        var assetsA = a.Runtime.Assets;
        var assetsB = b.Runtime.Assets;

        var redA = assetsA.Get<Material>("ball_red");
        var redB = assetsB.Get<Material>("ball_red");
        Assert.NotSame(redA, redB);
        var before = redB.Color;
        redA.Color = Color.Black;
        Assert.Equal(before, redB.Color);
        Assert.NotSame(assetsA.Get<PhysicsMaterial>("ball"), assetsB.Get<PhysicsMaterial>("ball"));
        Assert.Same(assetsA.Get<AnimationCurve>("hide_scale"), assetsB.Get<AnimationCurve>("hide_scale"));
        Assert.Same(assetsA.Get<AnimationClip>("ScreenOpen"), assetsB.Get<AnimationClip>("ScreenOpen"));
        // Any one sprite will do; Single fails the test if there is none at all.
        var sprite = Assert.Single(assetsA.Names<Sprite>().Take(1));
        Assert.Same(assetsA.Get<Sprite>(sprite), assetsB.Get<Sprite>(sprite));

        LevelList listA, listB;
        using (a.Enter()) listA = LevelManager.Instance!.levelList!;
        using (b.Enter()) listB = LevelManager.Instance!.levelList!;
        Assert.NotSame(listA, listB);
        // CurrentLevel is null until a game has run its first frame, so each game gets one before
        // its level is read.
        a.Runtime.RunFixedFrame();
        b.Runtime.RunFixedFrame();
        BaseLevel? levelA, levelB;
        using (a.Enter()) levelA = LevelManager.Instance!.CurrentLevel;
        using (b.Enter()) levelB = LevelManager.Instance!.CurrentLevel;
        Assert.Same(a.Runtime, levelA!.Runtime);
        Assert.Same(b.Runtime, levelB!.Runtime);
    }

    [Fact]
    public void A_broken_data_file_is_reported_by_every_game_that_shares_the_load()
    {
        using var assets = new TempAssets();
        File.WriteAllText(Path.Combine(assets.Root, "materials", "ball_red.json"), """{ "color": "red" }""");
        using var shared = new SharedTemplates(assets.Root);
        var sinkA = new MemoryLogSink();
        var sinkB = new MemoryLogSink();

        using var a = Start(assets.Root, shared, sinkA);
        using var b = Start(assets.Root, shared, sinkB);

        // One load serves both games, yet the second must log the error too, not just the game
        // that came first.
        foreach (var sink in new[] { sinkA, sinkB })
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("materials/ball_red.json"));
        Assert.False(shared.DataAssets((_, _) => { }).Clean);
    }
}
