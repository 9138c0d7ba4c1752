/*
 * Covers reading physics materials from JSON, first one text at a time through Parse, then a whole
 * folder through RegisterAll. Parse throws a FormatException on bad input, while RegisterAll turns
 * a bad file into a log line and carries on with the others. The folder tests therefore collect
 * log lines in a memory sink and compare them with what ended up in the asset registry. The last
 * test runs the same path over the repository's own assets.
 */
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Tests.Rendering;

namespace Turnfall.Engine.Tests.Physics;

public class PhysicsMaterialLoaderTests
{
    /// <summary>
    /// A key left out takes its default, friction 0.3 or bounciness 0. Comments and a trailing
    /// comma are accepted, and a bounciness of exactly 1 is still in range.
    /// </summary>
    [Theory]
    [InlineData("""{ "friction": 0.5, "bounciness": 0.25 }""", 0.5f, 0.25f)]
    [InlineData("""{ /* both optional */ }""", 0.3f, 0f)]
    [InlineData("""{ "bounciness": 1, }""", 0.3f, 1f)]
    public void A_material_file_gives_its_friction_and_bounciness(string json, float friction, float bounciness)
    {
        var m = PhysicsMaterialLoader.Parse(json, "physics/x.json");
        Assert.Equal((friction, bounciness), (m.friction, m.bounciness));
    }

    /// <summary>
    /// The message is compared whole: file, JSON path, then what was expected. A wrong type reads
    /// the same as a number out of range, and a misspelt key is refused rather than ignored, which
    /// would silently leave the default in force.
    /// </summary>
    [Theory]
    [InlineData("""{ "friction": -0.1 }""", "physics/x.json: $.friction: expected a number, 0 or more")]
    [InlineData("""{ "bounciness": 1.5 }""", "physics/x.json: $.bounciness: expected a number from 0 to 1")]
    [InlineData("""{ "bounciness": "none" }""", "physics/x.json: $.bounciness: expected a number from 0 to 1")]
    [InlineData("""{ "fricton": 0.2 }""", "physics/x.json: $.fricton: unknown key (expected friction or bounciness)")]
    [InlineData("""[0.3, 0]""", "physics/x.json: $: expected an object")]
    public void A_bad_material_file_is_refused_naming_the_file_and_the_place(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => PhysicsMaterialLoader.Parse(json, "physics/x.json"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Registering_a_folder_keeps_the_good_files_and_logs_each_bad_one_by_name()
    {
        // A fresh folder with a unique name keeps parallel runs apart; the finally block removes
        // it even when an assertion fails.
        string root = Directory.CreateTempSubdirectory("turnfall-physics-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "physics", "props"));
            File.WriteAllText(Path.Combine(root, "physics", "ball.json"), """{ "friction": 0.4 }""");
            // The subfolder becomes part of the asset name and the extension is dropped, giving
            // "props/rubber".
            File.WriteAllText(Path.Combine(root, "physics", "props", "rubber.json"), """{ "bounciness": 0.8 }""");
            File.WriteAllText(Path.Combine(root, "physics", "broken.json"), """{ "friction": """);
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            var assets = new AssetRegistry();

            // The result counts the materials registered, 2 of the 3 files; the broken one does
            // not stop the rest.
            Assert.Equal(2, PhysicsMaterialLoader.RegisterAll(assets, root, log));

            Assert.Equal(0.4f, assets.Get<PhysicsMaterial>("ball").friction);
            Assert.Equal(0.8f, assets.Get<PhysicsMaterial>("props/rubber").bounciness);
            Assert.False(assets.TryGet<PhysicsMaterial>("broken", out _));
            var error = Assert.Single(sink.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.StartsWith("physics/broken.json:1: $.friction:", error.Text);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_missing_folder_registers_nothing_and_says_where_it_looked()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        // Nothing creates this folder, so the physics folder below it is missing as well.
        string root = Path.Combine(Path.GetTempPath(), "turnfall-no-such-assets");

        Assert.Equal(0, PhysicsMaterialLoader.RegisterAll(new AssetRegistry(), root, log));

        // A missing folder is a warning and a count of 0, not an exception, and the text carries
        // the full path searched.
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.Combine(root, "physics"), warning.Text);
    }

    [Fact]
    public void Every_shipped_material_loads_without_an_error()
    {
        string assetsRoot = Path.Combine(MaterialTests.FindRepoRoot(), AssetPaths.FolderName);
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        var assets = new AssetRegistry();

        PhysicsMaterialLoader.RegisterAll(assets, assetsRoot, log);

        // Any line at all fails the test, so a warning about a missing folder cannot pass for
        // success.
        Assert.Empty(sink.Lines);
        // The name is also the failure message, so a failed run tells which material is missing.
        foreach (var name in new[] { "ball", "block", "cup" }) Assert.True(assets.TryGet<PhysicsMaterial>(name, out _), name);
    }
}
