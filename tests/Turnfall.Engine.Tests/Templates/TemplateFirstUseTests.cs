/*
 * Checks when a template named by another template's field gets read. Each test writes a holder
 * and two named files, instantiates the holder, rewrites files on disk, then looks at which text
 * the templates in the KindsProbe list carry. The names in the JSON act as version marks: an Old
 * name means the file was read early, a New one that it was read at first use.
 */
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

/// <summary>A library that reads a template named by a field only when it is first used.</summary>
public class TemplateFirstUseTests
{
    private const string Holder = """{ "components": [{ "type": "KindsProbe", "templates": [{ "template": "a" }, { "template": "b" }] }] }""";

    /// <summary>
    /// The name goes into the JSON unescaped, so it must not hold quotes or backslashes.
    /// </summary>
    private static string Named(string name) => $$"""{ "name": "{{name}}", "components": [{ "type": "HookProbe" }] }""";

    private static TempAssets Assets(string a, string b)
    {
        var assets = new TempAssets(new Dictionary<string, string>
        {
            ["templates/holder.json"] = Holder,
            ["templates/a.json"] = a,
            ["templates/b.json"] = b,
        });
        // Has to be set before the holder is instantiated, since that is when its references are
        // met.
        assets.Library.LoadReferencesOnFirstUse = true;
        return assets;
    }

    [Fact]
    public void A_named_template_is_read_when_first_used_and_stays_the_one_object_of_its_name()
    {
        using var assets = Assets(Named("OldA"), Named("OldB"));
        var probe = assets.Library.Instantiate("holder").GetComponent<KindsProbe>()!;
        Assert.Equal(2, assets.Library.PendingReferences);

        // Written after the holder named them: what is read is what the files say at first use.
        assets.Write("templates/a.json", Named("NewA"));
        assets.Write("templates/b.json", Named("NewB"));
        var a = probe.templates[0];
        Assert.Equal("NewA", a.Instantiate().Name);
        Assert.Same(a, assets.Library.Load("a"));
        // Using "a" settled only that reference, so the count drops from 2 to 1.
        Assert.Equal(1, assets.Library.PendingReferences);

        // The one reference left fits within the 5 asked for, and the result is 0.
        Assert.Equal(0, assets.Library.LoadPendingReferences(5));
        Assert.Same(probe.templates[1], assets.Library.Load("b"));
        Assert.Equal("NewB", probe.templates[1].RootName);
    }

    [Fact]
    public void A_file_broken_at_first_use_fails_there_and_is_read_again_once_mended()
    {
        using var assets = Assets(Named("A"), "{ \"name\": ");
        var probe = assets.Library.Instantiate("holder").GetComponent<KindsProbe>()!;
        var b = probe.templates[1];

        var error = Assert.Throws<TemplateException>(() => b.Instantiate());
        Assert.Contains("templates/b.json", error.Message, StringComparison.Ordinal);
        // The template keeps the very exception that was thrown.
        Assert.Same(error, b.LoadError);
        Assert.Throws<TemplateException>(() => assets.Library.Load("b"));

        assets.Write("templates/b.json", Named("Mended"));
        Assert.Equal("Mended", assets.Library.Load("b").Instantiate().Name);
        // The field keeps the broken one, as a field that named a broken file always did.
        Assert.NotNull(b.LoadError);
    }

    [Fact]
    public void Without_the_setting_a_named_template_is_read_when_named()
    {
        using var assets = Assets(Named("OldA"), Named("OldB"));
        assets.Library.LoadReferencesOnFirstUse = false;
        var probe = assets.Library.Instantiate("holder").GetComponent<KindsProbe>()!;
        assets.Write("templates/a.json", Named("NewA"));

        // Both files were read while the holder was instantiated, so the later rewrite of "a" goes
        // unseen.
        Assert.Equal(0, assets.Library.PendingReferences);
        Assert.Equal("OldA", probe.templates[0].Instantiate().Name);
    }
}
