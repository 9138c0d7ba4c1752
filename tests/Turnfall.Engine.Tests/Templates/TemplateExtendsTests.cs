/*
 * Exercises "extends" by loading levels/one on top of a shared base level and inspecting either
 * the loaded template or the objects made from it. The facts go through root keys, components,
 * children, template instances and references in turn, the last also with a second level extending
 * the first. A table of broken levels then drives a theory that checks the file, path and line of
 * the error, and a final fact does the same for a mistake in the base itself.
 */
using System.Numerics;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

/// <summary>A template that extends another: the merge rules (root keys, components by type, children by name and in
/// the file's order, instances and their overrides), references resolved in the merged tree, and the errors.</summary>
public class TemplateExtendsTests
{
    /// <summary>
    /// Both colours start out red. The base level's "Miss" instance overrides them to Blue and
    /// #00FF00, so a test can tell whether the base's overrides survived a merge.
    /// </summary>
    private const string Ball = """
        { "name": "Ball", "components": [{ "type": "TplBall", "colorType": "Red" }],
          "children": [{ "name": "Visual", "components": [{ "type": "TplRenderer", "tint": "#FF0000" }] }] }
        """;

    /// <summary>A base in the shape of a level's: wiring on the root, frame objects around an empty slot.</summary>
    private const string Base = """
        { "name": "Base", "note": "the base's own note", "credits": "base team",
          "position": [1, 2, 3],
          "components": [
            { "type": "KindsProbe", "count": 3, "speed": 0.5, "label": "base" },
            { "type": "LinkProbe", "hand": { "ref": "Platform" }, "balls": { "collect": "TplBall" } },
            { "type": "KindsProbe", "count": 30 } ],
          "children": [
            { "name": "Cameras", "children": [{ "name": "Start", "position": [0, 1, 13] }, { "name": "Win", "position": [0, 2, 15] }] },
            { "name": "Bar", "position": [0, 5, 0] },
            { "name": "Platform", "position": [0, -2, 0], "components": [{ "type": "KindsProbe", "count": 1, "label": "slab" }] },
            { "name": "Miss", "template": "ball", "position": [0, -5, 0], "overrides": { "TplBall": { "colorType": "Blue" }, "Visual:TplRenderer": { "tint": "#00FF00" } } } ] }
        """;

    /// <summary>
    /// The given text becomes levels/one, the template the facts load first. Tests that need
    /// further templates write them afterwards, before the first load that refers to them.
    /// </summary>
    private static TempAssets Assets(string level) => new(new Dictionary<string, string>
    {
        ["templates/ball.json"] = Ball,
        ["templates/levels/base.json"] = Base,
        ["templates/levels/one.json"] = level,
    });

    /// <summary>
    /// Joins the direct children's names in order, so one comparison checks both which children
    /// exist and their sequence.
    /// </summary>
    private static string Names(SceneObject o) => string.Join(", ", o.Children.Select(c => c.Name));

    /// <summary>
    /// A root key is replaced whole: position [0, 0, 9] takes over from [1, 2, 3]. "credits", which
    /// the level leaves out, comes through from the base. The root's name does not: with no name of
    /// its own the level is called "one", after its file, and not "Base".
    /// </summary>
    [Fact]
    public void Root_keys_replace_the_base_values_and_name_and_note_stay_with_their_file()
    {
        using var t = Assets("""{ "extends": "levels/base", "note": "mine", "solution": ["A"], "position": [0, 0, 9] }""");
        var template = t.Library.Load("levels/one");
        Assert.Equal("levels/base", template.Extends);
        Assert.Equal("one", template.RootName);
        Assert.Equal("mine", template.GetMetadata<string>("note"));
        Assert.Equal(["A"], template.GetMetadata<List<string>>("solution"));
        Assert.Equal("base team", template.GetMetadata<string>("credits"));
        Assert.Equal(new Vector3(0, 0, 9), template.Instantiate().Transform.LocalPosition);

        // A level with nothing but "extends" shows that the base's note is dropped, not merely
        // hidden behind a note in the level.
        using var bare = Assets("""{ "extends": "levels/base" }""");
        var plain = bare.Library.Load("levels/one");
        Assert.False(plain.HasMetadata("note"));
        Assert.Equal("one", plain.RootName);
    }

