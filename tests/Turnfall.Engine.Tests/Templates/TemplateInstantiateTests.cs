/*
 * Checks what a template turns into when it is instantiated: field values, references, nested
 * instances, creation hooks, poses and caching. Most tests copy a template from the shared
 * fixtures and compare the resulting objects with values written in those files, so a fixture edit
 * needs a matching edit here. Tests about hook timing write their own small templates and read the
 * log, where the probes' OnCreate methods leave one line per step. The object that holds the
 * library also holds the runtime or log being checked, and is disposed at the end of each test.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

public class TemplateInstantiateTests
{
    /// <summary>
    /// Compares rotations rather than components: q and -q turn an object the same way, so the sign
    /// of the dot product is dropped. For unit quaternions the dot is the cosine of half the angle
    /// between them, so 0.99999 lets through about half a degree.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void Every_value_kind_is_read_into_its_field()
    {
        using var a = new FixtureAssets();
        var root = a.Library.Instantiate("kinds");
        var k = root.GetComponent<KindsProbe>()!;

        Assert.True(k.flag);
        Assert.Equal(-7, k.count);
        // Larger than an int can hold (2,147,483,647), so the value must be read as a long all the
        // way.
        Assert.Equal(9_000_000_000L, k.big);
        Assert.Equal(0.35f, k.speed);
        Assert.Equal(0.1, k.precise);
        Assert.Equal("hello", k.label);
        Assert.Equal(Hue.Orange, k.hue);
        Assert.Equal(new Vector2(1, 2), k.v2);
        Assert.Equal(new Vector3(1, 2, 3), k.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.v4);
        Near(MathUtil.FromEulerDegrees(0, 90, 0), k.turn);
        // Channels are compared exactly, so a byte value of 128 has to become 128 / 255 in float
        // arithmetic.
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), k.tint);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), k.tint2);
        Assert.Equal([3, 6, 9], k.stars);
        Assert.Equal([Hue.Red, Hue.Blue], k.hues);
        Assert.Equal([Vector3.Zero, Vector3.One], k.points);
        Assert.Equal(2, k.palette.Count);
        Assert.Equal(("warm", new Color(1, 0, 0)), (k.palette[0].name, k.palette[0].color));
        Assert.Equal([0.5f, 1f], k.palette[0].weights);
        Assert.Equal(("cold", new Color(0, 0, 1)), (k.palette[1].name, k.palette[1].color));
        Assert.Empty(k.palette[1].weights);
        Assert.Equal((1f, 4f), (k.range.min, k.range.max));
        Assert.Equal(new Dictionary<string, int> { ["hint"] = 10, ["skip"] = 25 }, k.costs);
        Assert.Equal(4, k.maybe);
        // The field starts as "set in code", so null here shows that the loader wrote a null over
        // the initial value and did not just skip the field.
        Assert.Null(k.nothing);
        // Gravity is a property, unlike the other members checked here, so the loader has to set
        // both.
        Assert.Equal(-9.81f, k.Gravity);
        // Assets, records and templates are compared by identity: the field must hold the shared
        // object, not an equal copy.
        Assert.Same(a.Red, k.material);
        Assert.Same(a.Library.Records.Load<TplSettings>("TplSettings"), k.settings);
        Assert.Same(a.Library.Load("balls/ball"), k.ballTemplate);
        Assert.Equal(["balls/ball", "balls/red"], k.templates.Select(t => t.Name));
    }

    [Fact]
    public void Object_values_and_rect_layout_are_applied()
    {
        using var a = new FixtureAssets();
        var kinds = a.Library.Instantiate("kinds");
        Assert.Equal("Kinds", kinds.Name);
        Assert.Equal(5, kinds.Layer);
        Assert.Equal(new Vector3(1, 2, 3), kinds.Transform.LocalPosition);
        Near(MathUtil.FromEulerDegrees(0, 0, 90), kinds.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), kinds.Transform.LocalScale);
        Assert.Null(kinds.RectTransform);

        var rig = a.Library.Instantiate("rig");
        var panel = rig.Find("Ui/Panel")!.RectTransform!;
        Assert.NotNull(rig.Find("Ui")!.RectTransform);
        Assert.Equal(new Vector2(0, 0), panel.AnchorMin);
        Assert.Equal(new Vector2(1, 0.5f), panel.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0), panel.Pivot);
        Assert.Equal(new Vector2(0, 20), panel.AnchoredPosition);
        Assert.Equal(new Vector2(-40, 0), panel.SizeDelta);
        // Arm sits in the same template as Ui yet has no RectTransform, so the rect layout is
        // decided per object and not for the template as a whole.
        Assert.Null(rig.Find("Arm")!.RectTransform);
    }

    [Fact]
    public void References_by_path_give_the_object_its_transform_or_its_component()
    {
        using var a = new FixtureAssets();
        var rig = a.Library.Instantiate("rig");
        var link = rig.GetComponent<LinkProbe>()!;
        var hand = rig.Find("Arm/Hand")!;

        // The type of the field decides what a path yields. Hand, for example, is stored as a
        // SceneObject, as its Transform and as its HookProbe in three different fields.
        Assert.Same(rig, link.self);
        Assert.Same(hand, link.hand);
        Assert.Same(hand.Transform, link.handTransform);
        Assert.Same(rig.Find("Ui/Panel")!.RectTransform, link.panel);
        Assert.Same(hand.GetComponent<HookProbe>(), link.handHook);
        // The field is typed as the interface IMarker, so the component is found by what it
        // implements and not by its exact type.
        Assert.Same(rig.Find("Ui/Panel/Deep")!.GetComponent<MarkerProbe>(), link.marker);
        Assert.Null(link.nothing);
        Assert.Equal([rig.Find("Arm")!, rig], link.picked);
        // The target lies inside a nested instance, so the nested objects must exist before the
        // outer template's references are resolved.
        Assert.Same(rig.Find("Ball1/Visual"), link.ballVisual);
        // Visual carries more than one TplRenderer; the reference settles on the first.
        Assert.Same(rig.Find("Ball1/Visual")!.Components[0], link.ballRenderer);
    }

    [Fact]
    public void Collect_gathers_every_such_component_in_hierarchy_order_including_nested_instances()
    {
        using var a = new FixtureAssets();
        var rig = a.Library.Instantiate("rig");
        var link = rig.GetComponent<LinkProbe>()!;
        // Parents come before their children: Rig, then Arm, then Hand. The order is part of what
        // is checked, since the sequences are compared item by item.
        var expectedHooks = new[] { rig, rig.Find("Arm")!, rig.Find("Arm/Hand")! }.Select(o => o.GetComponent<HookProbe>()!).ToList();

        Assert.Equal(expectedHooks, link.allHooks);
        Assert.Equal(expectedHooks, link.hookArray);
        // The inactive instance Ball2 is collected too: collect is what a designer tool would fill in.
        Assert.Equal(new[] { "Ball1", "Ball2", "Ball" }, link.balls.Select(b => b.Name));
    }

    [Fact]
    public void Nested_instance_takes_its_template_values_then_the_overrides()
    {
        using var a = new FixtureAssets();
        var rig = a.Library.Instantiate("rig");

        var ball1 = rig.Find("Ball1")!;
        var b1 = ball1.GetComponent<TplBall>()!;
        Assert.Equal(Hue.Red, b1.colorType);
        Assert.Same(ball1.Find("Visual"), b1.visual);        // the nested template's ref: relative to the instance
        Assert.Same(rig, b1.owner);                           // the override's ref: relative to the file it is written in
        Assert.Equal(new Vector3(-1.5f, 2.6f, 0), ball1.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), ball1.Find("Visual")!.Transform.LocalScale);
        // Visual holds two components of the same type, so they are told apart by index. They must
        // end up different, one disabled and white, the other enabled and green, which shows that
        // a value meant for one does not spill onto the other. The cast throws if Visual ever
        // gains a component of another type.
        var renderers = ball1.Find("Visual")!.Components.Cast<TplRenderer>().ToList();
        Assert.False(renderers[0].Enabled);
        Assert.Equal(Color.White, renderers[0].tint);
        Assert.True(renderers[1].Enabled);
        Assert.Equal(new Color(0, 1, 0), renderers[1].tint);

        // A variant (a template whose root is an instance), placed inactive, keeps its own override.
        var ball2 = rig.Find("Ball2")!;
        Assert.False(ball2.ActiveSelf);
        Assert.Equal(Hue.Red, ball2.GetComponent<TplBall>()!.colorType);
        // Each instance's own reference must land inside that instance: Ball2's visual is the one
        // under Ball2, not the one under Ball1.
        Assert.Same(ball2.Find("Visual"), ball2.GetComponent<TplBall>()!.visual);

        // An instance without a name takes its template's root name and none of the overrides above.
        var plain = rig.Find("Ball")!;
        Assert.Equal(Hue.Blue, plain.GetComponent<TplBall>()!.colorType);
        Assert.Equal(Color.Black, plain.Find("Visual")!.Components.Cast<TplRenderer>().Last().tint);
        Assert.Equal("a variant of the plain ball", a.Library.Load("balls/red").GetMetadata<string>("note"));
    }

    [Fact]
    public void Creation_hooks_run_depth_first_inside_the_call_and_see_resolved_references()
    {
        using var a = new FixtureAssets();
        a.Library.Instantiate("rig");

        // Arm's hook runs before Hand's and can already print Hand's path, while Hand points back
        // to Rig. References in both directions are therefore resolved before the first hook runs.
        // The whole log is compared, so an extra line from anywhere would fail the test too.
        Assert.Equal(
            ["create Rig peer=none", "create Rig/Arm peer=Rig/Arm/Hand", "create Rig/Arm/Hand peer=Rig"],
            a.Lines.Lines.Select(l => l.Text));
        Assert.Equal(0, a.Runtime.ErrorCount);
    }

    [Fact]
    public void A_creation_hook_may_copy_a_template_whose_hooks_run_inside_that_call()
    {
        using var t = new TempAssets(new Dictionary<string, string>
        {
            ["templates/managers.json"] = """
                { "children": [
                    { "name": "Ball1", "template": "hooked" },
                    { "name": "Spawner", "components": [{ "type": "SpawnerProbe", "spawn": { "template": "hooked" }, "firstBall": { "ref": "Ball1" } }] },
                    { "name": "After", "components": [{ "type": "HookProbe" }] } ] }
                """,
            ["templates/hooked.json"] = """{ "components": [{ "type": "TplBall" }, { "type": "HookProbe" }] }""",
        });
        // The root has no name in its file, so the paths start with the template's name. Spawner's
        // hook logs, then copies "hooked"; the copy's own hook runs before Instantiate returns,
        // which puts its line between the two spawner lines. Only then does the outer template go
        // on to After.
        t.Library.Instantiate("managers");

        Assert.Equal(
        [
            "create managers/Ball1 peer=none",
            "spawner managers/Spawner first=Ball1",
            "create managers/Spawner/hooked peer=none",
            "spawned under managers/Spawner",
            "create managers/After peer=none",
        ], t.Lines.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Components_of_an_object_created_inactive_get_their_creation_hook_on_first_activation()
    {
        using var t = new TempAssets(new Dictionary<string, string>
        {
            ["templates/sleepy.json"] = """
                { "components": [{ "type": "HookProbe" }],
                  "children": [{ "name": "Later", "active": false, "components": [{ "type": "HookProbe", "peer": { "ref": "" } }] }] }
                """,
        });
        var root = t.Library.Instantiate("sleepy");
        // Later is inactive, so only the root has logged by the time Instantiate returns.
        Assert.Equal(["create sleepy peer=none"], t.Lines.Lines.Select(l => l.Text));

        // The hook runs inside SetActive, so its line can be read straight after, and the
        // reference to the root is still resolved by then.
        root.Find("Later")!.SetActive(true);
        Assert.Equal("create sleepy/Later peer=sleepy", t.Lines.Lines[^1].Text);
    }

    [Fact]
    public void A_copy_under_a_parent_takes_the_given_local_pose_and_fresh_lists()
    {
        using var a = new FixtureAssets();
        var parent = a.Runtime.CreateObject("Holder");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var turn = MathUtil.FromEulerDegrees(0, 0, 30);

        // The 30 degree turn differs from the template's own 90 degrees about Z, so the rotation
        // check below tells the passed pose from the template's.
        var first = a.Library.Load("kinds").Instantiate(parent, new Vector3(1, 2, 3), turn);
        var second = a.Library.Load("kinds").Instantiate(parent);

        Assert.Same(parent, first.Parent);
        // World position: the parent's 10 plus the local 1 gives x = 11.
        Assert.Equal(new Vector3(11, 2, 3), first.Transform.Position);
        Near(turn, first.Transform.LocalRotation);
        // Without a pose the copy keeps the local position written in the template.
        Assert.Equal(new Vector3(1, 2, 3), second.Transform.LocalPosition);
        var k1 = first.GetComponent<KindsProbe>()!;
        var k2 = second.GetComponent<KindsProbe>()!;
        // Lists and the objects in them belong to one copy, so changing one instance's palette
        // cannot change another's. Settings is a shared record and stays the same object in both.
        Assert.NotSame(k1.palette, k2.palette);
        Assert.NotSame(k1.palette[0], k2.palette[0]);
        Assert.NotSame(k1.stars, k2.stars);
        Assert.Same(k1.settings, k2.settings);
    }

    [Fact]
    public void Templates_are_cached_by_name_and_reachable_as_assets()
    {
        using var a = new FixtureAssets();
        var ball = a.Library.Load("balls/ball");
        Assert.Same(ball, a.Library.Load("balls/ball"));
        // The runtime's asset lookup goes through the same cache, so both routes give one object.
        Assert.Same(ball, a.Runtime.Assets.Get<Template>("balls/ball"));
        Assert.Same(a.Library, a.Runtime.Templates);
        // A missing name yields false here instead of an exception.
        Assert.False(a.Runtime.Assets.TryGet<Template>("balls/none", out _));
        Assert.True(ball.RootHasComponent<TplBall>());
        // TplRenderer is on the child Visual, and only the root's components count.
        Assert.False(ball.RootHasComponent<TplRenderer>());
        Assert.Equal(["balls/ball", "balls/red", "kinds", "rig"], a.Library.ListNames());
        // Four templates are listed just above, so an empty result cannot be the list of what was
        // loaded.
        Assert.Empty(a.Library.LoadAll());
    }

    [Fact]
    public void Root_metadata_is_read_with_the_value_rules()
    {
        using var a = new FixtureAssets();
        var kinds = a.Library.Load("kinds");
        Assert.Equal(["solution", "note"], kinds.MetadataKeys);
        Assert.Equal(["Block1", "Block2"], kinds.GetMetadata<List<string>>("solution"));
        Assert.False(kinds.TryGetMetadata<string>("missing", out _));
        var wrong = Assert.Throws<TemplateException>(() => kinds.GetMetadata<int>("note"));
        // The message carries the file, the line and the JSON path. Adding or removing lines above
        // the note in kinds.json shifts the 43.
        Assert.Equal("templates/kinds.json:43: $.note: expected an integer, got a string", wrong.Message);
    }

    [Fact]
    public void Copying_for_a_root_component_returns_it_or_creates_nothing()
    {
        using var a = new FixtureAssets();
        var ball = a.Library.Load("balls/ball").Instantiate<TplBall>();
        Assert.Equal("Ball", ball.Name);

        var ex = Assert.Throws<TemplateException>(() => a.Library.Load("balls/ball").Instantiate<LinkProbe>());
        Assert.Contains("expected a LinkProbe component on the root (it has: TplBall)", ex.Message);
        // The one root is the ball from the first copy: the failed call must leave no half-made
        // object behind.
        Assert.Single(a.Runtime.Roots);
    }
}
