/*
 * Tests ClipAnimation, the component that plays animation clips on a tree of scene objects. The
 * constructor builds a small screen with a panel, title and badge, registers two clips and
 * attaches the component; the tests then start a clip, advance the runtime by whole fixed frames
 * and read the animated values back. Log lines and completed clip names are collected in fields,
 * so a test can also check what was reported and what was not. Frames last 1/60 s, and the
 * expected values are the curves evaluated at frame count / 60.
 */
using System.Numerics;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tests.Storage;

namespace Turnfall.Engine.Tests.Animation;

/// <summary>
/// xUnit creates a new instance for each test case, so the runtime, scene and collected lists are
/// never shared between tests.
/// </summary>
public sealed class ClipAnimationTests : IDisposable
{
    /// <summary>
    /// Covers the kinds of target a curve can have: fields and properties of a component, transform
    /// and rect parts, and an object's active state. The slope 4 on alpha equals 1 / 0.25, so that
    /// curve is a straight line which reaches 1 at 0.25 s and then holds. The comma after the last
    /// curve is part of the test data and must be accepted.
    /// </summary>
    private const string OpenJson = """
        { "length": 0.5,
          "curves": [
            { "path": "Panel/Title", "component": "Probe", "property": "alpha", "keys": [[0, 0, 4, 4], [0.25, 1, 4, 4]] },
            { "path": "Panel", "component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [0.5, 10]] },
            { "path": "Panel", "component": "Transform", "property": "localEulerAngles.z", "keys": [[0, 0], [0.5, 90]] },
            { "path": "Panel/Title", "component": "RectTransform", "property": "anchoredPosition.y", "keys": [[0, -100], [0.5, 0]] },
            { "path": "Badge", "component": "SceneObject", "property": "active", "keys": [[0, 0], [0.25, 1]] },
            { "path": "Panel/Title", "component": "Probe", "property": "count", "keys": [[0, 0], [0.5, 10]] },
            { "path": "Panel/Title", "component": "Probe", "property": "visible", "keys": [[0, 1], [0.4, 0]] },
            { "path": "Panel/Title", "component": "Probe", "property": "Weight", "keys": [[0, 2], [0.5, 2]] },
          ] }
        """;

    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();
    private readonly GameRuntime _runtime;
    private readonly SceneObject _screen;
    private readonly SceneObject _panel;
    private readonly SceneObject _badge;
    private readonly Probe _probe;
    private readonly ClipAnimation _anim;
    private readonly List<string> _completed = new();

