/*
 * Pins down when component hooks run as objects are created, enabled, updated and destroyed in a
 * GameRuntime. HookRecorder components write entries such as "a:update@2" to the runtime's
 * journal: object name, hook, and the number of frames started so far. A test arranges objects,
 * advances time with RunFixedFrame and compares the journal in exact order, often clearing it
 * first to leave setup entries out. Callbacks such as DuringUpdate and DuringCreate let a test
 * create, destroy or throw in the middle of a hook.
 */
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Scene;

public class ComponentLifecycleTests
{
    /// <summary>
    /// The journal is a live list tied to this runtime, so it can be fetched once and read after
    /// each step.
    /// </summary>
    private static (GameRuntime Runtime, List<string> Journal) NewRuntime()
    {
        var runtime = new GameRuntime();
        return (runtime, HookRecorder.JournalOf(runtime));
    }

    [Fact]
    public void Hooks_run_in_order_across_a_components_life()
    {
        var (runtime, journal) = NewRuntime();
        var o = runtime.CreateObject("a");
        var c = o.AddComponent<HookRecorder>();
        Assert.Equal(new[] { "a:create@0", "a:enable@0" }, journal);

        runtime.RunFixedFrame();
        runtime.RunFixedFrame();
        c.Enabled = false;
        runtime.RunFixedFrame();
        c.Enabled = true;
        runtime.RunFixedFrame();
        // Destroy only marks the object. It still gets its update in frame 5, and the disable and
        // destroy hooks follow at the end of that frame.
        o.Destroy();
        Assert.Contains("a:update@4", journal);
        Assert.True(EngineObject.IsAlive(o));   // still there until the end of the frame
        runtime.RunFixedFrame();

        Assert.Equal(new[]
        {
            "a:create@0", "a:enable@0",
            "a:first@1", "a:update@1",
            "a:update@2",
            "a:disable@2",
            "a:enable@3",
            "a:update@4",
            "a:update@5", "a:disable@5", "a:destroy@5",
        }, journal);
    }

    /// <summary>
    /// The objects are created as p, late, child, but their components as child, late, p. The
    /// expected order matches the components, so neither object age nor parenthood decides it.
    /// </summary>
    [Fact]
    public void Per_frame_hooks_run_in_creation_order_not_hierarchy_order()
    {
        var (runtime, journal) = NewRuntime();
        var parent = runtime.CreateObject("p");
        var late = runtime.CreateObject("late");
        var child = parent.CreateChild("child");
        child.AddComponent<HookRecorder>();
        late.AddComponent<HookRecorder>();
        parent.AddComponent<HookRecorder>();
        runtime.RunFixedFrame();
        journal.Clear();

        runtime.RunFixedFrame();

        Assert.Equal(new[] { "child:update@2", "late:update@2", "p:update@2" }, journal);
    }

