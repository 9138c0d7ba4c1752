/*
 * Checks how a renderer arrives at its final surface and how material files are read. A renderer
 * names a shared material, may hold its own instance of it, and may lay property overrides on top;
 * ResolveSurface combines these at each call, and the first tests change one layer and look at
 * both renderers. The later tests write JSON files to a temporary folder or pass text straight to
 * the parser, then check values, caching and the exact place named in an error. The last one
 * parses the repository's own material files.
 */
using Turnfall.Engine.Logging;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;

namespace Turnfall.Engine.Tests.Rendering;

public class MaterialTests
{
    private static readonly Color Mint = Color.FromHex("#7FD1B9");
    private static readonly Color Coral = Color.FromHex("#FF7F6B");

    /// <summary>
    /// Gives two renderers the same registered material. The caller owns the runtime and must
    /// dispose it, which is why the tests wrap their bodies in using (rt).
    /// </summary>
    private static (GameRuntime Runtime, Material Blocks, MeshRenderer A, MeshRenderer B) TwoBlocks()
    {
        var rt = new GameRuntime();
        var blocks = new Material("blocks") { Color = Mint };
        rt.Assets.Register("blocks", blocks);
        var a = rt.CreateObject("A").AddComponent<MeshRenderer>();
        var b = rt.CreateObject("B").AddComponent<MeshRenderer>();
        // The field holds a name, and the renderer finds the material registered under it.
        a.material = b.material = "blocks";
        return (rt, blocks, a, b);
    }

    [Fact]
    public void Changing_a_shared_material_changes_every_renderer_that_shares_it()
    {
        var (rt, blocks, a, b) = TwoBlocks();
        using (rt)
        {
            Assert.Same(blocks, a.SharedMaterial);
            // Nothing is assigned to the renderers again: both see the new colour because they
            // resolve the same object.
            blocks.Color = Coral;
            Assert.Equal(Coral, a.ResolveSurface().Color);
            Assert.Equal(Coral, b.ResolveSurface().Color);
        }
    }

    [Fact]
    public void Instance_material_and_overrides_change_one_renderer_and_leave_the_shared_material_alone()
    {
        var (rt, blocks, a, b) = TwoBlocks();
        using (rt)
        {
            // Reading InstanceMaterial gives this renderer a material of its own, so the write
            // reaches neither the other renderer nor the shared object.
            a.InstanceMaterial.Color = Coral;
            Assert.Equal(Coral, a.ResolveSurface().Color);
            Assert.Equal(Mint, b.ResolveSurface().Color);
            Assert.Equal(Mint, blocks.Color);

            b.SetColorOverride(Material.ColorProperty, Color.White);
            b.SetFloatOverride(Material.GlossinessProperty, 0.9f);
            // Only colour and glossiness were overridden, so the specular value must still come
            // from the shared material.
            Assert.Equal(new Surface(Color.White, 0.9f, blocks.Specular, false, false), b.ResolveSurface());

            // After the instance exists, the shared material no longer reaches that renderer.
            blocks.Color = Color.Black;
            Assert.Equal(Coral, a.ResolveSurface().Color);
            // This renderer still shares the material that has just turned black, but its colour
            // override wins.
            Assert.Equal(Color.White, b.ResolveSurface().Color);
        }
    }

    [Fact]
    public void Reading_overrides_changing_one_and_writing_back_keeps_the_others()
    {
        var (rt, _, a, b) = TwoBlocks();
        using (rt)
        {
            a.SetFloatOverride("wobble", 0.25f);
            a.SetColorOverride(Material.ColorProperty, Coral);
            var block = new PropertyOverrides();
            // Fills the block with the renderer's current overrides, so the colour travels along
            // when only "wobble" is changed and the block is written back.
            a.GetPropertyOverrides(block);
            block.SetFloat("wobble", 0.5f);
            a.SetPropertyOverrides(block);
            b.SetPropertyOverrides(block);
            block.SetColor(Material.ColorProperty, Color.Black);   // the renderers hold copies

            // A fresh block shows what the renderer itself stores. The fallbacks 0 and white
            // differ from the expected values, so a lost override cannot pass unnoticed.
            var check = new PropertyOverrides();
            a.GetPropertyOverrides(check);
            Assert.Equal(0.5f, check.GetFloat("wobble", 0));
            Assert.Equal(Coral, check.GetColor(Material.ColorProperty, Color.White));
            Assert.Equal(Coral, b.ResolveSurface().Color);
        }
    }

    [Fact]
    public void Assigning_a_shared_material_drops_the_instance_and_renames_the_field()
    {
        var (rt, _, a, _) = TwoBlocks();
        using (rt)
        {
            a.InstanceMaterial.Color = Coral;
            var red = new Material("ball_red") { Color = Color.FromHex("#E84A5F") };
            // The new material was never registered by name, so the renderer has to use the object
            // it was given; the name field just follows it.
            a.SharedMaterial = red;
            Assert.False(a.HasInstanceMaterial);
            Assert.Equal("ball_red", a.material);
            Assert.Equal(red.Color, a.ResolveSurface().Color);
        }
    }