    /// <summary>
    /// Components pair up by type and by occurrence: the first KindsProbe in the level changes the
    /// first in the base, the second changes the second. The full type name counts as the same
    /// type. The third has no partner and is added with default fields.
    /// </summary>
    [Fact]
    public void Components_merge_by_type_field_by_field_in_order_and_new_ones_follow()
    {
        using var t = Assets("""
            { "extends": "levels/base", "components": [
                { "type": "Turnfall.Engine.Tests.Templates.KindsProbe", "count": 4 },
                { "type": "KindsProbe", "label": "second" },
                { "type": "MarkerProbe" },
                { "type": "KindsProbe", "count": 300 } ] }
            """);
        var root = t.Library.Instantiate("levels/one");
        var kinds = root.Components.OfType<KindsProbe>().ToList();
        // The first takes count 4 and keeps speed 0.5 and "base"; the second keeps count 30 and
        // takes "second"; the third has just its own 300.
        Assert.Equal([(4, 0.5f, "base"), (30, 0f, "second"), (300, 0f, "")], kinds.Select(k => (k.count, k.speed, k.label)));
        // Paired components stay at the base's positions, including LinkProbe, which the level
        // does not mention. MarkerProbe and the third KindsProbe follow in the level's order.
        Assert.Equal(["KindsProbe", "LinkProbe", "KindsProbe", "MarkerProbe", "KindsProbe"], root.Components.Select(c => c.GetType().Name));
    }