    [Fact]
    public void Destroyed_object_is_absent_after_the_end_of_the_frame()
    {
        var (runtime, journal) = NewRuntime();
        var parent = runtime.CreateObject("p");
        var child = parent.CreateChild("c");
        var pc = parent.AddComponent<HookRecorder>();
        var cc = child.AddComponent<HookRecorder>();
        runtime.RunFixedFrame();
        journal.Clear();

        parent.Destroy();
        // The == operator is overloaded: a destroyed object compares equal to null although the
        // variable still holds a reference. Before the frame ends the object must still count as
        // present.
        Assert.False(parent == null);
        Assert.Same(parent, runtime.Find("p"));

        runtime.RunFixedFrame();

        // Disable hooks while the tree is intact, then destruction hooks; children first in both.
        Assert.Equal(new[] { "p:update@2", "c:update@2", "c:disable@2", "p:disable@2", "c:destroy@2", "p:destroy@2" },
            journal);
        // Destroying the parent has to take the child and the components of both with it.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.True(pc == null);
        Assert.True(cc == null);
        Assert.False(EngineObject.IsAlive(cc));
        Assert.Null(runtime.Find("p"));
        Assert.Null(runtime.Find("c"));
        Assert.Empty(runtime.Roots);

        journal.Clear();
        runtime.RunFixedFrame();
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroyed_component_leaves_its_object_and_other_components()
    {
        var (runtime, journal) = NewRuntime();
        var o = runtime.CreateObject("a");
        var first = o.AddComponent<HookRecorder>();
        o.AddComponent<SecondHookRecorder>();
        runtime.RunFixedFrame();

        first.Destroy();
        runtime.RunFixedFrame();
        // Frame 2 still contains the removed component's last hooks, so only frame 3 is compared.
        journal.Clear();
        runtime.RunFixedFrame();

        Assert.True(first == null);
        Assert.False(o == null);
        // With the first recorder gone, asking for HookRecorder returns the SecondHookRecorder, so
        // the lookup accepts a derived type.
        Assert.IsType<SecondHookRecorder>(o.GetComponent<HookRecorder>());
        Assert.Single(o.Components);
        Assert.Equal(new[] { "a.2:update@3" }, journal);
    }

    [Fact]
    public void Object_created_inactive_runs_its_creation_hook_on_first_activation()
    {
        var (runtime, journal) = NewRuntime();
        var parent = runtime.CreateObject("p");
        parent.SetActive(false);
        var o = parent.CreateChild("a");
        o.AddComponent<HookRecorder>();
        runtime.RunFixedFrame();
        runtime.RunFixedFrame();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "a:create@2", "a:enable@2" }, journal);
        runtime.RunFixedFrame();
        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(new[] { "a:create@2", "a:enable@2", "a:first@3", "a:update@3", "a:disable@3", "a:enable@3" }, journal);
    }

    /// <summary>
    /// A component whose create hook never ran gets no destroy hook either, so the hooks stay
    /// paired.
    /// </summary>
    [Fact]
    public void Inactive_object_destroyed_before_activation_gets_no_hooks()
    {
        var (runtime, journal) = NewRuntime();
        var o = runtime.CreateObject("a");
        o.SetActive(false);
        o.AddComponent<HookRecorder>();
        o.Destroy();
        runtime.RunFixedFrame();

        Assert.Empty(journal);
        Assert.True(o == null);
    }

    /// <summary>
    /// Between BeginConstruction and FinishConstruction hooks are held back, so a whole tree can be
    /// assembled first. They then run parent before child, a and a1 ahead of b, although the
    /// components were added in another order. The inactive hidden object gets none.
    /// </summary>
    [Fact]
    public void Finish_construction_runs_creation_hooks_depth_first_before_returning()
    {
        var (runtime, journal) = NewRuntime();
        var root = runtime.BeginConstruction("root", null);
        var a = root.CreateChild("a");
        var a1 = a.CreateChild("a1");
        var b = root.CreateChild("b");
        var counter = root.AddComponent<ChildCounter>();
        root.AddComponent<HookRecorder>();
        b.AddComponent<HookRecorder>();
        a1.AddComponent<HookRecorder>();
        a.AddComponent<HookRecorder>();
        var hidden = b.CreateChild("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<HookRecorder>();
        Assert.Empty(journal);

        runtime.FinishConstruction(root);

        Assert.Equal(new[]
        {
            "root:counter-create@0", "root:create@0", "root:enable@0",
            "a:create@0", "a:enable@0",
            "a1:create@0", "a1:enable@0",
            "b:create@0", "b:enable@0",
        }, journal);
        // Every component of the tree already existed when the first creation hook ran.
        Assert.Equal(5, counter.ChildComponentsSeenAtCreation);
    }

    [Fact]
    public void Component_added_during_a_per_frame_hook_waits_for_the_next_frame()
    {
        var (runtime, journal) = NewRuntime();
        var spawner = runtime.CreateObject("spawner").AddComponent<HookRecorder>();
        runtime.RunFixedFrame();
        spawner.DuringUpdate = s =>
        {
            // The callback removes itself first, so one object is spawned and not one per frame.
            s.DuringUpdate = null;
            runtime.CreateObject("spawned").AddComponent<HookRecorder>();
        };
        journal.Clear();

        runtime.RunFixedFrame();
        Assert.Equal(new[] { "spawner:update@2", "spawned:create@2", "spawned:enable@2" }, journal);
        runtime.RunFixedFrame();

        // In frame 3 the newcomer's first hook comes before the spawner's update, because the
        // first hooks run as a phase of their own ahead of the updates.
        Assert.Equal(new[]
        {
            "spawner:update@2", "spawned:create@2", "spawned:enable@2",
            "spawned:first@3", "spawner:update@3", "spawned:update@3",
        }, journal);
    }

    [Fact]
    public void Destroying_inside_a_per_frame_hook_is_safe()
    {
        var (runtime, journal) = NewRuntime();
        var killer = runtime.CreateObject("killer").AddComponent<HookRecorder>();
        var now = runtime.CreateObject("now").AddComponent<HookRecorder>();
        var later = runtime.CreateObject("later").AddComponent<HookRecorder>();
        var self = runtime.CreateObject("self").AddComponent<HookRecorder>();
        runtime.RunFixedFrame();
        // Covers removal while the update list is being walked. DestroyImmediate runs now's hooks
        // on the spot and cancels its update, whereas later is only marked and still updates. The
        // second killer.Destroy call must add no further entries.
        killer.DuringUpdate = _ =>
        {
            now.SceneObject.DestroyImmediate();
            later.SceneObject.Destroy();
            killer.Destroy();
            killer.Destroy();
        };
        self.DuringUpdate = s => s.SceneObject.DestroyImmediate();
        journal.Clear();

        runtime.RunFixedFrame();
        runtime.RunFixedFrame();

        Assert.Equal(0, runtime.ErrorCount);
        // Deferred removals come last, in the order Destroy was called: later, then killer.
        Assert.Equal(new[]
        {
            "killer:update@2", "now:disable@2", "now:destroy@2",
            "later:update@2",
            "self:update@2", "self:disable@2", "self:destroy@2",
            "later:disable@2", "later:destroy@2", "killer:disable@2", "killer:destroy@2",
        }, journal);
        // Only the component was destroyed on killer, so its object remains as a root.
        Assert.Equal("killer", Assert.Single(runtime.Roots).Name);
    }

    [Fact]
    public void Destroying_inside_creation_hooks_of_a_copy_is_safe()
    {
        var (runtime, journal) = NewRuntime();
        var root = runtime.BeginConstruction("root", null);
        var first = root.CreateChild("first");
        var doomed = root.CreateChild("doomed");
        var last = root.CreateChild("last");
        // The callback can be set after AddComponent because the create hook is held back until
        // FinishConstruction.
        first.AddComponent<HookRecorder>().DuringCreate = _ =>
        {
            doomed.DestroyImmediate();
            last.Destroy();
        };
        doomed.AddComponent<HookRecorder>();
        last.AddComponent<HookRecorder>();

        runtime.FinishConstruction(root);
        runtime.RunFixedFrame();

        Assert.Equal(0, runtime.ErrorCount);
        // doomed leaves no entry, since it was gone before its create hook was due. last was only
        // marked, so it is created, enabled and updated through frame 1 and removed at the end of
        // it.
        Assert.Equal(new[]
        {
            "first:create@0", "first:enable@0",
            "last:create@0", "last:enable@0",
            "first:first@1", "last:first@1", "first:update@1", "last:update@1",
            "last:disable@1", "last:destroy@1",
        }, journal);
        Assert.True(doomed == null);
        Assert.True(last == null);
        Assert.Single(root.Children);
    }

    /// <summary>
    /// The exception must not leave RunFixedFrame: it is counted in ErrorCount and the next
    /// component still updates. The recorder writes its entry before calling the callback, so
    /// bad:update@2 appears despite the throw.
    /// </summary>
    [Fact]
    public void Throwing_hook_is_reported_and_the_others_still_run()
    {
        var (runtime, journal) = NewRuntime();
        var bad = runtime.CreateObject("bad").AddComponent<HookRecorder>();
        runtime.CreateObject("good").AddComponent<HookRecorder>();
        runtime.RunFixedFrame();
        bad.DuringUpdate = _ => throw new InvalidOperationException("boom");
        journal.Clear();

        runtime.RunFixedFrame();

        Assert.Equal(1, runtime.ErrorCount);
        Assert.Equal(new[] { "bad:update@2", "good:update@2" }, journal);
    }
}
