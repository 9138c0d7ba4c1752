/*
 * Runs a whole test game to check two services: vibration, observed through a recorder put in
 * place of the desktop haptics' sound sink, and the win celebration, observed through the confetti
 * and the camera's transform.
 */
using Turnfall.Engine.Particles;
using Turnfall.Game.Services;
using Turnfall.Sdk.Haptics;
using UI;

namespace Turnfall.Game.Tests.Services;

public sealed class ServicesTests
{
    [Fact]
    public void Haptics_follow_the_stored_switch_read_at_creation_and_written_through_at_once()
    {
        using var game = TestGame.Start();
        var sink = new UI.HudTests.HapticRecorder();
        game.Game.Sdk.DesktopHaptics!.SoundSink = sink;
        var manager = VibrationManager.Instance!;
        Assert.True(manager.IsVibrationActive);   // absent: on
        manager.PlayVibration(HapticKind.Selection, true);
        // A false second argument suppresses the pulse, so only the first of these two calls
        // reaches the sink.
        manager.PlayVibration(HapticKind.Selection, false);
        Assert.Equal([HapticKind.Selection], sink.Played);

        manager.IsVibrationActive = false;
        // The -1 default tells a missing key from a stored 0.
        Assert.Equal(0, game.Runtime.Preferences.GetInt(VibrationManager.IsTurnedOnKey, -1));
        manager.PlayVibration(HapticKind.LightImpact, true);
        Assert.Single(sink.Played);
        Assert.False(game.Game.Sdk.Haptics.IsTurnedOn);

        // A manager created while the stored switch is 0 starts silent.
        manager.IsVibrationActive = true;
        // Writes the store behind the live manager's back, so only a component that reads it on
        // creation can notice.
        game.Runtime.Preferences.SetInt(VibrationManager.IsTurnedOnKey, 0);
        var later = game.Runtime.CreateObject("later").AddComponent<VibrationManager>();
        later.PlayVibration(HapticKind.LightImpact, true);
        Assert.Single(sink.Played);
    }

    [Fact]
    public void A_win_plays_the_confetti_and_glides_the_camera_to_the_win_view_over_a_second()
    {
        using var game = TestGame.Start();
        game.RunUntilShown<GameScreen>();
        var confetti = ConfettiManager.Instance!.conffeti!;
        var camera = CameraController.Instance!.Camera!.Transform;
        var winView = game.Levels.CurrentLevel!.SceneObject.Find("Cameras/Win")!.Transform;
        Assert.False(confetti.IsRunning);
        game.Levels.CurrentLevel.WinLevel();
        Assert.True(confetti.IsRunning);
        // Half of the one-second glide at 60 frames per second, so the camera must still be on its
        // way.
        game.RunFrames(30);
        Assert.NotEqual(winView.Position, camera.Position);
        game.RunFrames(30);
        Assert.Equal(winView.Position, camera.Position);
        // A dot product near 1 means the same orientation, with room for rounding.
        Assert.True(System.Numerics.Quaternion.Dot(winView.Rotation, camera.Rotation) > 0.99999f);
    }
}
