/*
 * Checks sound at three levels: the raw samples of each clip, the limits on ball contact sounds,
 * and what a played level or a restarted game sounds like. The game's audio is cast to
 * SilentAudioOutput, whose play counts and last volume take the place of listening. Counts are
 * compared with a baseline wherever the game may already have made sounds.
 */
using Turnfall.Engine.Audio;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Services;
using Turnfall.Game.Tests.Gameplay;
using Turnfall.Game.Tests.Levels;
using UI;

namespace Turnfall.Game.Tests.Services;

/// <summary>The sound set's waveforms and the sound manager's rules, heard through the silent output that counts.</summary>
public sealed class SoundTests
{
    [Fact]
    public void Every_sound_of_the_set_is_short_finite_below_full_scale_and_starts_and_ends_silent()
    {
        Assert.Equal(Enum.GetValues<GameSound>().Length, GameSounds.All.Count);
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            var clip = GameSounds.Get(sound);
            var s = clip.Samples;
            Assert.InRange(clip.DurationSeconds, 0.03f, 1.5f);
            // Audible, and with headroom: nothing at or near full scale clips.
            Assert.InRange(clip.Peak, 0.1 * short.MaxValue, 0.92 * short.MaxValue);
            // A start or end far from zero would be heard as a click; 300 is under 1% of full
            // scale. The cast to int matters because Math.Abs throws on short.MinValue.
            Assert.InRange(Math.Abs((int)s[0]), 0, 300);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 300);
            // A second request must hand back the same clip object instead of building the
            // waveform again.
            Assert.Same(clip, GameSounds.Get(sound));
        }
    }

    [Fact]
    public void Contacts_are_silent_when_slow_louder_when_faster_and_rate_limited_overall_and_per_ball()
    {
        using var game = PlayHarness.StartAt(0);
        var output = (SilentAudioOutput)game.Runtime.Audio;
        var sound = game.Within(() => SoundManager.Instance!);
        var a = PlayHarness.BallNamed("Ball1");
        var b = PlayHarness.BallNamed("Ball2");
        // Balls may have touched something while the level started, so the later checks count from
        // here.
        int before = output.PlaysOf("contact");

        sound.BallContact(a, 0.2f);              // below the slowest heard
        Assert.Equal(before, output.PlaysOf("contact"));
        sound.BallContact(a, 1f);
        float soft = output.LastVolume;
        sound.BallContact(b, 8f);                // the same frame: dropped by the overall limit
        Assert.Equal(before + 1, output.PlaysOf("contact"));
        game.RunFrames(3);                       // 50 ms: past the overall limit, not this ball's
        // Ball a last sounded 50 ms ago and is still held back by its own limit. Ball b's earlier
        // knock was dropped, so it has no such wait and is the one heard.
        sound.BallContact(a, 8f);
        sound.BallContact(b, 8f);
        // Taken right after b's knock at speed 8, so this is that knock's volume; it is expected
        // to be full volume, 1.
        float hard = output.LastVolume;
        Assert.Equal(before + 2, output.PlaysOf("contact"));
        game.RunFrames(9);                       // 200 ms after a's first
        sound.BallContact(a, 3f);
        Assert.Equal(before + 3, output.PlaysOf("contact"));
        Assert.True(hard > soft, $"a hard knock ({hard}) should be louder than a soft one ({soft})");
        Assert.Equal(1f, hard, 3);
        // A NaN speed must be dropped without a sound. NaN fails every ordered comparison, so a
        // plain "too slow" test would let it through.
        sound.BallContact(b, float.NaN);
        Assert.Equal(before + 3, output.PlaysOf("contact"));
    }

    [Fact]
    public void Playing_level_one_sounds_its_catches_stars_and_win_and_a_loss_sounds_once()
    {
        using var game = PlayHarness.StartAt(0);
        var output = (SilentAudioOutput)game.Runtime.Audio;
        var left = PlayHarness.BlockNamed("Left");
        PlayHarness.Tap(game, left);
        // Waits for four catches before the second tap, and fails with the given text if 400
        // frames are not enough.
        game.RunUntil(() => PlayHarness.On<ProgressController>().AcceptedBalls.Count >= 4, 400, "the left plank's balls to be caught");
        game.RunFrames(60);
        PlayHarness.Tap(game, PlayHarness.BlockNamed("Right"));
        game.RunUntilShown<WinScreen>(900);

        int caught = PlayHarness.On<ProgressController>().AcceptedBalls.Count;
        // Each accepted ball sounds once, so the number of plays must equal the number of accepted
        // balls.
        Assert.Equal(caught, output.PlaysOf("catch"));
        Assert.Equal(3, output.PlaysOf("star"));
        Assert.Equal(1, output.PlaysOf("win"));
        // The exact number depends on how the balls bounce, so only a range is checked: some
        // contacts are heard, but the limits keep them to 60 at most.
        Assert.InRange(output.PlaysOf("contact"), 1, 60);
        Assert.Equal(0, output.PlaysOf("lose"));

        game.Click(((WinScreen)game.Screen!).continueButton!);
        Assert.Equal(1, output.PlaysOf("click"));
        game.RunUntilShown<GameScreen>();
        game.Levels.CurrentLevel!.LoseLevel();
        Assert.Equal(1, output.PlaysOf("lose"));
    }

    [Fact]
    public void Muted_nothing_plays_and_the_stored_volume_and_mute_come_back_on_the_next_start()
    {
        // Both games below share this folder, which is how settings survive the restart. The GUID
        // keeps parallel or earlier runs from mixing in.
        string dir = Path.Combine(Path.GetTempPath(), "turnfall-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = TestGame.Start(dir))
            {
                game.RunUntilShown<GameScreen>();
                var sound = game.Within(() => SoundManager.Instance!);
                game.Within(() => { sound.Volume = 0.437f; sound.IsMuted = true; return 0; });
                var output = (SilentAudioOutput)game.Runtime.Audio;
                // Counted after muting, so a whole win with three stars must add nothing to it.
                int plays = output.PlayCount;
                ReplayAndBestStarsTests.WinWith(game, 3);
                game.RunUntilShown<WinScreen>(600);
                Assert.Equal(plays, output.PlayCount);
            }
            using (var again = TestGame.Start(dir))
            {
                var sound = again.Within(() => SoundManager.Instance!);
                Assert.True(sound.IsMuted);
                // 0.437 comes back as 0.44, so the volume is kept to two decimals. The check to
                // three decimals would fail on an unrounded 0.437.
                Assert.Equal(0.44f, sound.Volume, 3);
                // Mute silences the master output but leaves Volume untouched, which is why
                // unmuting can restore 0.44.
                Assert.Equal(0, again.Runtime.Audio.MasterVolume);
                again.Within(() => { sound.ToggleMute(); return 0; });
                Assert.Equal(0.44f, again.Runtime.Audio.MasterVolume, 3);
            }
        }
        finally
        {
            // Both games are disposed by their using blocks before this runs, even when an
            // assertion fails.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
