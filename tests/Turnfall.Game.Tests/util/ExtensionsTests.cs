/*
 * Exercises the general helpers: timers, random picks, transforms, UI colours, clips, access to
 * members by name and JSON arrays. Tests that touch the scene or the scheduler start their own
 * game and step it by hand, with 60 frames making one second, so delays are checked to the exact
 * frame. The helpers only start timed work; its effect appears once frames have run, which is why
 * many checks come in pairs around RunFrames.
 */
using System.Numerics;
using Turnfall.Engine;
using Turnfall.Engine.Animation;
using Turnfall.Engine.UI;
using Turnfall.Game.Util;

namespace Turnfall.Game.Tests.Util;

public sealed class ExtensionsTests
{
    [Fact]
    public void Timers_number_from_one_never_fire_inside_the_call_and_cancel_by_identifier()
    {
        using var game = TestGame.Start();
        var fired = new List<int>();
        int first = Extensions.Timer(() => fired.Add(1), 0);
        int second = Scheduler.Delay(() => fired.Add(2), 0.5f, null);
        // Due at the same moment as the second timer, so once that one has fired, the absence of 3
        // shows that cancelling worked.
        int third = Extensions.Timer(() => fired.Add(3), 0.5f);
        // A timer without a callback must be accepted and must not disturb the frames that follow.
        Extensions.Timer(null, 0);
        Assert.Equal((1, 2, 3), (first, second, third));
        Assert.Empty(fired);
        Scheduler.RemoveTask(third);
        game.RunFrames(1);
        Assert.Equal([1], fired);
        // Brings the total to 29 frames, one short of the 0.5 s delay, so the second timer must
        // still be waiting.
        game.RunFrames(28);
        Assert.Equal([1], fired);
        game.RunFrames(1);   // 30 frames: 0.5 s
        Assert.Equal([1, 2], fired);
        Scheduler.RemoveTask(second);   // already fired: nothing happens
        game.RunFrames(60);
        Assert.Equal([1, 2], fired);
    }

    [Fact]
    public void Event_values_are_joined_in_insertion_order()
    {
        Assert.Equal("", Extensions.ParseEventValues(new Dictionary<string, string>()));
        Assert.Equal("levelNum=5;TimeInApp=83.25;attemptNum=3;", Extensions.ParseEventValues(new Dictionary<string, string>
        {
            ["levelNum"] = "5", ["TimeInApp"] = "83.25", ["attemptNum"] = "3",
        }));
    }

