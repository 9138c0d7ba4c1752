/*
 * Checks how MeshRenderer components obtain their meshes and how RenderRegistry lists what is to
 * be drawn. Each test builds a GameRuntime, attaches components to scene objects, changes their
 * fields or state and reads the result back. The using declarations dispose the runtime when the
 * test ends.
 */
using System.Numerics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Rendering;

public class MeshRendererTests
{
    [Fact]
    public void Renderers_with_equal_fields_share_one_mesh_and_a_changed_field_builds_another()
    {
        using var rt = new GameRuntime();
        var a = rt.CreateObject("A").AddComponent<MeshRenderer>();
        var b = rt.CreateObject("B").AddComponent<MeshRenderer>();
        a.size = b.size = new Vector3(3, 0.5f, 1);
        // Same compares references, so building two identical meshes would fail here.
        Assert.Same(a.Mesh, b.Mesh);
        b.size = new Vector3(2, 0.5f, 1);
        Assert.NotSame(a.Mesh, b.Mesh);
        // A width of 2 gives an upper bound of 1, which shows that the mesh was rebuilt from the
        // new size.
        Assert.Equal(1f, b.Mesh.BoundsMax.X, 4);
    }

    [Theory]
    [InlineData(MeshKind.Sphere)]
    [InlineData(MeshKind.BevelledBox)]
    public void Shadow_stand_in_is_coarser_with_nearly_the_same_bounds(MeshKind kind)
    {
        using var rt = new GameRuntime();
        var r = rt.CreateObject("R").AddComponent<MeshRenderer>();
        // Radius and size are both set for either kind, so one body serves the sphere and the box.
        r.mesh = kind;
        r.radius = 0.45f;
        r.size = new Vector3(2.5f, 0.45f, 1.2f);
        var full = r.Mesh;
        var coarse = r.ShadowCasterMesh;
        Assert.True(coarse.TriangleCount < full.TriangleCount);
        // The allowance is 8% of the full mesh's diagonal. For a box of 2.5 x 0.45 x 1.2 the
        // diagonal is about 2.81, which allows about 0.22.
        float tolerance = 0.08f * (full.BoundsMax - full.BoundsMin).Length();
        Assert.True(Vector3.Distance(full.BoundsMax, coarse.BoundsMax) < tolerance, $"{full.BoundsMax} vs {coarse.BoundsMax}");
        Assert.True(Vector3.Distance(full.BoundsMin, coarse.BoundsMin) < tolerance, $"{full.BoundsMin} vs {coarse.BoundsMin}");
    }

    [Fact]
    public void Only_enabled_renderers_and_lights_are_listed_for_drawing()
    {
        using var rt = new GameRuntime();
        var o = rt.CreateObject("Block");
        var r = o.AddComponent<MeshRenderer>();
        var light = rt.CreateObject("Sun").AddComponent<Light>();
        var registry = RenderRegistry.Of(rt);
        Assert.Equal(new[] { r }, registry.MeshRenderers);
        Assert.Same(light, registry.MainLight);
        // The two ways of dropping out are covered separately: the renderer through its own flag,
        // the light through its deactivated object. The registry fetched earlier must reflect both
        // without being fetched again.
        r.Enabled = false;
        light.SceneObject.SetActive(false);
        Assert.Empty(registry.MeshRenderers);
        Assert.Null(registry.MainLight);
        // Destroying an object whose renderer is already disabled must not bring it back into the
        // list.
        o.DestroyImmediate();
        Assert.Empty(registry.MeshRenderers);
    }
}