    [Fact]
    public void Unknown_material_is_logged_once_and_drawn_with_the_default()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        using var rt = new GameRuntime(new RuntimeOptions { Log = log });
        var r = rt.CreateObject("Ghost").AddComponent<MeshRenderer>();
        r.material = "nope";
        var first = r.ResolveSurface();
        // A second resolve must not log again, or the single-warning check below fails.
        r.ResolveSurface();
        Assert.Equal(RenderRegistry.Of(rt).DefaultMaterial.Color, first.Color);
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'nope'") && l.Text.Contains("Ghost"));
    }

    [Fact]
    public void Loader_reads_materials_by_name_and_reports_bad_files_once_at_their_place()
    {
        // The random name keeps parallel or repeated runs out of each other's folder. The runtime
        // is disposed at the end of the try block, before the folder is deleted.
        string root = Path.Combine(Path.GetTempPath(), "turnfall-materials-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        try
        {
            File.WriteAllText(Path.Combine(root, "materials", "glass.json"),
                """{ "color": "#FFFFFF80", "glossiness": 0.9, "translucent": true, "floats": { "fresnel": 0.3 } }""");
            File.WriteAllText(Path.Combine(root, "materials", "broken.json"), "{\n  \"color\": \"teal\" }");
            File.WriteAllText(Path.Combine(root, "materials", "twice.json"), """{ "glossiness": 0.5, "glossiness": 0.6 }""");
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            using var rt = new GameRuntime(new RuntimeOptions { Log = log });
            rt.Assets.Paths = new AssetPaths(root);
            MaterialLoader.Register(rt.Assets);

            var glass = rt.Assets.Get<Material>("glass");
            Assert.True(glass.Translucent);
            // An alpha of 80 in hex is 128 of 255, about 0.502, hence the comparison to two
            // decimals.
            Assert.Equal(0.5f, glass.Color.A, 2);
            Assert.Equal(0.3f, glass.GetFloat("fresnel"));
            Assert.Same(glass, rt.Assets.Get<Material>("glass"));

            // Asking twice proves the failure is remembered: both calls return false, but a single
            // error is logged.
            Assert.False(rt.Assets.TryGet<Material>("broken", out _));
            Assert.False(rt.Assets.TryGet<Material>("broken", out _));
            var error = Assert.Single(sink.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("broken"));
            Assert.StartsWith("materials/broken.json:2: $.color: \"teal\" is not a colour", error.Text);
            Assert.Equal(error.Text, rt.Assets.FailureOf(typeof(Material), "broken")!.Message);
            Assert.False(rt.Assets.TryGet<Material>("twice", out _));
            Assert.Contains(sink.Lines, l => l.Text.StartsWith("materials/twice.json:1: $.glossiness: the key \"glossiness\" appears twice", StringComparison.Ordinal));
            // A file that does not exist is no failure to report: the look-up returns false, and
            // nothing is recorded for it, unlike for a broken file.
            Assert.False(rt.Assets.TryGet<Material>("missing", out _));
            Assert.Null(rt.Assets.FailureOf(typeof(Material), "missing"));
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Covers several kinds of refusal. 1e39 is a valid double and so merely out of range, while
    /// 1e400 exceeds even a double and is not finite. Messages quote the number as written in the
    /// file, and the path leads to the exact array element or nested key.
    /// </summary>
    [Theory]
    [InlineData("{ \"glossiness\": 1.5 }", "$.glossiness: 1.5 is out of range; expected a number from 0 to 1")]
    [InlineData("{ \"color\": [1, 0, 1e39] }", "$.color[2]: 1e39 is out of range; expected a number from 0 to 1")]
    [InlineData("{ \"specular\": 1e400 }", "$.specular: 1e400 is not a finite number")]
    [InlineData("{ \"floats\": { \"wobble\": -1e5 } }", "$.floats.wobble: -1e5 is out of range; expected a number from -10000 to 10000")]
    [InlineData("{ \"name\": \"\\ud800\" }", "$.name: the string holds the lone surrogate escape \\uD800")]
    [InlineData("{ \"colour\": \"#FFF\" }", "$.colour: unknown key")]
    public void Out_of_range_and_unreadable_values_are_refused_at_their_place(string json, string expected)
    {
        var ex = Assert.Throws<AssetLoadException>(() => MaterialLoader.Parse(json, "m", "materials/m.json"));
        Assert.StartsWith("materials/m.json:1: " + expected, ex.Message);
    }

    [Fact]
    public void Every_shipped_material_file_loads()
    {
        string dir = Path.Combine(FindRepoRoot(), "assets", "materials");
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
        // Without this check an empty folder would let the loop pass without testing anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // Cuts the five characters of ".json" and uses forward slashes on every platform, so a
            // file red.json in a folder balls gives "balls/red".
            string name = Path.GetRelativePath(dir, f)[..^5].Replace('\\', '/');
            var m = MaterialLoader.Parse(File.ReadAllText(f), name, "materials/" + name + ".json");
            Assert.Equal(name, m.Name);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a parent holds the solution file, so it works at
    /// any build depth. Past the drive's root the parent is null and the search ends in an
    /// exception.
    /// </summary>
    internal static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Turnfall.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("Turnfall.sln not found above " + AppContext.BaseDirectory);
    }
}
