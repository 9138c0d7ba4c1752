/*
 * Checks that a template or record name that is empty, or has a form that could lead out of the
 * assets folder, is refused both when code passes it and when loaded data contains it.
 */
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

public class AssetNameTests
{
    [Theory]
    [InlineData("../outside", "'..' segment")]
    [InlineData("balls/../../outside", "'..' segment")]
    [InlineData("./ball", "'.' segment")]
    [InlineData("/etc/passwd", "is absolute")]
    [InlineData("balls\\ball", "backslash")]
    [InlineData("balls//ball", "empty segment")]
    [InlineData("balls/", "empty segment")]
    [InlineData("C:ball", "contains ':'")]
    [InlineData("", "the name is empty")]
    [InlineData("ball\n", "control character")]
    public void Names_that_could_leave_the_assets_folder_are_refused(string name, string problem)
    {
        // outside.json lies one level above the templates and settings folders, so "../outside"
        // would reach a real file if the name were not checked. Matching the problem text tells a
        // refusal from a file that is merely missing.
        using var t = new TempAssets(new Dictionary<string, string> { ["outside.json"] = "{}", ["settings/ok.json"] = "{}" });

        var template = Assert.Throws<TemplateException>(() => t.Library.Load(name));
        var record = Assert.Throws<TemplateException>(() => t.Library.Records.Load<TplOther>(name));

        Assert.Contains(problem, template.Problem);
        Assert.Contains(problem, record.Problem);
        // Exists answers false for a bad name, where Load throws.
        Assert.False(t.Library.Exists(name));
        Assert.False(t.Library.Records.Exists(name));
    }

    [Theory]
    [InlineData("""{ "children": [{ "template": "../outside" }] }""", "$.children[0].template")]
    [InlineData("""{ "components": [{ "type": "KindsProbe", "ballTemplate": { "template": "/tmp/x" } }] }""", "$.components[0].ballTemplate.template")]
    [InlineData("""{ "components": [{ "type": "KindsProbe", "settings": { "settings": "..\\x" } }] }""", "$.components[0].settings.settings")]
    public void Unsafe_names_written_in_data_are_refused_at_load_time(string json, string path)
    {
        using var t = new TempAssets(new Dictionary<string, string> { ["templates/t.json"] = json, ["outside.json"] = "{}" });
        var ex = Assert.Throws<TemplateException>(() => t.Library.Load("t"));
        // The path leads to the name itself, not to the object around it.
        Assert.Equal(path, ex.JsonPath);
        Assert.Contains("the name", ex.Problem);
    }
}
