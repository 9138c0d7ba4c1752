/*
 * Covers settings records: how one instance is shared, how a bad or missing file is reported, and
 * what happens when a record names a template. The good cases use the fixture files and compare
 * the instance from Records with those reached through Runtime.Assets and through a component. The
 * bad cases write their own JSON into a temporary assets folder.
 */
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

public class RecordLoaderTests
{
    [Fact]
    public void A_record_is_read_once_and_shared_by_code_assets_and_templates()
    {
        using var a = new FixtureAssets();
        // Without a name, Load uses the type's name; the call with "TplSettings" below gives the
        // same instance.
        var settings = a.Library.Records.Load<TplSettings>();

        Assert.Equal(2.5f, settings.winDelay);
        Assert.Same(a.Library.Load("balls/ball"), settings.spawn);
        Assert.Same(a.Red, settings.material);
        Assert.Same(settings, a.Library.Records.Load<TplSettings>("TplSettings"));
        Assert.Same(settings, a.Runtime.Assets.Get<TplSettings>("TplSettings"));
        Assert.Same(settings, a.Library.Instantiate("kinds").GetComponent<KindsProbe>()!.settings);
        // Two records that name each other resolve to the same two instances.
        Assert.Equal(25, settings.other!.coins);
        // The two records refer to each other, so a load that began anew at each reference would
        // never end.
        Assert.Same(settings, settings.other.back);
        Assert.Equal(["TplOther", "TplSettings"], a.Library.Records.ListNames());
    }

    [Fact]
    public void A_registered_record_type_is_an_asset_kind_before_its_first_load()
    {
        using var a = new FixtureAssets();
        // A type that is neither registered nor loaded is unknown to the assets, even though its
        // file exists.
        Assert.False(a.Runtime.Assets.TryGet<TplOther>("TplOther", out _));

        a.Library.Records.Register<TplOther>();

        // No Load call is needed before this Get. A name without a file still gives false from
        // TryGet, not an exception.
        Assert.Equal(25, a.Runtime.Assets.Get<TplOther>("TplOther").coins);
        Assert.False(a.Runtime.Assets.TryGet<TplOther>("Missing", out _));
    }

    [Theory]
    [InlineData("""{ "winDelay": 1, "winDelai": 2 }""", "$.winDelai", "TplSettings has no designer field \"winDelai\" (valid: material, other, spawn, winDelay)")]
    [InlineData("""{ "spawn": { "template": "nope" } }""", "$.spawn.template", "no template \"nope\"")]
    [InlineData("""{ "spawn": { "ref": "A" } }""", "$.spawn", "expected { \"template\": \"name\" }, got a ref reference")]
    [InlineData("""{ "material": { "asset": "missing" } }""", "$.material", "no TplMaterial asset named \"missing\" is registered")]
    [InlineData("[1, 2]", "$", "expected an object (TplSettings), got an array")]
    public void A_bad_record_names_its_file_and_path_and_is_not_cached(string json, string path, string problem)
    {
        using var t = new TempAssets(new Dictionary<string, string> { ["settings/S.json"] = json });

        var ex = Assert.Throws<TemplateException>(() => t.Library.Records.Load<TplSettings>("S"));

        Assert.Equal("settings/S.json", ex.File);
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains(problem, ex.Problem);
        // The failed load must leave nothing in the cache, so the same library reads the corrected
        // file and finds 4.
        t.Write("settings/S.json", """{ "winDelay": 4 }""");
        Assert.Equal(4f, t.Library.Records.Load<TplSettings>("S").winDelay);
    }

    [Fact]
    public void A_missing_record_is_reported_by_name()
    {
        using var t = new TempAssets();
        var ex = Assert.Throws<TemplateException>(() => t.Library.Records.Load<TplSettings>("Nothing"));
        Assert.Equal("settings/Nothing.json: $: no settings record \"Nothing\": the file does not exist", ex.Message);
        // Here the type is refused, not the file, hence an ArgumentException instead of a
        // TemplateException.
        Assert.Throws<ArgumentException>(() => t.Library.Records.Load<HookProbe>("x"));
    }

    [Theory]
    [InlineData("{ \"name\": \"A\", \"name\": \"B\" }", "templates/broken.json:1: $.name: the key \"name\" appears twice")]
    [InlineData("{ \"components\": [{ \"type\": \"RigidBody\", \"mass\": 0 }] }", "templates/broken.json:1: $.components[0].mass: 0 is out of range")]
    public void A_record_naming_a_broken_template_loads_and_copying_that_template_names_its_file(string broken, string expected)
    {
        using var t = new TempAssets(new Dictionary<string, string>
        {
            ["settings/S.json"] = """{ "winDelay": 2, "spawn": { "template": "broken" } }""",
            ["templates/broken.json"] = broken,
        });

        // A template that exists but is broken does not fail the record, unlike a name with no
        // template at all: spawn is set and carries the problem in LoadError.
        var record = t.Library.Records.Load<TplSettings>("S");

        Assert.Equal(2f, record.winDelay);
        Assert.NotNull(record.spawn!.LoadError);
        // The problem surfaces when a copy is asked for, and names the template's file, not the
        // record that led to it.
        var ex = Assert.Throws<TemplateException>(() => record.spawn.Instantiate());
        Assert.StartsWith(expected, ex.Message);
        // A failed copy must not leave a partly built object in the runtime.
        Assert.Empty(t.Runtime.Roots);
    }
}
