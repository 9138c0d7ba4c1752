/*
 * Checks that the predicate given to ScriptRunner.FindObject settles which of two objects named
 * "Top" is returned, one under an interface parent and one under a plain scene parent.
 */
using Turnfall.Engine.Hosting;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Hosting;

public sealed class ScriptNameTests
{
    [Fact]
    public void Tap_object_prefers_scene_objects_and_click_prefers_interface_objects_of_the_same_name()
    {
        using var runtime = new GameRuntime();
        var ui = runtime.CreateObject("UI", rect: true).CreateChild("Top", rect: true);
        var scene = runtime.CreateObject("Level").CreateChild("Top");

        Assert.Same(scene, ScriptRunner.FindObject(runtime, "Top", o => o.RectTransform is null));
        Assert.Same(ui, ScriptRunner.FindObject(runtime, "Top", o => o.RectTransform is not null));
        // Both names match here too, and without a predicate the interface object is returned.
        Assert.Same(ui, ScriptRunner.FindObject(runtime, "Top"));
    }
}
