/*
 * Runs ParticleSystem inside a real GameRuntime and reads back particle counts, positions and
 * colours after a known number of frames. Make builds a configured system and Frames advances the
 * clock, one sixtieth of a second per step. A burst at time 0 appears in the first frame and its
 * particles age from the next, which is why several counts are written as 1 + n. The expected
 * numbers rest on that step length and on the long lifetime that Make sets.
 */
using System.Numerics;
using Turnfall.Engine.Particles;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Particles;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters for the
/// allocation measurement in the last test.
/// </summary>
[Collection(AllocationCounting.Name)]
public class ParticleSystemTests
{
    /// <summary>
    /// Configures the component between BeginConstruction and FinishConstruction, so that a system
    /// which plays on creation starts with the test's values. The ten second lifetime is set before
    /// setup runs, so a test can override it; otherwise particles outlive the frames run and counts
    /// equal what was emitted.
    /// </summary>
    private static ParticleSystem Make(GameRuntime rt, Action<ParticleSystem> setup, Vector3? at = null)
    {
        var o = rt.BeginConstruction("Effect", null);
        o.Transform.Position = at ?? Vector3.Zero;
        var ps = o.AddComponent<ParticleSystem>();
        ps.startLifetimeMin = ps.startLifetimeMax = 10;
        setup(ps);
        rt.FinishConstruction(o);
        return ps;
    }

    private static void Frames(GameRuntime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.RunFixedFrame();
    }

