/*
 * Tests the host that runs the game without a window, and the scripts that drive it. Input is
 * checked from the inside: a recorder component notes what the game sees in each frame, and a test
 * compares those notes with the taps and keys it sent. The script tests pin how many frames a
 * command takes and the exact error texts, because a script refers to game state by frame count
 * and its author sees just the message. The final test steps a ScriptRunner by hand with a fake
 * capture in place of a drawing backend.
 */
using System.Numerics;
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Input;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    /// <summary>Writes down what the input looked like in every frame's per-frame phase.</summary>
    private sealed class InputRecorder : Component
    {
        /// <summary>
        /// One entry per frame, so an entry's index is the number of frames run before it.
        /// </summary>
        public readonly List<(long Frame, bool Down, bool Up, bool Held, Vector2 Canvas, Vector2 Viewport, Key[] Keys)> Frames = new();

        protected internal override void OnUpdate()
        {
            var i = Runtime.Input;
            // The pressed keys are copied into an array so that the entry keeps this frame's keys
            // whatever the input holds later.
            Frames.Add((Clock.FrameCount, i.PointerWentDown, i.PointerWentUp, i.PointerHeld, i.PointerCanvasPosition, i.PointerViewportPosition, i.KeysPressed.ToArray()));
        }
    }

    /// <summary>
    /// Notes the requested paths and writes no image, so the test can check when a capture is asked
    /// for and with what path.
    /// </summary>
    private sealed class FakeCapture : IFrameCapture
    {
        public readonly List<string> Paths = new();

        public void RequestCapture(string fullPath) => Paths.Add(fullPath);
    }

    /// <summary>
    /// The recorder is added before any frame runs, so its first entry is the host's first frame.
    /// The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost Host, InputRecorder Recorder) NewHost()
    {
        var host = new HeadlessHost(new RuntimeOptions { CanvasSize = new Vector2(1080, 1920) });
        var recorder = host.Runtime.CreateObject("Recorder").AddComponent<InputRecorder>();
        return (host, recorder);
    }

    [Fact]
    public void A_tap_goes_down_in_one_frame_and_up_in_the_next_at_the_same_canvas_point()
    {
        var (host, rec) = NewHost();
        // A deconstructed tuple cannot be declared with using, so this second variable makes sure
        // the host is disposed.
        using var _ = host;

        host.RunFrames(2);
        // Tap runs two frames itself, one down and one up, so 2 + 2 + 1 gives the five frames
        // checked below.
        host.Tap(270, 480);
        host.RunFrames(1);

        Assert.Equal(5, host.FrameCount);
        Assert.Equal([false, false, true, false, false], rec.Frames.Select(f => f.Down));
        Assert.Equal([false, false, false, true, false], rec.Frames.Select(f => f.Up));
        // Held is true together with the press and already false in the frame that reports the
        // release.
        Assert.Equal([false, false, true, false, false], rec.Frames.Select(f => f.Held));
        Assert.Equal(new Vector2(270, 480), rec.Frames[2].Canvas);
        Assert.Equal(new Vector2(270, 480), rec.Frames[3].Canvas);
        // The stand-in window is the canvas, so the viewport point is the canvas point over the canvas size.
        Assert.Equal(new Vector2(0.25f, 0.25f), rec.Frames[2].Viewport);
    }

    [Fact]
    public void Click_taps_the_centre_of_the_named_interface_rect_and_tap_object_hits_the_object_through_the_camera()
    {
        var (host, rec) = NewHost();
        using var _ = host;
        var canvas = host.Runtime.CreateObject("Canvas", rect: true);
        canvas.RectTransform!.Stretch();
        var button = host.Runtime.CreateObject("Play", canvas, rect: true).RectTransform!;
        // Anchored to the middle of the canvas's bottom edge, at (540, 0). The offset (100, 300)
        // puts the button's centre at (640, 300), the point the click must hit.
        button.AnchorMin = button.AnchorMax = new Vector2(0.5f, 0);
        button.AnchoredPosition = new Vector2(100, 300);
        button.SizeDelta = new Vector2(400, 160);
        var cam = host.Runtime.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 2, 10);
        cam.AddComponent<Camera>();
        var block = host.Runtime.CreateObject("Block 1");
        block.Transform.Position = new Vector3(1.5f, -0.5f, 0);

        host.Click("Canvas/Play");
        // Click used entries 0 and 1, so this tap goes down in entry 2.
        host.TapObject("Block 1");

        Assert.Equal(new Vector2(640, 300), rec.Frames[0].Canvas);
        var ray = host.Runtime.MainCamera!.ViewportPointToRay(rec.Frames[2].Viewport);
        var toBlock = block.Transform.Position - ray.Origin;
        // Removes the part of the vector that lies along the ray; the length left over is the
        // block centre's distance from the ray. This needs a direction of length 1.
        float missBy = (toBlock - Vector3.Dot(toBlock, ray.Direction) * ray.Direction).Length();
        Assert.True(missBy < 1e-3f, $"the tap ray passes {missBy} m from the block");
    }

    [Fact]
    public void A_script_file_runs_its_frames_in_order_and_a_key_is_pressed_for_exactly_one_frame()
    {
        var (host, rec) = NewHost();
        using var _ = host;
        // The random part of the name keeps test runs at the same time from sharing a script file.
        string path = Path.Combine(Path.GetTempPath(), $"turnfall-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, "wait 3\n# then a tap and a key\ntap 10 20\nwait 0\nkey Space\nwait 1\n");
        try { host.RunScript(path); }
        finally { File.Delete(path); }

        // wait 3 takes frames 0 to 2, the tap 3 and 4, the key 5 and wait 1 the last. The comment
        // line and wait 0 take none.
        Assert.Equal(7, host.FrameCount);
        Assert.Equal(3, rec.Frames.FindIndex(f => f.Down));
        Assert.Equal([5], rec.Frames.Select((f, i) => (f, i)).Where(x => x.f.Keys.Contains(Key.Space)).Select(x => x.i));
    }

    [Fact]
    public void Wait_until_idle_stops_as_soon_as_the_condition_holds_and_fails_with_line_and_meaning_when_it_never_does()
    {
        using var host = new HeadlessHost { Idle = new IdleCondition("the clock is past frame 10", r => r.Clock.FrameCount >= 10) };

        host.RunScript(Script.Parse("wait 4\nwait-until-idle\n", "a.txt"));
        // The wait ends on the frame where the condition first holds: 4 frames from the first
        // command and 6 more.
        Assert.Equal(10, host.FrameCount);

        host.Idle = new IdleCondition("no ball moving", _ => false);
        var ex = Assert.Throws<ScriptException>(() => host.RunScript(Script.Parse("\nwait-until-idle 5\n", "b.txt")));
        Assert.Equal("b.txt:2: wait-until-idle: still busy after 5 frames (idle means: no ball moving)", ex.Message);
        Assert.Equal(15, host.FrameCount);
    }

    [Fact]
    public void By_default_wait_until_idle_waits_for_running_tweens_to_finish()
    {
        using var host = new HeadlessHost();
        float value = 0;
        host.Runtime.Tweens.Float(0, 1, 0.5f, v => value = v);

        host.WaitUntilIdle();

        Assert.Equal(1f, value);
        // The tween lasts 0.5 s, or 30 frames; the range leaves up to two more for its end to be
        // noticed.
        Assert.InRange(host.FrameCount, 30, 32);
    }

    [Fact]
    public void Run_until_counts_frames_and_fails_with_what_was_waited_for()
    {
        using var host = new HeadlessHost();

        // The condition is tested before the first frame, so one that already holds costs no
        // frames.
        Assert.Equal(0, host.RunUntil(() => true, 10, "nothing"));
        Assert.Equal(30, host.RunUntil(() => host.FrameCount == 30, 60, "frame 30"));
        // 120 frames at 60 per second are the 2 s in the message, and together with the 30 already
        // run they end at frame 150.
        var ex = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 120, "the ball to reach the cup"));

        Assert.Equal("waited 120 frames (2 s) for the ball to reach the cup, but it did not happen (now at frame 150)", ex.Message);
    }

    [Fact]
    public void Names_that_cannot_be_tapped_fail_with_the_script_line_and_the_reason()
    {
        using var host = new HeadlessHost();
        host.Runtime.CreateObject("Ball");
        host.Runtime.CreateObject("Hidden").SetActive(false);

        // Runs a one-line script that must fail and returns the message. The scene is kept between
        // calls, so the check for a missing camera has to come before the camera is created below.
        string Fail(string line) => Assert.Throws<ScriptException>(() => host.RunScript(Script.Parse(line, "s.txt"))).Message;

        Assert.Equal("s.txt:1: no object named 'Nope' in the scene", Fail("click Nope"));
        Assert.Equal("s.txt:1: 'Hidden' is inactive, so it cannot be tapped", Fail("tap-object Hidden"));
        Assert.StartsWith("s.txt:1: click Ball: 'Ball' is not an interface object", Fail("click Ball"));
        Assert.Equal("s.txt:1: tap-object Ball: there is no main camera to see it through", Fail("tap-object Ball"));
        var cam = host.Runtime.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -5);   // looks along −Z, away from the ball at the origin
        cam.AddComponent<Camera>();
        Assert.Equal("s.txt:1: tap-object Ball: 'Ball' is behind the main camera", Fail("tap-object Ball"));
    }

    [Fact]
    public void Screenshots_are_skipped_with_a_log_line_headless_and_requested_as_full_paths_where_a_backend_draws()
    {
        var log = new MemoryLogSink();
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Log() });
        runtime.Log.AddSink(log);
        using var host = new HeadlessHost(runtime);

        host.RunScript(Script.Parse("screenshot shots/a.png\nwait 1\n", "s.txt"));
        Assert.Contains("s.txt:1: screenshot shots/a.png skipped: this host draws nothing", log.Lines.Select(l => l.Text));
        Assert.Equal(2, host.FrameCount);   // the shot's frame runs anyway, so frame counts match the window's

        var capture = new FakeCapture();
        // Nothing runs frames here: each BeforeFrame call stands for the start of one. True means
        // that the frame should run, and false that the script wants to quit.
        var runner = new ScriptRunner(Script.Parse("wait 2\nscreenshot shots/b.png\nquit\n", "t.txt"), runtime, () => host.Viewport, capture);
        Assert.True(runner.BeforeFrame());
        Assert.True(runner.BeforeFrame());
        Assert.Empty(capture.Paths);
        // The two waits took the calls above, so the capture is requested in this third one and
        // not earlier.
        Assert.True(runner.BeforeFrame());
        // The relative path from the script is resolved against the current directory before it is
        // handed on.
        Assert.Equal([Path.GetFullPath("shots/b.png")], capture.Paths);
        Assert.False(runner.BeforeFrame());
        Assert.True(runner.QuitRequested);
        runtime.Dispose();
    }
}
