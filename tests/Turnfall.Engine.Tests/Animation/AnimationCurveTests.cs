/*
 * Pins how an animation curve evaluates, loads from JSON and is served as a named asset. The first
 * tests build curves in code and compare Evaluate with values worked out by hand. The next ones go
 * through Parse, covering the accepted data forms and the wording of its errors. The last two
 * write files into a temporary folder and point a GameRuntime's assets at it, so lookup, caching
 * and error logging are tested through the same path a game uses.
 */
using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Tests.Storage;

namespace Turnfall.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Fact]
    public void Keys_are_hit_exactly_and_the_ends_are_clamped()
    {
        // Keyframe takes time, value, arriving slope and leaving slope. The slopes here are steep,
        // so an evaluation that ran past the ends would drift away from the end values and fail
        // the clamp checks below.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, 4f), new Keyframe(0.5f, 3f, -2f, -2f), new Keyframe(2f, -1f, 7f, 0f));

        Assert.Equal(1f, curve.Evaluate(0f));
        Assert.Equal(3f, curve.Evaluate(0.5f));
        Assert.Equal(-1f, curve.Evaluate(2f));
        Assert.Equal(1f, curve.Evaluate(-10f));
        Assert.Equal(-1f, curve.Evaluate(2.0001f));
        Assert.Equal(-1f, curve.Evaluate(float.PositiveInfinity));
        // NaN compares false with every key time, so a key search has no natural answer for it;
        // the rule pinned here is that it yields the first key's value.
        Assert.Equal(1f, curve.Evaluate(float.NaN));
    }

    [Fact]
    public void Between_keys_the_curve_follows_the_hermite_segment()
    {
        // Segment from (1, 2) leaving with slope 4 to (3, 0) arriving with slope -1, sampled a quarter of the way.
        var curve = new AnimationCurve(new Keyframe(1f, 2f, 0f, 4f), new Keyframe(3f, 0f, -1f, 0f));
        // s is the fraction of the segment, (1.5 - 1) / 2 = 0.25. The slopes are per second, so
        // they are multiplied by dt before blending: 1.6875 + 1.125 + 0 + 0.09375 = 2.90625.
        float s = 0.25f, dt = 2f;
        float expected = (2 * s * s * s - 3 * s * s + 1) * 2f + (s * s * s - 2 * s * s + s) * dt * 4f
                         + (-2 * s * s * s + 3 * s * s) * 0f + (s * s * s - s * s) * dt * -1f;

        Assert.Equal(expected, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void Factories_give_the_expected_shapes()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 2f, 10f);
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        var constant = AnimationCurve.Constant(0f, 1f, 0.7f);

        Assert.Equal(2.5f, linear.Evaluate(0.5f), 5);
        Assert.Equal(7.5f, linear.Evaluate(1.5f), 5);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);   // smoothstep: 3s² − 2s³
        Assert.Equal(0.7f, constant.Evaluate(0.3f));
        // A curve without keys evaluates to 0 instead of throwing, and a curve with one key gives
        // that key's value at times before it too.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-3f));
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_step_and_infinite_tangents_hold_the_value()
    {
        // Two keys share time 1, which makes a segment of zero length. At exactly that time the
        // later key wins, so the curve jumps from 0 to 5 with nothing in between.
        var step = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 5f), new Keyframe(2f, 5f));
        // An infinite leaving slope cannot be blended, so the segment keeps the value 1 until the
        // next key is reached.
        var hold = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f));

        Assert.Equal(0f, step.Evaluate(0.999f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(1f, hold.Evaluate(0.99f));
        Assert.Equal(2f, hold.Evaluate(1f));
        Assert.Equal(0f, step.EvaluateStep(0.5f));
        Assert.Equal(5f, step.EvaluateStep(1f));
    }

    [Fact]
    public void Both_data_forms_load_and_two_number_keys_get_smooth_tangents()
    {
        var explicitKeys = AnimationCurve.Parse("""{ "keys": [[0, 0, 0, 0], [1, 1, 0, 0]] }""", "curves/ease.json");
        var twoPoints = AnimationCurve.Parse("[[0, 0], [1, 1]]", "curves/line.json");
        var peak = AnimationCurve.Parse("[[0, 0], [1, 1], [2, 0]]", "curves/peak.json");
        // The slopes on either side of the middle key are 9 and about 0.11. Their plain average,
        // about 4.56, would carry the second segment above 1, so this curve shows that the
        // computed tangent is limited.
        var uneven = AnimationCurve.Parse("[[0, 0], [0.1, 0.9], [1, 1]]", "curves/uneven.json");

        // Flat tangents given explicitly produce the same smoothstep value as EaseInOut.
        Assert.Equal(0.15625f, explicitKeys.Evaluate(0.25f), 5);
        Assert.Equal(0.25f, twoPoints.Evaluate(0.25f), 5);     // two points: a straight line
        Assert.Equal(0f, peak.Keys[1].InTangent);                // flat at a peak
        // Starts below the lowest possible sample, so the first comparison passes.
        float previous = -1;
        for (float t = 0; t <= 2f; t += 0.01f)
        {
            Assert.InRange(peak.Evaluate(t), 0f, 1f + 1e-6f);
            if (t <= 1f)
            {
                float v = uneven.Evaluate(t);
                Assert.InRange(v, 0f, 1f + 1e-6f);              // no overshoot past the keys
                Assert.True(v >= previous, $"not monotone at {t}");
                previous = v;
            }
        }
    }

    /// <summary>
    /// The rows give the JSON, the path the error must name and a fragment of the explanation.
    /// Numbers are quoted as they were written, so 2e4 is not reported as 20000. A key has two or
    /// four entries, which is why three are refused.
    /// </summary>
    [Theory]
    [InlineData("[]", "$", "at least one key")]
    [InlineData("[[0]]", "$[0]", "expected [time, value]")]
    [InlineData("[[0, 1], [1, 2, 3]]", "$[1]", "expected [time, value]")]
    [InlineData("[[1, 0], [0, 1]]", "$[1][0]", "time order")]
    [InlineData("""[["zero", 1]]""", "$[0][0]", "expected a number")]
    [InlineData("""{ "keyz": [] }""", "$.keyz", "unknown field")]
    [InlineData("""{ }""", "$", "expected \"keys\"")]
    [InlineData("""{ "keys": 3 }""", "$.keys", "expected an array")]
    [InlineData("[[0, 1e999]]", "$[0][1]", "1e999 is not a finite number")]
    [InlineData("[[0, 2e4]]", "$[0][1]", "2e4 is out of range; expected a number from -10000 to 10000")]
    [InlineData("[[0, 1], [1, 1, 0, \"x\"]]", "$[1][3]", "expected a number, got a string")]
    [InlineData("[[0, 1]", "$", "malformed JSON")]
    public void A_malformed_curve_names_the_file_the_line_the_path_and_what_was_expected(string json, string path, string problem)
    {
        // The JSON in the rows has no line breaks, so the line reported in the message is 1
        // throughout.
        var ex = Assert.Throws<AssetLoadException>(() => AnimationCurve.Parse(json, "curves/bad.json"));

        Assert.StartsWith($"curves/bad.json:1: {path}", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Curves_are_named_assets_read_from_the_curves_folder()
    {
        using var dir = new TempDirectory();
        // The asset name is the path below the curves folder without its extension, so this file
        // is asked for as "ui/show".
        dir.Write("assets/curves/ui/show.json", "[[0, 0], [1, 2]]");
        dir.Write("assets/curves/broken.json", "[[0]]");
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        runtime.Assets.Paths = new AssetPaths(dir.File("assets"));

        Assert.Equal(1f, runtime.Assets.Get<AnimationCurve>("ui/show").Evaluate(0.5f), 5);
        // Both lookups must return one shared instance, which shows that the curve is parsed once
        // and then kept.
        Assert.Same(runtime.Assets.Get<AnimationCurve>("ui/show"), runtime.Assets.Get<AnimationCurve>("ui/show"));
        Assert.False(runtime.Assets.TryGet<AnimationCurve>("missing", out _));
        Assert.False(runtime.Assets.TryGet<AnimationCurve>("missing", out _));
        Assert.False(runtime.Assets.TryGet<AnimationCurve>("broken", out _));
        // A name that would climb out of the curves folder is refused before it counts as merely
        // absent, and that refusal is logged.
        Assert.False(runtime.Assets.TryGet<AnimationCurve>("../../secret", out _));

        // A missing name is simply absent; a broken or refused file is reported once, at its place.
        Assert.Equal(2, lines.Lines.Count);
        Assert.StartsWith("curves/broken.json:1: $[0]: expected [time, value]", lines.Lines[0].Text);
        Assert.StartsWith("curves/../../secret.json: $: the name is refused: it has a '..' segment", lines.Lines[1].Text);
        Assert.All(lines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // The failure stays available after the lookup, with the same text that was logged.
        Assert.Equal(lines.Lines[0].Text, runtime.Assets.FailureOf(typeof(AnimationCurve), "broken")!.Message);
    }

    [Fact]
    public void Preloading_reads_every_curve_and_clip_once_so_play_never_touches_the_disk()
    {
        using var dir = new TempDirectory();
        dir.Write("assets/curves/show.json", "[[0, 0], [1, 1]]");
        dir.Write("assets/clips/ui/Open.json", """{ "curves": [ { "component": "CanvasGroup", "property": "alpha", "keys": [[0, 0], [0.3, 1]] } ] }""");
        dir.Write("assets/clips/Broken.json", """{ "length": -1, "curves": [] }""");
        var lines = new MemoryLogSink();
        var log = new Log();
        log.AddSink(lines);
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        runtime.Assets.Paths = new AssetPaths(dir.File("assets"));

        // The count covers one curve and two clips. The broken clip is included, so the result is
        // the number of assets tried and not the number that loaded.
        Assert.Equal(3, AnimationAssets.PreloadAll(runtime.Assets));
        // With the folder gone, the lookups below can succeed only from memory.
        Directory.Delete(dir.File("assets"), recursive: true);

        Assert.Equal(0.3f, runtime.Assets.Get<AnimationClip>("ui/Open").Length);
        Assert.Equal(1f, runtime.Assets.Get<AnimationCurve>("show").Evaluate(1f));
        Assert.False(runtime.Assets.TryGet<AnimationClip>("Broken", out _));
        // Asking for the broken clip again adds no second line, because its failure is remembered
        // from the preload.
        var error = Assert.Single(lines.Lines);
        Assert.StartsWith("clips/Broken.json:1: $.length: -1 is out of range; expected a number from 0 to 10000", error.Text);
    }
}
