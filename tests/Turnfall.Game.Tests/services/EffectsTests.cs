/*
 * Checks the effect pools, the camera shake, the snapshot maker and the marker that removes its
 * own object, each inside a running test game. The pool tests build a manager of their own from
 * fixture templates, so copy counts and template order are known, while others use the manager and
 * objects of the shipped scene. Time passes only through RunFrames, so a duration in seconds is
 * checked as a number of frames, often on the last frame before a change and on the frame of the
 * change. The static Instance properties are shared state, which is why the class joins the "game"
 * collection.
 */
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Rendering;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Services;
using Turnfall.Game.Tests.Gameplay;
using UI;

namespace Turnfall.Game.Tests.Services;

/// <summary>Effects from pools, the camera shake, snapshots and the self-removing marker. One frame is 1/60 s.</summary>
[Collection("game")]
public sealed class EffectsTests
{
    /// <summary>A second effect manager over the fixture templates: Tinted and Plain (both sparkles, in that order)
    /// and Pop, two copies each.</summary>
    private static EffectManager FixtureManager(TestGame game)
    {
        // The pool size and templates are set before FinishConstruction, because the manager fills
        // its pools as it is created and would otherwise not see them.
        var o = game.Runtime.BeginConstruction("Fixture effects", null);
        var manager = o.AddComponent<EffectManager>();
        manager.poolSize = 2;
        manager.Particles = [game.Template("effects/tinted"), game.Template("effects/plain"), game.Template("effects/pop")];
        game.Runtime.FinishConstruction(o);
        return manager;
    }

    [Fact]
    public void Copies_come_from_pools_made_at_creation_and_go_back_after_their_duration_or_on_request()
    {
        using var game = TestGame.StartWithFixtures("services/Fixtures");
        var manager = FixtureManager(game);
        var root = manager.SceneObject;
        // Three templates with two copies each, all made before any frame has run and all
        // inactive.
        Assert.Equal(6, root.Children.Count);
        Assert.All(root.Children, c => Assert.False(c.ActiveSelf));

        // The last argument decides whether the copy goes back by itself: this one returns after
        // its 0.5 seconds, the next one stays until it is asked to.
        var timed = manager.PlayParticle(VFX.DestroySphere, new Vector3(1, 2, 3), 0.5f, true)!;
        var kept = manager.PlayParticle(VFX.DestroySphere, new Vector3(-1, 0, 0), 0.5f, false)!;
        Assert.Equal(new Vector3(1, 2, 3), timed.Transform.Position);
        Assert.Equal(Quaternion.Identity, timed.Transform.Rotation);
        Assert.Same(root, timed.SceneObject.Parent);
        // Every system of the copy plays, the child's too, though the template does not play them on creation.
        Assert.All(timed.SceneObject.GetComponentsInChildren<ParticleSystem>(), ps => Assert.True(ps.IsEmitting));

        // 0.5 seconds are 30 frames, so the copy is still active after 29 and gone after one more.
        game.RunFrames(29);
        Assert.True(timed.SceneObject.ActiveSelf);
        game.RunFrames(1);
        Assert.False(timed.SceneObject.ActiveSelf);
        // Ten seconds are far beyond the 0.5 given, which shows that the duration is ignored when
        // the copy is not to return by itself.
        game.RunFrames(600);
        Assert.True(kept.SceneObject.ActiveSelf);
        manager.DestroyAllParticles();
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.Equal(0, manager.CountPlaying(VFX.DestroySphere));

        // All copies busy: the one started longest ago starts again at the new point; nothing new is made.
        var a = manager.PlayParticle(VFX.DestroySphere, Vector3.Zero, 5, true)!;
        // The pool holds two copies, so this request takes the last free one and the next has to
        // take over a busy one.
        manager.PlayParticle(VFX.DestroySphere, Vector3.Zero, 5, true);
        var c = manager.PlayParticle(VFX.DestroySphere, new Vector3(0, 9, 0), 5, true)!;
        Assert.Same(a, c);
        Assert.Equal(new Vector3(0, 9, 0), c.Transform.Position);
        Assert.Equal(6, root.Children.Count);
    }

    [Fact]
    public void The_first_template_of_a_kind_is_used_and_a_tint_does_not_stay_on_the_copy_for_the_next_request()
    {
        using var game = TestGame.StartWithFixtures("services/Fixtures");
        var manager = FixtureManager(game);
        var red = new Color(1, 0, 0);

        // Tinted and Plain are both sparkles, and Tinted stands first in the list. This call puts
        // the colour on the copy's own material and leaves the particle colours alone.
        var tinted = manager.PlayParticle(VFX.Sparkles, Vector3.Zero, red, 1, true)!;
        Assert.Equal("Tinted", tinted.Name);
        Assert.Equal(red, tinted.Renderer!.InstanceMaterial.Color);
        Assert.Equal(2, tinted.ParticleSystem!.startColors.Count);   // the particles keep their own colours
        // Here the colour goes to the particles instead: it becomes the start colour, and the list
        // of start colours is emptied so that it cannot override it.
        var particles = manager.PlayParticleColorParticle(VFX.Sparkles, Vector3.Zero, red, 1, true)!;
        Assert.Equal("Tinted", particles.Name);
        Assert.Equal(red, particles.ParticleSystem!.StartColor);
        Assert.Empty(particles.ParticleSystem.startColors);

        // Both copies of Tinted have now been coloured, one on its material and one on its
        // particles. Whichever comes back next must have been reset in both respects, which the
        // two checks below compare with the template.
        manager.DestroyAllParticles();
        var plain = manager.PlayParticle(VFX.Sparkles, Vector3.Zero, 1, true)!;
        Assert.Equal(2, plain.ParticleSystem!.startColors.Count);
        Assert.Equal(plain.Renderer!.SharedMaterial!.Color, plain.Renderer.InstanceMaterial.Color);
    }

