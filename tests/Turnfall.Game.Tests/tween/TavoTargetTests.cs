/*
 * Tests what each tween target writes to its object, then the view animations that show and hide
 * things by playing timelines. Target tests jump straight to the end state, so no frames are
 * needed and the written value follows from the end value and the curve. View tests run frames and
 * log callbacks in order, which shows when a listener fires and when it is left waiting. One
 * runtime per test owns the created objects and is disposed with the test class.
 */
using System.Numerics;
using Kelo.UiSystem;
using Tavos;
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;

namespace Turnfall.Game.Tests.Tween;

/// <summary>The tween targets at given factors (a curve that overshoots gives factors past 1), and the tween view
/// animations that play timelines of them.</summary>
public sealed class TavoTargetTests : IDisposable
{
    private readonly GameRuntime _runtime = new();

    public void Dispose() => _runtime.Dispose();

    /// <summary>Puts <paramref name="tween"/> at its end through a curve whose end value is <paramref name="factor"/>.</summary>
    private static void AtFactor(Tavo tween, float factor)
    {
        tween.easingMethod = EasingMethod.Curve;
        // A straight line from 0 to the factor, so evaluating it at the end of the tween yields
        // exactly that factor. With 1.2, a position going from 0 to 10 lands on 12.
        tween.currentCurve = AnimationCurve.Linear(0, 0, 1, factor);
        tween.SetBeginState();
        tween.SetEndState();
    }

    /// <summary>
    /// Attaches the tween to the given object, or to a new one named after its type when the target
    /// lives elsewhere.
    /// </summary>
    private T Add<T>(SceneObject? on = null) where T : Tavo, new() => (on ?? _runtime.CreateObject(typeof(T).Name)).AddComponent<T>();

    [Fact]
    public void Positions_and_scales_overshoot_with_the_curve_while_colours_and_alphas_stop_at_their_ends()
    {
        var mover = _runtime.CreateObject("mover");
        var position = Add<TavoPosition>(mover);
        position.target = mover.Transform;
        position.endPosition = new Vector3(0, 10, 0);
        AtFactor(position, 1.2f);
        Assert.Equal(12f, mover.Transform.LocalPosition.Y, 4);

        var graphic = _runtime.CreateObject("g", rect: true).AddComponent<Image>();
        var color = Add<TavoUIColor>();
        color.target = graphic;
        color.startColor = Color.Black;
        color.endColor = Color.White;
        // White is already the upper end, so 1.2 must be clamped; unclamped mixing would give
        // channels of 1.2.
        AtFactor(color, 1.2f);
        Assert.Equal(Color.White, graphic.color);

        var group = _runtime.CreateObject("cg").AddComponent<CanvasGroup>();
        var alpha = Add<TavoCanvasGroup>();
        alpha.target = group;
        AtFactor(alpha, 1.5f);
        Assert.Equal(1f, group.alpha);

        var scaled = _runtime.CreateObject("scaled");
        var scale = Add<TavoScale>(scaled);
        scale.target = scaled.Transform;
        // Without set values both ends are zero vectors, so the object shrinks to nothing instead
        // of keeping its scale.
        scale.SetEndState();
        Assert.Equal(Vector3.Zero, scaled.Transform.LocalScale);   // start and end never set
    }

    [Fact]
    public void Ui_position_in_local_space_moves_the_local_position_whatever_the_anchors()
    {
        var parent = _runtime.CreateObject("parent", rect: true);
        var child = parent.CreateChild("child", rect: true);
        // Anchors in the parent's corner would shift the result if the tween wrote an anchored
        // position, so they make the two kinds of position distinguishable.
        child.RectTransform!.AnchorMin = new Vector2(1, 1);
        child.RectTransform.AnchorMax = new Vector2(1, 1);
        var tween = Add<TavoUIPosition>(child);
        tween.target = child.Transform;
        tween.endPosition = new Vector3(30, 40, 0);
        tween.SetEndState();
        Assert.Equal(new Vector3(30, 40, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 0f, 30f, 0f, 0f, 90f, 0f, 0f, 60f)]
    [InlineData(90f, 0f, 0f, 0f, 90f, 0f, 63.6396f, 63.6396f, 0f)]
    public void Euler_rotation_turns_the_angle_vectors_along_their_great_arc(
        float ax, float ay, float az, float bx, float by, float bz, float ex, float ey, float ez)
    {
        var q = TavoRotation.Rotation(RotationType.Euler, new(ax, ay, az), new(bx, by, bz), 0.5f);
        var expected = MathUtil.FromEulerDegrees(new Vector3(ex, ey, ez));
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f, $"{q} vs {expected}");
    }