    /// <summary>
    /// The children a level shares with its base must be named in the base's order, since otherwise
    /// the two orders could not be combined. Here Cameras comes last although the base has it
    /// before Platform, so the load fails at index 3, the entry that is out of order.
    /// </summary>
    [Fact]
    public void Children_merge_by_name_in_the_file_order_with_unnamed_base_children_kept_in_place()
    {
        using var t = Assets("""
            { "extends": "levels/base", "children": [
                { "name": "Platform", "position": [0, -3, 0], "components": [{ "type": "KindsProbe", "count": 2 }],
                  "children": [{ "name": "Slab", "position": [1, 0, 0] }] },
                { "name": "Block", "position": [0, 1, 0] },
                { "name": "Ball1", "template": "ball", "position": [0, 1.5, 0] },
                { "name": "Cameras", "children": [{ "name": "Win", "position": [0, 3, 16] }, { "name": "Lower" }] } ] }
            """);
        var ex = Assert.Throws<TemplateException>(() => t.Library.Load("levels/one"));
        Assert.Equal("templates/levels/one.json", ex.File);
        Assert.Equal("$.children[3]", ex.JsonPath);
        Assert.Contains("\"Cameras\" comes after \"Platform\" here but before it in the template it extends, \"levels/base\"", ex.Problem);

        // The same children with Cameras first. The level does not name Bar or Miss: Bar keeps its
        // place ahead of Platform, while Block and Ball1 follow Platform as in the level, leaving
        // Miss at the end.
        using var ordered = Assets("""
            { "extends": "levels/base", "children": [
                { "name": "Cameras", "children": [{ "name": "Win", "position": [0, 3, 16] }, { "name": "Lower" }] },
                { "name": "Platform", "position": [0, -3, 0], "components": [{ "type": "KindsProbe", "count": 2 }],
                  "children": [{ "name": "Slab", "position": [1, 0, 0] }] },
                { "name": "Block", "position": [0, 1, 0] },
                { "name": "Ball1", "template": "ball", "position": [0, 1.5, 0] } ] }
            """);
        var root = ordered.Library.Instantiate("levels/one");
        Assert.Equal("Cameras, Bar, Platform, Block, Ball1, Miss", Names(root));
        var cameras = root.Find("Cameras")!;
        // The rule holds at deeper levels too: Start is kept, Win is moved in place, and Lower is
        // new.
        Assert.Equal("Start, Win, Lower", Names(cameras));
        Assert.Equal(new Vector3(0, 1, 13), cameras.Find("Start")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 3, 16), cameras.Find("Win")!.Transform.LocalPosition);
        var platform = root.Find("Platform")!;
        Assert.Equal(new Vector3(0, -3, 0), platform.Transform.LocalPosition);
        // Fields merge inside a child's component as they do on the root: count comes from the
        // level and label from the base.
        Assert.Equal((2, "slab"), (platform.GetComponent<KindsProbe>()!.count, platform.GetComponent<KindsProbe>()!.label));
        Assert.Equal("Slab", Names(platform));
    }

    /// <summary>
    /// Naming Miss without a template changes the base's instance. Position is replaced, and the
    /// override entries for TplBall merge field by field, so Blue stays while visual is added. The
    /// reference "Miss/Visual" is read from the level's root, not from the instance.
    /// </summary>
    [Fact]
    public void An_instance_merges_its_values_and_overrides_and_another_template_replaces_it()
    {
        using var t = Assets("""
            { "extends": "levels/base", "children": [
                { "name": "Miss", "position": [0, -9, 0], "overrides": { "TplBall": { "visual": { "ref": "Miss/Visual" } } } } ] }
            """);
        var miss = t.Library.Instantiate("levels/one").Find("Miss")!;
        Assert.Equal(new Vector3(0, -9, 0), miss.Transform.LocalPosition);
        var ball = miss.GetComponent<TplBall>()!;
        Assert.Equal(Hue.Blue, ball.colorType);
        Assert.Same(miss.Find("Visual"), ball.visual);
        Assert.Equal(new Color(0, 1, 0), miss.Find("Visual")!.GetComponent<TplRenderer>()!.tint);

        // Naming a different template discards the base's instance altogether. Its position [0,
        // -5, 0] goes, leaving zero, and so do its overrides, which address a TplBall that the new
        // template lacks.
        using var replaced = Assets("""
            { "extends": "levels/base", "children": [{ "name": "Miss", "template": "levels/other" }] }
            """);
        replaced.Write("templates/levels/other.json", """{ "components": [{ "type": "MarkerProbe" }] }""");
        var other = replaced.Library.Instantiate("levels/one").Find("Miss")!;
        Assert.Null(other.GetComponent<TplBall>());
        Assert.NotNull(other.GetComponent<MarkerProbe>());
        Assert.Equal(Vector3.Zero, other.Transform.LocalPosition);
    }

    /// <summary>
    /// The base's own wiring must see what the level adds or moves: "hand" finds the merged
    /// Platform, and "collect" gathers balls that the base file does not contain.
    /// </summary>
    [Fact]
    public void The_base_references_resolve_in_the_merged_tree_and_bases_chain()
    {
        using var t = Assets("""
            { "extends": "levels/base", "children": [
                { "name": "Platform", "position": [0, -3, 0] },
                { "name": "Ball1", "template": "ball" },
                { "name": "Ball2", "template": "ball" } ] }
            """);
        t.Write("templates/levels/two.json", """{ "extends": "levels/one", "children": [{ "name": "Ball3", "template": "ball" }] }""");
        var root = t.Library.Instantiate("levels/one");
        var link = root.GetComponent<LinkProbe>()!;
        Assert.Same(root.Find("Platform"), link.hand);
        // The collected list follows the order of the children in the merged tree, so the level's
        // balls come before the base's Miss.
        Assert.Equal(["Ball1", "Ball2", "Miss"], link.balls.Select(b => b.SceneObject.Name));

        // Naming no base child, the new child comes first: base children keep their place before the next one named.
        var two = t.Library.Instantiate("levels/two");
        Assert.Equal("Ball3, Cameras, Bar, Platform, Ball1, Ball2, Miss", Names(two));
        Assert.Equal(new Vector3(0, -3, 0), two.Find("Platform")!.Transform.LocalPosition);
        // The four are Ball3 from levels/two, Ball1 and Ball2 from levels/one, and Miss from the
        // base, so the collection covers the whole chain.
        Assert.Equal(4, two.GetComponent<LinkProbe>()!.balls.Count);
    }

    /// <summary>
    /// File is where the mistake was written and may differ from levels/one, the template the
    /// theory loads. Problem is matched as a fragment.
    /// </summary>
    private sealed record Case(string File, string Path, int Line, string Problem, params (string Path, string Text)[] Files);

    /// <summary>
    /// In the cycle, levels/one extends levels/b, which extends levels/one again; the error belongs
    /// to levels/b because its "extends" closes the loop. Where the base is valid, mistakes are
    /// placed by their position in the level's own file, not in the merged result.
    /// </summary>
    private static readonly Dictionary<string, Case> Errors = new()
    {
        ["a base that does not exist"] = new("templates/levels/one.json", "$.extends", 1, "no template \"levels/nope\" (templates/levels/nope.json does not exist)",
            ("templates/levels/one.json", """{ "extends": "levels/nope" }""")),
        ["a name that is not a string"] = new("templates/levels/one.json", "$.extends", 1, "expected the name of the template this one extends, got a number",
            ("templates/levels/one.json", """{ "extends": 3 }""")),
        ["a cycle of bases"] = new("templates/levels/b.json", "$.extends", 1, "nesting cycle: levels/one → levels/b → levels/one",
            ("templates/levels/one.json", """{ "extends": "levels/b" }"""), ("templates/levels/b.json", """{ "extends": "levels/one" }""")),
        ["extends on a child"] = new("templates/levels/one.json", "$.children[0].extends", 2, "\"extends\" applies to a template's root only",
            ("templates/levels/one.json", "{ \"children\": [\n  { \"name\": \"A\", \"extends\": \"levels/base\" }] }")),
        ["extends on a variant"] = new("templates/levels/one.json", "$.extends", 1, "cannot both extend another (\"extends\") and be an instance of one (\"template\")",
            ("templates/levels/one.json", """{ "extends": "levels/base", "template": "ball" }""")),
        ["a bad value in the extending file"] = new("templates/levels/one.json", "$.components[0].count", 3, "expected an integer, got a string",
            ("templates/levels/one.json", "{ \"extends\": \"levels/base\",\n  \"components\": [\n    { \"type\": \"KindsProbe\", \"count\": \"four\" }] }")),
        ["a reference the merged tree lacks"] = new("templates/levels/one.json", "$.components[0].hand.ref", 1, "no child \"Nowhere\" under the root",
            ("templates/levels/one.json", """{ "extends": "levels/base", "components": [{ "type": "LinkProbe", "hand": { "ref": "Nowhere" } }] }""")),
        ["a component added to an instance"] = new("templates/levels/one.json", "$.children[0].components", 1, "a template instance cannot add \"components\"",
            ("templates/levels/one.json", """{ "extends": "levels/base", "children": [{ "name": "Miss", "components": [] }] }""")),
    };

    public static TheoryData<string> ErrorNames => new(Errors.Keys);

    /// <summary>
    /// These mistakes must surface on Load, before anything is instantiated, including a reference
    /// that has no target in the merged tree.
    /// </summary>
    [Theory]
    [MemberData(nameof(ErrorNames))]
    public void A_failing_extension_names_the_file_and_path_it_was_written_at(string name)
    {
        var c = Errors[name];
        var files = new Dictionary<string, string> { ["templates/ball.json"] = Ball, ["templates/levels/base.json"] = Base };
        // The case's files are added over the two standard ones, and a case that used one of their
        // paths would replace it.
        foreach (var (path, text) in c.Files) files[path] = text;
        using var t = new TempAssets(files);
        var ex = Assert.Throws<TemplateException>(() => t.Library.Load("levels/one"));
        // Comparing the three values as one tuple shows them together when a case fails.
        Assert.Equal((c.File, c.Path, c.Line), (ex.File, ex.JsonPath, ex.Line));
        Assert.Contains(c.Problem, ex.Problem);
    }

    /// <summary>
    /// The level holds no mistake of its own, so the error has to name the base: count 1.5 is not
    /// an integer and stands on the second line there.
    /// </summary>
    [Fact]
    public void A_broken_base_is_reported_at_its_own_file()
    {
        using var t = new TempAssets(new Dictionary<string, string>
        {
            ["templates/levels/base.json"] = "{ \"components\": [\n  { \"type\": \"KindsProbe\", \"count\": 1.5 }] }",
            ["templates/levels/one.json"] = """{ "extends": "levels/base" }""",
        });
        var ex = Assert.Throws<TemplateException>(() => t.Library.Load("levels/one"));
        Assert.Equal(("templates/levels/base.json", "$.components[0].count", 2), (ex.File, ex.JsonPath, ex.Line));
    }
}