    /// <summary>
    /// The clips are registered as assets before the component lists their names, since Play finds
    /// them by name. Autoplay is switched off before the first frame runs, so a test decides itself
    /// when playback begins.
    /// </summary>
    public ClipAnimationTests()
    {
        _log.AddSink(_lines);
        _runtime = new GameRuntime(new RuntimeOptions { Log = _log });
        _runtime.Assets.Register("ScreenOpen", AnimationClip.Parse("ScreenOpen", OpenJson, "clips/ScreenOpen.json"));
        _runtime.Assets.Register("ScreenClose", new AnimationClip("ScreenClose", 0.25f, Array.Empty<ClipCurve>()));

        _screen = _runtime.CreateObject("Screen", rect: true);
        _panel = _screen.CreateChild("Panel", rect: true);
        _probe = _panel.CreateChild("Title", rect: true).AddComponent<Probe>();
        _badge = _screen.CreateChild("Badge");
        _anim = _screen.AddComponent<ClipAnimation>();
        _anim.playOnEnable = false;
        _anim.clips.AddRange(new[] { "ScreenOpen", "ScreenClose" });
        // Records names in the order of completion, which lets a test tell a clip that never
        // finished from one that finished twice.
        _anim.Completed += c => _completed.Add(c.Name);
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Advances by whole frames of 1/60 s, so 6 frames are 0.1 s and 30 frames are the full 0.5 s
    /// of ScreenOpen.
    /// </summary>
    private void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) _runtime.RunFixedFrame();
    }

    /// <summary>
    /// Filters the log afresh on each call. Errors are left out, so tests about broken files look
    /// at the raw lines instead.
    /// </summary>
    private List<string> Warnings() => _lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void A_clip_is_sampled_at_exact_frame_times_and_holds_its_last_values()
    {
        Assert.True(_anim.Play("ScreenOpen"));
        // Time 0 is applied inside Play.
        Assert.Equal(0f, _probe.alpha);
        Assert.False(_badge.ActiveSelf);
        // The probe starts with visible false, so true here proves that time 0 was written.
        Assert.True(_probe.visible);
        Assert.Equal(-100f, _probe.SceneObject.RectTransform!.AnchoredPosition.Y);

        RunFrames(6);                                   // 0.1 s
        // 0.1 s at slope 4 gives 0.4. The position and the count both rise by 20 per second, which
        // gives 2.
        Assert.Equal(0.4f, _probe.alpha, 5);
        Assert.Equal(2f, _panel.Transform.LocalPosition.X, 4);
        Assert.Equal(2, _probe.count);
        Assert.False(_badge.ActiveSelf);

        RunFrames(9);                                   // 0.25 s
        Assert.Equal(1f, _probe.alpha, 5);
        Assert.Equal(5f, _panel.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, _panel.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(-50f, _probe.SceneObject.RectTransform!.AnchoredPosition.Y, 3);
        Assert.Equal(5, _probe.count);
        Assert.True(_badge.ActiveSelf);
        // On/off values hold their last key until the next one. Blended, visible would be 0.375
        // here and still counts as on, while the badge was off at a blended 0.4, so no threshold
        // on blended values could explain both.
        Assert.True(_probe.visible);
        Assert.Equal(2.0, _probe.Weight);
        Assert.Equal(0.25f, _anim.CurrentTime);

        // 6 + 9 + 14 = 29 frames, about 0.483 s: past the key at 0.4 s that turns visible off, but
        // one frame short of the end.
        RunFrames(14);                                  // 29 frames: still playing
        Assert.True(_anim.IsPlaying);
        Assert.False(_probe.visible);
        Assert.Empty(_completed);

        RunFrames(1);                                   // 30 frames = 0.5 s: the end
        Assert.False(_anim.IsPlaying);
        Assert.Equal(new[] { "ScreenOpen" }, _completed);
        Assert.Equal(10f, _panel.Transform.LocalPosition.X);
        Assert.Equal(10, _probe.count);

        // Moves the panel by hand so that a late write by the finished clip would show.
        _panel.Transform.LocalPosition = Vector3.Zero;   // nothing writes after the end
        RunFrames(10);
        Assert.Equal(Vector3.Zero, _panel.Transform.LocalPosition);
        Assert.Single(_completed);
        // The finished clip stays readable as CurrentClip, although IsPlaying is already false.
        Assert.Same(_runtime.Assets.Get<AnimationClip>("ScreenOpen"), _anim.CurrentClip);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_clip_started_later_counts_from_the_frame_it_was_started_in()
    {
        // Lets the runtime's clock reach 10 frames first. If the clip counted from the start of
        // the runtime, it would be at 16 frames instead of 6.
        RunFrames(10);
        _anim.Play("ScreenOpen");
        RunFrames(6);

        Assert.Equal(0.1f, _anim.CurrentTime);
        Assert.Equal(0.4f, _probe.alpha, 5);
    }

    [Fact]
    public void A_missing_object_component_or_property_gives_one_warning_and_the_rest_plays()
    {
        // The first six curves each fail for a different reason: missing object, misspelled
        // member, member without a setter, missing component, object without a rect, and a
        // transform part that cannot be animated. The seventh is valid and must still play.
        const string json = """
            { "curves": [
                { "path": "Panel/Missing", "component": "Probe", "property": "alpha", "keys": [[0, 0], [1, 1]] },
                { "path": "Panel/Title", "component": "Probe", "property": "alfa", "keys": [[0, 0], [1, 1]] },
                { "path": "Panel/Title", "component": "Probe", "property": "ReadOnly", "keys": [[0, 0], [1, 1]] },
                { "path": "Panel/Title", "component": "CanvasGroup", "property": "alpha", "keys": [[0, 0], [1, 1]] },
                { "path": "Badge", "component": "RectTransform", "property": "anchoredPosition.x", "keys": [[0, 0], [1, 1]] },
                { "path": "Panel", "component": "Transform", "property": "position.x", "keys": [[0, 0], [1, 1]] },
                { "path": "Panel/Title", "component": "Probe", "property": "alpha", "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] } ] }
            """;
        _anim.AddClip(AnimationClip.Parse("Partial", json, "clips/Partial.json"));

        _anim.Play("Partial");
        // Played twice on purpose: the count of six warnings below shows that a skipped curve is
        // reported once and not again with the next Play.
        _anim.Play("Partial");
        RunFrames(30);

        Assert.Equal(0.5f, _probe.alpha, 5);
        var warnings = Warnings();
        Assert.Equal(6, warnings.Count);
        Assert.Contains("clip 'Partial' (clips/Partial.json) on 'Screen': no object at path 'Panel/Missing'; the curve Probe.alpha is skipped", warnings);
        Assert.Contains(warnings, w => w.Contains("'Probe' has no public, writable float, double, int or bool field or property 'alfa'"));
        Assert.Contains(warnings, w => w.Contains("property 'ReadOnly'"));
        Assert.Contains(warnings, w => w.Contains("'Screen/Panel/Title' has no component 'CanvasGroup'"));
        Assert.Contains(warnings, w => w.Contains("'Screen/Badge' has no rect transform"));
        Assert.Contains(warnings, w => w.Contains("no animated property 'position.x'"));
    }

    [Fact]
    public void Clips_are_listed_in_order_and_unknown_names_are_refused_with_a_warning()
    {
        // The default clip need not be in the clips list; when it is missing there, it is added at
        // the end of the names.
        _anim.defaultClip = "Extra";

        Assert.Equal(new[] { "ScreenOpen", "ScreenClose", "Extra" }, _anim.ClipNames);
        Assert.False(_anim.Play("Nope"));
        Assert.False(_anim.Play("Extra"));               // listed, but there is no such clip asset
        Assert.False(_anim.IsPlaying);
        // Looking up the same missing clip again gives null and adds no further warning, which is
        // why the count below is two.
        Assert.Null(_anim.DefaultClip);
        // One warning each: the unknown name, and the listed clip that has no file.
        Assert.Equal(2, Warnings().Count);
        Assert.Contains("no clip named 'Nope' (clips: ScreenOpen, ScreenClose, Extra)", Warnings()[0]);
        Assert.EndsWith("the clip 'Extra' is listed but clips/Extra.json does not exist", Warnings()[1]);

        _anim.defaultClip = "";
        Assert.Equal("ScreenOpen", _anim.DefaultClip?.Name);
        Assert.Equal(0.5f, _anim.DefaultClip!.Length);
        Assert.False(_anim.Play("ScreenOpen ")); // names are exact
    }

    [Fact]
    public void Completion_never_fires_inside_play_even_for_an_empty_clip()
    {
        // A clip of length 0 is already at its end when it starts. Its completion still waits for
        // the next frame, so code that subscribes or sets up state right after Play does not miss
        // it.
        _anim.AddClip(new AnimationClip("Instant", 0f, Array.Empty<ClipCurve>()));

        _anim.Play("Instant");
        Assert.Empty(_completed);
        Assert.True(_anim.IsPlaying);

        RunFrames(1);
        Assert.Equal(new[] { "Instant" }, _completed);
    }

    [Fact]
    public void A_game_time_clip_pauses_with_the_game_while_a_real_time_clip_goes_on()
    {
        var realTime = _panel.AddComponent<ClipAnimation>();
        realTime.playOnEnable = false;
        realTime.useRealTime = true;
        // Grows the panel's own x scale from 0 to 1 in one second, so the scale read back equals
        // the time played.
        realTime.AddClip(new AnimationClip("Spin", 1f, new[] { new ClipCurve("", "Transform", "localScale.x", AnimationCurve.Linear(0, 0, 1, 1)) }));
        _anim.Play("ScreenOpen");
        realTime.Play("Spin");

        RunFrames(6);
        // Stops game time after 6 frames while the frames themselves go on. The game-time clip
        // stays at 6 / 60 = 0.1 s, and the real-time clip reaches 12 / 60 = 0.2 s.
        _runtime.Clock.TimeScale = 0;
        RunFrames(6);

        Assert.Equal(0.1f, _anim.CurrentTime);
        Assert.Equal(0.4f, _probe.alpha, 5);
        Assert.Equal(0.2f, realTime.CurrentTime);
        Assert.Equal(0.2f, _panel.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Enabling_plays_the_default_clip_and_disabling_stops_without_completing()
    {
        _anim.playOnEnable = true;
        _anim.defaultClip = "ScreenOpen";
        _screen.SetActive(false);
        // A value the clip does not start with, so a refused Play that still wrote time 0 would be
        // noticed.
        _probe.alpha = 0.9f;
        Assert.False(_anim.Play("ScreenOpen"));           // an inactive object plays nothing
        Assert.Equal(0.9f, _probe.alpha);
        Assert.Contains("while the component is disabled or its object inactive", Assert.Single(Warnings()));

        // Activation starts the clip and applies time 0 inside this call, so alpha is 0 before a
        // frame has run.
        _screen.SetActive(true);
        Assert.True(_anim.IsPlaying);
        Assert.Equal(0f, _probe.alpha);

        RunFrames(6);
        // Disabling ends playback at 0.1 s. The values stay where they were, alpha at 0.4, and no
        // completion is raised.
        _anim.Enabled = false;
        RunFrames(30);
        Assert.False(_anim.IsPlaying);
        Assert.Empty(_completed);
        Assert.Equal(0.4f, _probe.alpha, 5);
    }

    [Fact]
    public void A_looping_clip_wraps_round_and_never_completes()
    {
        // The time wraps at 0.5 s: 45 frames are 0.75 s, which is 0.25 s into the second round,
        // and the line from 0 to 1 is at 0.5 there.
        _anim.AddClip(new AnimationClip("Pulse", 0.5f, new[] { new ClipCurve("Panel/Title", "Probe", "alpha", AnimationCurve.Linear(0, 0, 0.5f, 1)) }, loop: true));
        _anim.Play("Pulse");

        RunFrames(45);                                  // 0.75 s = 0.25 s into the second round

        Assert.Equal(0.5f, _probe.alpha, 4);
        Assert.True(_anim.IsPlaying);
        Assert.Empty(_completed);
    }

    [Fact]
    public void Clips_are_named_assets_read_from_the_clips_folder()
    {
        using var dir = new TempDirectory();
        dir.Write("assets/clips/ui/FadeOpen.json", """{ "curves": [ { "path": "Panel/Title", "component": "Probe", "property": "alpha", "keys": [[0, 0], [0.5, 1]] } ] }""");
        // The misspelled field makes the whole clip fail to load instead of being ignored, so Play
        // returns false below.
        dir.Write("assets/clips/ui/Typo.json", """{ "length": 1, "curve": [] }""");
        _runtime.Assets.Paths = new AssetPaths(dir.File("assets"));
        _anim.clips.AddRange(new[] { "ui/FadeOpen", "ui/Typo" });

        Assert.True(_anim.Play("ui/FadeOpen"));
        Assert.Equal(0.5f, _anim.CurrentClip!.Length);     // the last key when no length is given
        Assert.False(_anim.Play("ui/Typo"));

        var error = Assert.Single(_lines.Lines, l => l.Text.Contains("Typo"));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("clips/ui/Typo.json:1: $.curve: unknown field", error.Text);
    }

    [Fact]
    public void Sampling_a_clip_sets_its_pose_without_playing_it()
    {
        // Writes the values for 0.25 s at once, without a frame having to run.
        Assert.True(_anim.Sample("ScreenOpen", 0.25f));

        Assert.False(_anim.IsPlaying);
        Assert.Equal(1f, _probe.alpha, 5);
        Assert.Equal(5f, _panel.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// Offers members of the types a curve can drive: float, int, bool and double, as fields and as
    /// a property. Curves find it by its class name. count and visible start at values ScreenOpen
    /// does not have at time 0, so a write to them can be seen.
    /// </summary>
    private sealed class Probe : Component
    {
        public float alpha;
        public int count = -1;
        public bool visible = false;

        public double Weight { get; set; }

        /// <summary>
        /// Has no setter, so a curve aimed at it must be skipped with a warning.
        /// </summary>
        public float ReadOnly => alpha;
    }
}