    [Fact]
    public void Default_rotation_runs_past_its_end_and_euler_from_a_zero_vector_falls_back_to_straight_angles()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(0, 0, 60);
        // Factor 1.5 on a turn from 0 to 60 degrees must reach 90, so the default kind is not
        // clamped at its end.
        var past = TavoRotation.Rotation(RotationType.Default, a, b, 1.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(past, MathUtil.FromEulerDegrees(new Vector3(0, 0, 90)))) > 0.999f);
        // A zero vector has no direction to turn from, so the angles are mixed directly: half of
        // 60 is 30.
        var half = TavoRotation.Rotation(RotationType.Euler, a, b, 0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(half, MathUtil.FromEulerDegrees(new Vector3(0, 0, 30)))) > 0.99999f);
    }

    [Fact]
    public void Shader_floats_change_only_their_property_per_renderer_and_material_colours_change_the_shared_material()
    {
        var shared = new Material("shared");
        var one = _runtime.CreateObject("one").AddComponent<MeshRenderer>();
        var two = _runtime.CreateObject("two").AddComponent<MeshRenderer>();
        // Each renderer gets a different override beforehand, to show that the tween adds "glow"
        // without wiping what was there.
        one.SetColorOverride("tint", Color.Black);
        two.SetFloatOverride("other", 7);
        var tween = Add<TavoShaderFloat>();
        tween.renderers = [one, two];
        tween.propertyName = "glow";
        tween.endParam = 2;
        tween.SetEndState();
        var block = new PropertyOverrides();
        one.GetPropertyOverrides(block);
        // The fallback of -1 cannot be mistaken for the tweened 2, so a missing property fails the
        // check.
        Assert.Equal(2f, block.GetFloat("glow", -1));
        Assert.Equal(Color.Black, block.GetColor("tint", Color.White));
        two.GetPropertyOverrides(block);
        Assert.Equal(2f, block.GetFloat("glow", -1));
        Assert.Equal(7f, block.GetFloat("other", -1));

        var material = Add<TavoMaterialColor>();
        material.material = shared;
        material.endColor = new Color(1, 0, 0, 1);
        // The colour is written to the material object itself, so whatever uses that material sees
        // the change.
        material.SetEndState();
        Assert.Equal(new Color(1, 0, 0, 1), shared.Color);
    }

    /// <summary>
    /// Builds a one-member timeline that fades a CanvasGroup on the given object. The default 0.25
    /// s is 15 frames at 60 per second, which is why the tests run 16: one more for registration.
    /// </summary>
    private (TavoAnimation Timeline, TavoCanvasGroup Member, CanvasGroup Group) Timeline(SceneObject o, float duration = 0.25f)
    {
        var group = o.AddComponent<CanvasGroup>();
        var member = o.AddComponent<TavoCanvasGroup>();
        member.target = group;
        member.duration = duration;
        var timeline = o.AddComponent<TavoAnimation>();
        timeline.tweensInfos.Add(new TweenInfo { tween = member });
        timeline.UpdateDuration();
        return (timeline, member, group);
    }

    [Fact]
    public void Single_animation_shows_forwards_hides_backwards_and_calls_back_once()
    {
        var o = _runtime.CreateObject("single");
        var (timeline, _, group) = Timeline(o);
        var view = o.AddComponent<SingleTweenAnimation>();
        view.tweenAnimation = timeline;
        var calls = new List<string>();

        // With true the view jumps to its end and runs the callback before Show returns, so no
        // frame is needed.
        view.Show(true, () => calls.Add("shown now"));
        Assert.Equal(["shown now"], calls);
        Assert.Equal(1f, group.alpha);

        view.Hide(false, () => calls.Add("hidden"));
        _runtime.RunFrames(16);
        Assert.Equal(["shown now", "hidden"], calls);
        Assert.Equal(0f, group.alpha);
        // Visits both ends again by hand; a listener left over from either call would add another
        // entry.
        timeline.SetEndState();
        timeline.SetBeginState();
        Assert.Equal(["shown now", "hidden"], calls);   // the one-shot listener is gone

        view.ResetAnimation();
        Assert.Equal(TavoState.BeginState, timeline.CurrentState);
    }

    [Fact]
    public void Double_animation_stops_the_other_timeline_and_a_show_at_the_end_waits_for_the_next_end()
    {
        var showObject = _runtime.CreateObject("show");
        var hideObject = _runtime.CreateObject("hide");
        var show = Timeline(showObject);
        var hide = Timeline(hideObject);
        var view = _runtime.CreateObject("double").AddComponent<DoubleTweenAnimation>();
        view.showAnimation = show.Timeline;
        view.hideAnimation = hide.Timeline;
        var calls = new List<string>();

        view.Show(false, () => calls.Add("shown"));
        _runtime.RunFrames(5);
        // Hiding stops the show timeline 5 frames in. Its state becomes None, not the end state,
        // so the "shown" callback neither fires nor is dropped.
        view.Hide(false, () => calls.Add("hidden"));
        Assert.Equal(TavoState.None, show.Timeline.CurrentState);
        _runtime.RunFrames(16);
        Assert.Equal(["hidden"], calls);

        show.Timeline.SetEndState();
        Assert.Equal(["hidden", "shown"], calls);   // the first show's listener was still waiting
        // The show timeline already rests at its end, so nothing plays, but the callback is
        // registered and waits.
        view.Show(false, () => calls.Add("again"));
        _runtime.RunFrames(20);
        Assert.Equal(2, calls.Count);   // a forward play at the end state is ignored
        // The end event needs a fresh arrival, so the timeline has to leave the end state before
        // it can fire "again".
        show.Timeline.SetBeginState();
        show.Timeline.SetEndState();
        Assert.Equal("again", calls[^1]);

        // The hide timeline is still at its end from the earlier hide. The immediate form must
        // call back all the same, unlike the played form above.
        view.Hide(true, () => calls.Add("hidden now"));
        Assert.Equal("hidden now", calls[^1]);
        Assert.Equal(TavoState.EndState, hide.Timeline.CurrentState);
    }
}