    [Fact]
    public void Burst_emits_its_count_in_the_first_frame_at_the_emitter_and_only_once()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p => p.bursts.Add(new ParticleBurst { time = 0, count = 30 }), new Vector3(2, 3, 4));
        Assert.Equal(0, ps.ParticleCount);   // emission waits for the per-frame hook
        Frames(rt, 1);
        Assert.Equal(30, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, new Vector3(2, 3, 4)) <= 0.1f + 1e-5f));
        // Two more seconds stay well inside the ten second lifetime, so an unchanged 30 means that
        // no second burst came and nothing expired.
        Frames(rt, 120);
        Assert.Equal(30, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void Particles_expire_after_their_lifetime()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p =>
        {
            // Emission ends at 0.1 s, long before the particles expire at 0.5 s, so the end of the
            // system depends on its last particle.
            p.duration = 0.1f;
            p.startLifetimeMin = p.startLifetimeMax = 0.5f;
            p.bursts.Add(new ParticleBurst { count = 20 });
        });
        Frames(rt, 1 + 27);   // 0.45 s old
        Assert.Equal(20, ps.ParticleCount);
        Frames(rt, 6);        // 0.55 s old
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void Gravity_pulls_particles_down_by_the_modifier_and_fading_reaches_the_end_colour()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p =>
        {
            // With no speed and no spawn radius, gravity is the sole source of movement, and both
            // velocity and position can be calculated.
            p.startSpeedMin = p.startSpeedMax = 0;
            p.gravityModifier = 0.5f;
            p.shapeRadius = 0;
            p.startLifetimeMin = p.startLifetimeMax = 2;
            p.fadeStart = 0;
            p.endColor = new Color(1, 0, 0, 0);
            p.bursts.Add(new ParticleBurst { count = 1 });
        });
        // One frame emits and sixty age the particle by 1 s, half of its 2 s life.
        Frames(rt, 1 + 60);
        var particle = ps.Particles[0];
        Assert.Equal(-0.5f * ParticleSystem.Gravity, particle.Velocity.Y, 2);
        // Semi-implicit Euler over 60 steps: y = -g·dt²·(1+2+…+60).
        Assert.Equal(-0.5f * ParticleSystem.Gravity / 3600f * 1830f, particle.Position.Y, 2);
        // Fading starts at 0, so at half life each channel is midway between white and the end
        // colour: alpha and green go from 1 towards 0 and read 0.5, while red is 1 at both ends.
        Assert.Equal(0.5f, particle.Color.A, 2);
        Assert.Equal(0.5f, particle.Color.G, 2);
        Assert.Equal(1f, particle.Color.R, 2);
    }

    [Fact]
    public void The_same_seed_repeats_a_burst_exactly_and_another_seed_does_not()
    {
        // Each call builds its own runtime, so no random state carries over between runs. The
        // ranges for speed and burst count give the seed something to vary.
        Vector3[] Run(int seed)
        {
            using var rt = new GameRuntime();
            var ps = Make(rt, p =>
            {
                p.randomSeed = seed;
                p.startSpeedMin = 1;
                p.startSpeedMax = 5;
                p.gravityModifier = 1;
                p.bursts.Add(new ParticleBurst { count = 10, countMax = 40 });
            });
            Frames(rt, 30);
            return ps.Particles.ToArray().Select(x => x.Position).ToArray();
        }

        // Positions are compared without tolerance: one extra or reordered random draw in a single
        // run would break the match.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void Rate_emission_follows_game_time_and_stops_when_stopped()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p =>
        {
            p.looping = true;
            p.rateOverTime = 30;
        });
        Frames(rt, 60);
        // Thirty per second is half a particle per frame, giving 30 after 60 frames; the range
        // tolerates one fewer.
        Assert.InRange(ps.ParticleCount, 29, 30);
        // A plain Stop ends emission but leaves living particles alone, hence the same count a
        // second later. Removing them takes clear: true.
        ps.Stop();
        int atStop = ps.ParticleCount;
        Frames(rt, 60);
        Assert.Equal(atStop, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Looping_system_fires_its_burst_every_cycle_and_a_one_shot_only_once()
    {
        int Bursts(bool looping)
        {
            using var rt = new GameRuntime();
            var ps = Make(rt, p =>
            {
                p.looping = looping;
                p.duration = 0.5f;
                p.bursts.Add(new ParticleBurst { time = 0, count = 5 });
            });
            Frames(rt, 100);   // 1.65 s: cycles start at 0, 0.5, 1.0 and 1.5 s
            // Nothing expires within 1.65 s and each burst adds five, so 20 particles mean four
            // bursts.
            return ps.ParticleCount / 5;
        }

        Assert.Equal(4, Bursts(looping: true));
        Assert.Equal(1, Bursts(looping: false));
    }

    [Fact]
    public void Repeated_burst_fires_its_cycles_apart_and_play_after_the_end_starts_again()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p =>
        {
            p.playOnCreate = false;
            p.duration = 1;
            // The firings fall at 0.2, 0.45 and 0.7 s, all inside the duration of 1 s.
            p.bursts.Add(new ParticleBurst { time = 0.2f, count = 3, cycles = 3, interval = 0.25f });
        });
        Frames(rt, 30);
        Assert.Equal(0, ps.ParticleCount);   // not played yet
        ps.Play();
        Frames(rt, 20);                       // 0.33 s: the 0.2 s firing only
        Assert.Equal(3, ps.ParticleCount);
        // Now 80 frames, about 1.33 s, have passed: the three firings gave nine particles and the
        // duration is over.
        Frames(rt, 60);
        Assert.Equal(9, ps.ParticleCount);
        // Play restarts the system's time but keeps the living particles, so the 0.2 s firing
        // takes the count from 9 to 12.
        ps.Play();
        Frames(rt, 20);
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void Changing_the_start_colour_colours_new_particles_only()
    {
        using var rt = new GameRuntime();
        var red = new Color(1, 0, 0);
        var ps = Make(rt, p =>
        {
            p.startColors.Add(Color.White);
            p.bursts.Add(new ParticleBurst { count = 4 });
        });
        Frames(rt, 1);
        ps.StartColor = red;
        // Emit adds its particles at once, without a frame. Colour is fixed at birth, so the four
        // white ones keep theirs.
        ps.Emit(2);
        var colors = ps.Particles.ToArray().Select(x => x.StartColor).ToArray();
        Assert.Equal(4, colors.Count(c => c == Color.White));
        Assert.Equal(2, colors.Count(c => c == red));
    }

    [Fact]
    public void Emission_stops_at_the_particle_limit_and_a_zero_time_scale_freezes_the_system()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p =>
        {
            p.maxParticles = 8;
            // Moving particles are needed here: at rest they would look frozen under any time
            // scale.
            p.startSpeedMin = p.startSpeedMax = 1;
            p.bursts.Add(new ParticleBurst { count = 50 });
        });
        Frames(rt, 2);
        Assert.Equal(8, ps.ParticleCount);
        // ToArray copies the particles, so the later comparison is against the values from before
        // the freeze.
        var before = ps.Particles.ToArray();
        rt.Clock.TimeScale = 0;
        Frames(rt, 10);
        Assert.Equal(before, ps.Particles.ToArray());
    }

    [Fact]
    public void Play_and_clear_reach_particle_systems_of_child_objects_and_only_enabled_systems_are_drawn()
    {
        using var rt = new GameRuntime();
        var root = rt.BeginConstruction("Confetti", null);
        var parent = root.AddComponent<ParticleSystem>();
        parent.playOnCreate = false;
        var childObject = root.CreateChild("Left");
        var child = childObject.AddComponent<ParticleSystem>();
        child.playOnCreate = false;
        child.startLifetimeMin = child.startLifetimeMax = 5;
        child.bursts.Add(new ParticleBurst { count = 6 });
        rt.FinishConstruction(root);
        // Both systems are registered although neither is playing; registration follows the
        // enabled state.
        Assert.Equal(2, RenderRegistry.Of(rt).ParticleSystems.Count);

        // The parent has no burst of its own and the child does not start by itself, so the six
        // particles prove that Play was passed down.
        parent.Play();
        Frames(rt, 2);
        Assert.Equal(6, child.ParticleCount);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);

        childObject.SetActive(false);
        Assert.Single(RenderRegistry.Of(rt).ParticleSystems);
    }

    [Fact]
    public void A_system_made_with_its_object_plays_emits_and_simulates_without_allocating()
    {
        using var rt = new GameRuntime();
        var ps = Make(rt, p =>
        {
            p.playOnCreate = false;
            p.maxParticles = 300;
            p.bursts.Add(new ParticleBurst { time = 0, count = 200 });
            p.rateOverTime = 50;
            p.endSize = 0.5f;
            p.gravityModifier = 1;
        });
        // Warm the frame loop and the control calls' cached delegates (made once per process) on another system.
        var warm = Make(rt, p => p.playOnCreate = false);
        warm.Play();
        warm.Stop();
        Frames(rt, 3);
        // The delegate is created before measuring, so its own allocation stays out of the result.
        Action window = () =>
        {
            ps.Play();
            Frames(rt, 30);
            ps.Stop();
            ps.Play();
            Frames(rt, 30);
            ps.Stop();
        };
        Assert.Equal(0, AllocationCounting.LeastBytes(window));
        // Living particles survive Stop and Play, so bursts of 200 and the rate of 50 per second
        // add up until the limit of 300 holds the count.
        ps.Play();
        Frames(rt, 30);
        Assert.Equal(300, ps.ParticleCount);     // the burst and the rate filled the buffer made at creation
    }
}