    [Fact]
    public void Random_picks_stay_in_their_ranges()
    {
        using var game = TestGame.Start();
        Assert.Equal(4, Extensions.Random(4, 4));
        // The bounds come in reverse order and the larger is exclusive: 9 and 6 give 6, 7 or 8.
        // Equal bounds, as above, return that value. 400 draws make it very unlikely that one of
        // the three is missed.
        var ints = Enumerable.Range(0, 400).Select(_ => Extensions.Random(9, 6)).ToHashSet();
        Assert.Equal([6, 7, 8], ints.Order());
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(Extensions.Random(1f, -1f), -1f, 1f));
        // An empty array yields the element type's default, 0 for int, instead of throwing.
        Assert.Equal(0, Extensions.RandomObject(Array.Empty<int>()));
        Assert.Equal(["a", "b"], Enumerable.Range(0, 100).Select(_ => Extensions.RandomObject(["a", "b"])).ToHashSet().Order());
        Assert.Equal("c", Extensions.LastObject(["a", "b", "c"]));
        // Each colour channel may move by at most 0.1 either way, from 0.5 to between 0.4 and 0.6,
        // while alpha stays as it was.
        var c = Extensions.SetRandomColor(new Color(0.5f, 0.5f, 0.5f, 1), 0.1f);
        Assert.InRange(c.R, 0.4f, 0.6f);
        Assert.InRange(c.G, 0.4f, 0.6f);
        Assert.InRange(c.B, 0.4f, 0.6f);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void Set_transform_lands_on_the_next_update_for_zero_and_interface_goes_over_a_scene_point()
    {
        using var game = TestGame.Start();
        var mover = game.Runtime.CreateObject("mover");
        var goal = game.Runtime.CreateObject("goal");
        goal.Transform.LocalPosition = new Vector3(1, 2, 3);
        goal.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Extensions.SetTransform(mover.Transform, goal.Transform, 0);
        // Even a duration of zero moves nothing inside the call; the object reaches its goal in
        // the next frame.
        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        game.RunFrames(1);
        Assert.Equal(new Vector3(1, 2, 3), mover.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared, with 1 meaning equal.
        Assert.True(MathF.Abs(Quaternion.Dot(goal.Transform.Rotation, mover.Transform.Rotation)) > 0.99999f);

        var camera = Turnfall.Game.Services.CameraController.Instance!.Camera!;
        var parent = game.Runtime.Find("UI")!.RectTransform!;
        var marker = game.Runtime.CreateObject("marker", game.Runtime.Find("UI"), rect: true).RectTransform!;
        // A point straight ahead of the camera projects to the middle of the view, so the marker
        // is expected at anchored position (0, 0).
        var point = camera.Transform.Position + camera.Transform.Forward * 10;
        Extensions.SetAnchoredPositionFromScene(marker, camera, point, parent);
        Assert.Equal(0f, marker.AnchoredPosition.X, 2);
        Assert.Equal(0f, marker.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Toolbox_helpers()
    {
        using var game = TestGame.Start();
        Assert.Equal(90f, Extensions.AngleTo(Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(0f, Extensions.AngleTo(new Vector3(1, 2, 3), new Vector3(1, 2, 3)), 1);
        Assert.Equal(0.25f, new Color(1, 1, 1, 1).SetAlpha(0.25f).A);

        var clips = game.Runtime.CreateObject("clips").AddComponent<ClipAnimation>();
        // Keeps the component from starting a clip by itself, so that the current clip can only
        // come from the Play call.
        clips.playOnEnable = false;
        clips.AddClip(new AnimationClip("A", 1, []));
        clips.AddClip(new AnimationClip("B", 1, []));
        Assert.True(Extensions.Play(clips, 0));
        Assert.Equal("A", clips.CurrentClip!.Name);
        // Only indexes 0 and 1 exist; an index past the end is reported by the return value, not
        // by an exception.
        Assert.False(Extensions.Play(clips, 2));

        var panel = game.Runtime.CreateObject("panel", rect: true);
        var own = panel.AddComponent<Image>();
        var text = panel.CreateChild("text", rect: true).AddComponent<Text>();
        var plain = panel.CreateChild("plain", rect: true);
        var deep = plain.CreateChild("deep", rect: true).AddComponent<Image>();
        Extensions.SetAlphaInAllChildren(panel, 0.5f);
        // The panel's own image and its direct child change, but the image two levels down keeps
        // alpha 1.
        Assert.Equal((0.5f, 0.5f, 1f), (own.color.A, text.color.A, deep.color.A));

        var button = panel.AddComponent<Button>();
        Extensions.SetColor(button, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        // The first colour goes to the image on the button's object, the second to the text below
        // it. Both replace the alpha of 0.5 set earlier.
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0, 0, 1, 1)), (own.color, text.color));

        var box = game.Runtime.CreateObject("box");
        box.Transform.LocalPosition = Vector3.One;
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        Extensions.ResetTransform(box.Transform);
        // Only the position returns to zero here; the scale of 2 is kept.
        Assert.Equal((Vector3.Zero, new Vector3(2, 2, 2)), (box.Transform.LocalPosition, box.Transform.LocalScale));

        Extensions.Hide(box.Transform, 3);
        // The box stays active while it is hidden step by step, and is switched off in the twelfth
        // frame, with its scale at zero.
        game.RunFrames(11);
        Assert.True(box.ActiveSelf);
        game.RunFrames(1);
        Assert.False(box.ActiveSelf);
        Assert.Equal(Vector3.Zero, box.Transform.LocalScale);
        // Showing activates the object at once, then grows it from zero to the given scale in 0.3
        // s, which is 18 frames.
        Extensions.Show(box.Transform, Vector3.One, 0.3f);
        Assert.True(box.ActiveSelf);
        game.RunFrames(18);
        Assert.Equal(Vector3.One, box.Transform.LocalScale);
    }

    /// <summary>
    /// Target for the access by name, with a private field, a public field and a property. The
    /// names are repeated as strings in the test below, so a rename here compiles but fails when
    /// run.
    /// </summary>
    private sealed class Holder
    {
#pragma warning disable CS0414, IDE0052, IDE0044 // read and written by name only
        private int hidden = 4;
        public string? name = "x";
#pragma warning restore CS0414, IDE0052, IDE0044

        public int Size { get; set; } = 9;
    }

    [Fact]
    public void Members_are_reached_by_name_and_arrays_round_trip_through_their_wrapper()
    {
        var h = new Holder();
        Assert.Equal(4, Reflection.GetValue<int>(h, "hidden"));
        Reflection.SetValue(h, "hidden", 5);
        Assert.Equal(5, Reflection.GetValue<int>(h, "hidden", typeof(Holder)));
        // Reading a missing field gives null, whereas a field of the wrong type, writing a missing
        // field and reading a missing property all throw.
        Assert.Null(Reflection.GetValue<string>(h, "missing"));
        Assert.Throws<InvalidCastException>(() => Reflection.GetValue<string>(h, "hidden"));
        // ThrowsAny also accepts derived exceptions, such as those for a missing field or member.
        Assert.ThrowsAny<MemberAccessException>(() => Reflection.SetValue(h, "missing", 1));
        Reflection.SetProperty(h, "Size", 11);
        Assert.Equal(11, Reflection.GetProperty<int>(h, "Size"));
        Assert.ThrowsAny<MemberAccessException>(() => Reflection.GetProperty<int>(h, "Nope"));

        string json = JsonHelper.ToJson([1, 2, 3]);
        // The array is wrapped in an object under the key "Items", and FromJson reads it back from
        // there.
        Assert.Equal("{\"Items\":[1,2,3]}", json);
        Assert.Equal([1, 2, 3], JsonHelper.FromJson<int>(json));
        Assert.Contains("\n", JsonHelper.ToJson([1], prettyPrint: true), StringComparison.Ordinal);
    }
}