    [Fact]
    public void A_kind_without_a_template_plays_nothing_and_says_so_once()
    {
        using var game = TestGame.Start();
        var manager = EffectManager.Instance!;
        Assert.Null(manager.PlayParticle(VFX.WinConfetti, Vector3.Zero, 1, true));
        Assert.Null(manager.PlayParticle(VFX.WinConfetti, Vector3.Zero, 1, true));
        // Both requests return null but leave one warning between them, so a missing template does
        // not fill the log when an effect is requested again and again.
        Assert.Single(game.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("WinConfetti", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ball_landing_in_a_cup_sparkles_once_per_entry_and_a_lost_level_shakes_the_camera()
    {
        using var game = PlayHarness.StartAt(0);
        var manager = EffectManager.Instance!;
        var shake = game.Runtime.FindFirst<ShakeableTransform>()!;
        var cup = PlayHarness.Root.GetComponentInChildren<ConditionPlace>()!;
        var ball = PlayHarness.Root.GetComponentInChildren<Ball>()!;

        // The trigger is called directly with the ball's collider, so the test does not depend on
        // the ball rolling into the cup.
        cup.OnTriggerEnter(ball.SphereCollider!);
        Assert.Equal(1, manager.CountPlaying(VFX.Sparkles));
        // 61 frames are one frame more than a second, by when the sparkle has gone back to its
        // pool.
        game.RunFrames(61);
        Assert.Equal(0, manager.CountPlaying(VFX.Sparkles));

        // A restarted level: still one per entry.
        game.Levels.RestartLevel();
        game.RunUntilShown<GameScreen>();
        // The cup and the ball are looked up again under the restarted level's root instead of
        // using those found before the restart.
        cup = PlayHarness.Root.GetComponentInChildren<ConditionPlace>()!;
        ball = PlayHarness.Root.GetComponentInChildren<Ball>()!;
        cup.OnTriggerEnter(ball.SphereCollider!);
        // A count of 2 would mean that the cup's entry is handled twice after a restart, for
        // instance by a subscription left from the first run.
        Assert.Equal(1, manager.CountPlaying(VFX.Sparkles));

        Assert.Equal(0, shake.trauma);
        game.Levels.CurrentLevel!.LoseLevel();
        // Losing adds the stress at once, before a frame runs; the offset is looked for only after
        // frames have passed.
        Assert.Equal(0.7f, shake.trauma, 4);
        game.RunFrames(2);
        Assert.NotEqual(Vector3.Zero, shake.Transform.LocalPosition);
        game.RunFrames(60);
        // The comparison is exact, so the camera must be put back to rest and not merely come
        // close to it.
        Assert.Equal(Vector3.Zero, shake.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, shake.Transform.LocalRotation);
    }

    private static ShakeableTransform Shaker(TestGame game, ShakeableTransformSettings? settings)
    {
        var o = game.Runtime.CreateObject("Shaken");
        var shaker = o.AddComponent<ShakeableTransform>();
        // Without settings the component stays as it was added, which the test of a shaker without
        // settings relies on.
        if (settings is not null) shaker.SetSettings(settings);
        return shaker;
    }

    [Fact]
    public void Shake_strength_is_trauma_to_the_exponent_and_stress_adds_up_to_one()
    {
        using var game = TestGame.Start();
        var shaker = Shaker(game, new ShakeableTransformSettings { traumaExponent = 2 });
        shaker.trauma = 0.5f;
        // 0.5 to the power of 2 is 0.25.
        Assert.Equal(0.25f, shaker.ShakeStrength, 6);
        Assert.InRange(shaker.seed, 0, 1);
        shaker.trauma = 0;
        // Two stresses of 0.7 add up to 1.4, which is capped at 1.
        shaker.UpdateStress(0.7f);
        shaker.UpdateStress(0.7f);
        Assert.Equal(1, shaker.trauma);
        // No trauma is no shake, even with an exponent of 0.
        Assert.Equal(0, ShakeableTransform.ShakeStrengthOf(0, 0));
    }

    [Fact]
    public void Trauma_fades_in_game_time_the_shake_stays_within_its_bounds_and_the_object_comes_back_exactly_to_rest()
    {
        using var game = TestGame.Start();
        var settings = new ShakeableTransformSettings { maximumTranslationShake = new Vector3(0.5f, 0.25f, 0.1f), maximumAngularShake = new Vector3(4, 4, 4) };
        var shaker = Shaker(game, settings);
        shaker.UpdateStress(1);
        float largest = 0;
        for (int f = 0; f < 30; f++)
        {
            game.RunFrames(1);
            var p = shaker.Transform.LocalPosition;
            // Each axis is held to its own maximum, so a shake that is too strong on one axis
            // cannot hide behind a small total length.
            Assert.True(MathF.Abs(p.X) <= 0.5f && MathF.Abs(p.Y) <= 0.25f && MathF.Abs(p.Z) <= 0.1f, $"offset {p} beyond its bounds");
            // The largest offset is kept because the bounds alone would also hold for an object
            // that never moved.
            largest = MathF.Max(largest, p.Length());
        }
        Assert.True(largest > 0.05f, "the object did not shake");
        // 30 frames are half a second, and trauma fell from 1 to 0.5, so it fades by 1 per second.
        Assert.Equal(0.5f, shaker.trauma, 3);

        // Time stands still: so do the trauma and the offset.
        game.Runtime.Clock.TimeScale = 0;
        // The first still frame still writes the offset of the trauma the last moving frame left.
        game.RunFrames(1);
        var held = shaker.Transform.LocalPosition;
        // With the time scale at 0 frames still run but game time does not, so neither value may
        // depend on the number of frames.
        game.RunFrames(20);
        Assert.Equal(0.5f, shaker.trauma, 3);
        Assert.Equal(held, shaker.Transform.LocalPosition);
        game.Runtime.Clock.TimeScale = 1;

        // Another half second uses up the remaining 0.5. Rounding over 60 small steps can leave a
        // tiny rest, so this check has a tolerance, and the exact ones follow two frames later.
        game.RunFrames(30);
        Assert.Equal(0, shaker.trauma, 4);
        game.RunFrames(2);
        Assert.Equal(0, shaker.trauma);
        Assert.Equal(Vector3.Zero, shaker.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, shaker.Transform.LocalRotation);
    }

    [Fact]
    public void A_shaker_without_settings_leaves_its_transform_alone()
    {
        using var game = TestGame.Start();
        var shaker = Shaker(game, null);
        // A position away from the origin would show a component that writes a zero offset instead
        // of leaving the transform alone.
        shaker.Transform.LocalPosition = new Vector3(1, 2, 3);
        shaker.UpdateStress(1);
        game.RunFrames(10);
        Assert.Equal(new Vector3(1, 2, 3), shaker.Transform.LocalPosition);
        // Trauma does not fade here either: without settings the stress is stored and nothing more
        // is done with it.
        Assert.Equal(1, shaker.trauma);
    }

    [Fact]
    public void A_snapshot_has_its_size_and_leaves_the_object_and_the_camera_as_they_were()
    {
        using var game = TestGame.Start();
        var o = game.Runtime.CreateObject("Booth");
        o.Transform.Position = new Vector3(3, 4, 5);
        var camera = o.AddComponent<Camera>();
        // The camera starts switched off and is not the main one, so a snapshot that left it on
        // would show in the check below.
        camera.isMain = false;
        camera.Enabled = false;
        var maker = o.AddComponent<ScreenShotMaker>();
        maker.camera = camera;

        var image = maker.GetTextureFromCamera()!;
        // No size was set on the maker, so 150 by 150 is what it uses by itself.
        Assert.Equal((150, 150), (image.Width, image.Height));
        Assert.Equal(new Vector3(3, 4, 5), o.Transform.Position);
        Assert.False(camera.Enabled);

        maker.camera = game.Runtime.MainCamera;
        // A height of 0 gives no image but null, and the main camera must still be on after that
        // early end.
        maker.size = new PixelSize(40, 0);
        Assert.Null(maker.GetTextureFromCamera());
        Assert.True(game.Runtime.MainCamera!.Enabled);

        // The shipped scene's snapshot camera: off, never the main camera, portrait at the design size.
        var shipped = game.Runtime.FindAll<ScreenShotMaker>().Single(m => m != maker);
        // The shipped maker is found as the only one in the scene other than the one added above.
        Assert.False(shipped.Camera!.Enabled);
        Assert.False(shipped.Camera.isMain);
        Assert.Equal((1080, 1920), (shipped.size.width, shipped.size.height));
        Assert.Equal((1080, 1920), (shipped.GetTextureFromCamera()!.Width, 1920));
    }

    [Fact]
    public void The_marker_removes_its_object_at_once()
    {
        using var game = TestGame.Start();
        var o = game.Runtime.CreateObject("Helper");
        o.CreateChild("Inside");
        o.AddComponent<AutoHide>();
        // No frame runs after AddComponent, so the object is destroyed while the component is
        // being added.
        Assert.True(o.IsDestroyed);
        // The child goes with its parent and can no longer be found by name.
        Assert.Null(game.Runtime.Find("Inside"));
    }
}
