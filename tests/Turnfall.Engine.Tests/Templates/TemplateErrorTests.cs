/*
 * Checks how template loading and instantiation fail: the exception must locate the mistake by
 * file, JSON path and line, and the scene must be left as it was. A table of broken inputs drives
 * one theory, which writes a case's files to a temporary folder, instantiates its template under a
 * parent object and compares the exception with the expected values. Separate facts cover a full
 * type name that settles an ambiguous one, a reload after a failed load, and a bulk load that
 * collects errors. A test builds its own folder and runtime, so the tests share only the constant
 * tables.
 */
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

/// <summary>
/// To cover another failure, add an entry to the table; the theory picks it up by its key. The
/// facts further down hold what the table cannot express: inputs that succeed, a file that changes
/// between two loads, and more than one error from a single call.
/// </summary>
public class TemplateErrorTests
{
    /// <summary>
    /// The template that the override cases nest. TplBall sits on the root and TplRenderer on the
    /// child "Visual", so "Visual:TplBall" names an existing child without that component,
    /// "Visul:TplRenderer" names a missing child, and "Visual:TplRenderer[1]" counts past the
    /// single renderer, which has index 0.
    /// </summary>
    private const string Ball = """
        { "name": "Ball",
          "components": [{ "type": "TplBall" }],
          "children": [{ "name": "Visual", "components": [{ "type": "TplRenderer" }] }] }
        """;

    /// <summary>
    /// Load is the template name to instantiate, without folder or extension, while File is the
    /// file the error must point at. They differ when the mistake lies elsewhere: loading "a" in
    /// the nesting cycle is reported in templates/b.json, where the reference back to "a" closes
    /// the loop. Line counts from 1. Problem is a fragment of the expected text. Files holds what
    /// to write before loading, with paths relative to the assets root.
    /// </summary>
    private sealed record Case(string Load, string File, string Path, int Line, string Problem, params (string Path, string Text)[] Files);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["unknown component type"] = new("t", "templates/t.json", "$.components[0].type", 2, "no component type named \"NoSuchProbe\"",
            ("templates/t.json", "{\n  \"components\": [{ \"type\": \"NoSuchProbe\" }]\n}")),
        ["type name in the wrong case"] = new("t", "templates/t.json", "$.components[0].type", 1, "(names are case-sensitive: did you mean HookProbe?)",
            ("templates/t.json", """{ "components": [{ "type": "hookprobe" }] }""")),
        ["ambiguous type name"] = new("t", "templates/t.json", "$.components[0].type", 1,
            "\"TwinProbe\" is ambiguous: Turnfall.Engine.Tests.Templates.Twins.Other+TwinProbe and Turnfall.Engine.Tests.Templates.Twins.TwinProbe",
            ("templates/t.json", """{ "components": [{ "type": "TwinProbe" }] }""")),
        ["unknown field"] = new("t", "templates/t.json", "$.components[0].speeed", 2, "KindsProbe has no designer field \"speeed\" (valid: Gravity, ballTemplate, big,",
            ("templates/t.json", "{ \"components\": [\n  { \"type\": \"KindsProbe\", \"speeed\": 1 }\n] }")),
        ["string for an integer in a child"] = new("t", "templates/t.json", "$.children[1].components[0].count", 4, "expected an integer, got a string",
            ("templates/t.json", "{ \"children\": [\n  { \"name\": \"A\" },\n  { \"name\": \"B\",\n    \"components\": [{ \"type\": \"KindsProbe\", \"count\": \"three\" }] }\n] }")),
        ["fraction for an integer"] = new("t", "templates/t.json", "$.components[0].count", 1, "expected an integer, got 2.5",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "count": 2.5 }] }""")),
        ["enum name in the wrong case"] = new("t", "templates/t.json", "$.components[0].hue", 1, "\"orange\" is not a Hue; expected one of Red, Blue, Orange",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "hue": "orange" }] }""")),
        ["vector of the wrong length"] = new("t", "templates/t.json", "$.components[0].v3", 1, "expected an array of 3 numbers (Vector3), got an array of 2",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "v3": [1, 2] }] }""")),
        ["string inside a vector"] = new("t", "templates/t.json", "$.components[0].points[1][2]", 1, "expected a number, got a string",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "points": [[0, 0, 0], [1, 1, "z"]] }] }""")),
        ["bad colour"] = new("t", "templates/t.json", "$.components[0].tint", 1, "\"#GG0000\" is not a colour; expected a colour \"#RRGGBB\"",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "tint": "#GG0000" }] }""")),
        ["unknown key in a value object"] = new("t", "templates/t.json", "$.components[0].palette[0].colour", 1, "PaletteEntry has no designer field \"colour\" (valid: color, name, weights)",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "palette": [{ "colour": "#FF0000" }] }] }""")),
        ["reference in a number field"] = new("t", "templates/t.json", "$.components[0].count", 1, "expected an integer, got a ref reference",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "count": { "ref": "" } }] }""")),
        ["ref path to a missing child"] = new("t", "templates/t.json", "$.components[0].hand.ref", 1, "no child \"Foot\" under \"Arm\" (its children: Hand)",
            ("templates/t.json", """{ "components": [{ "type": "LinkProbe", "hand": { "ref": "Arm/Foot" } }], "children": [{ "name": "Arm", "children": [{ "name": "Hand" }] }] }""")),
        ["ref to a component the object lacks"] = new("t", "templates/t.json", "$.components[0].handHook.ref", 1, "\"Arm\" has no HookProbe component (it has: MarkerProbe)",
            ("templates/t.json", """{ "components": [{ "type": "LinkProbe", "handHook": { "ref": "Arm" } }], "children": [{ "name": "Arm", "components": [{ "type": "MarkerProbe" }] }] }""")),
        ["rect transform ref to a scene object"] = new("t", "templates/t.json", "$.components[0].panel.ref", 1, "\"Arm\" has no rect transform",
            ("templates/t.json", """{ "components": [{ "type": "LinkProbe", "panel": { "ref": "Arm" } }], "children": [{ "name": "Arm" }] }""")),
        ["collect of a type the list cannot hold"] = new("t", "templates/t.json", "$.components[0].allHooks.collect", 1, "TplBall components do not fit a List<HookProbe>",
            ("templates/t.json", """{ "components": [{ "type": "LinkProbe", "allHooks": { "collect": "TplBall" } }] }""")),
        ["missing nested template"] = new("t", "templates/t.json", "$.children[0].template", 1, "no template \"balls/none\" (templates/balls/none.json does not exist)",
            ("templates/t.json", """{ "children": [{ "template": "balls/none" }] }""")),
        ["missing referenced template"] = new("t", "templates/t.json", "$.components[0].ballTemplate.template", 1, "no template \"balls/none\"",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "ballTemplate": { "template": "balls/none" } }] }""")),
        ["nesting cycle"] = new("a", "templates/b.json", "$.children[0].template", 1, "nesting cycle: a → b → a",
            ("templates/a.json", """{ "children": [{ "template": "b" }] }"""), ("templates/b.json", """{ "children": [{ "template": "a" }] }""")),
        ["template nesting itself"] = new("t", "templates/t.json", "$.children[0].children[0].template", 3, "nesting cycle: t → t",
            ("templates/t.json", "{ \"children\": [\n  { \"name\": \"A\", \"children\": [\n    { \"template\": \"t\" }] }] }")),
        ["malformed JSON"] = new("t", "templates/t.json", "$", 4, "malformed JSON: ",
            ("templates/t.json", "{\n  \"name\": \"Broken\",\n  \"components\": [{ \"type\": \"HookProbe\" }]\n  \"children\": []\n}")),
        ["malformed JSON deep inside"] = new("t", "templates/t.json", "$.children[0].position[1]", 2, "malformed JSON: ",
            ("templates/t.json", "{ \"children\": [\n  { \"name\": \"A\", \"position\": [1, x, 3] }] }")),
        ["empty file"] = new("t", "templates/t.json", "$", 1, "the file is empty",
            ("templates/t.json", "")),
        ["duplicate key"] = new("t", "templates/t.json", "$.name", 1, "the key \"name\" appears twice",
            ("templates/t.json", """{ "name": "A", "name": "B" }""")),
        ["typo in an object key"] = new("t", "templates/t.json", "$.children[0].postion", 1, "unknown key \"postion\" (an object takes: name, active,",
            ("templates/t.json", """{ "children": [{ "name": "A", "postion": [0, 0, 0] }] }""")),
        ["child without a name"] = new("t", "templates/t.json", "$.children[0]", 1, "expected a \"name\" for this object",
            ("templates/t.json", """{ "children": [{ "components": [] }] }""")),
        ["layer out of range"] = new("t", "templates/t.json", "$.layer", 1, "expected a layer 0–31, got 40",
            ("templates/t.json", """{ "layer": 40 }""")),
        ["override of a component the instance lacks"] = new("t", "templates/t.json", "$.children[0].overrides[\"Visual:TplBall\"]", 1,
            "the template \"ball\" (templates/ball.json) has no TplBall component on \"Visual\" (it has: TplRenderer)",
            ("templates/ball.json", Ball), ("templates/t.json", """{ "children": [{ "template": "ball", "overrides": { "Visual:TplBall": {} } }] }""")),
        ["override of the second of a single component"] = new("t", "templates/t.json", "$.children[0].overrides[\"Visual:TplRenderer[1]\"]", 1,
            "has no TplRenderer component number 1 (counting from 0) on \"Visual\"",
            ("templates/ball.json", Ball), ("templates/t.json", """{ "children": [{ "template": "ball", "overrides": { "Visual:TplRenderer[1]": {} } }] }""")),
        ["override path to a missing child"] = new("t", "templates/t.json", "$.children[0].overrides[\"Visul:TplRenderer\"]", 1,
            "no child \"Visul\" under the root (its children: Visual) in the template \"ball\"",
            ("templates/ball.json", Ball), ("templates/t.json", """{ "children": [{ "template": "ball", "overrides": { "Visul:TplRenderer": {} } }] }""")),
        ["override of an unknown field"] = new("t", "templates/t.json", "$.children[0].overrides.TplBall.colour", 2, "TplBall has no designer field \"colour\"",
            ("templates/ball.json", Ball), ("templates/t.json", "{ \"children\": [{ \"template\": \"ball\",\n  \"overrides\": { \"TplBall\": { \"colour\": \"Red\" } } }] }")),
        ["children added to an instance"] = new("t", "templates/t.json", "$.children[0].children", 1, "a template instance cannot add \"children\"",
            ("templates/ball.json", Ball), ("templates/t.json", """{ "children": [{ "template": "ball", "children": [] }] }""")),

        // Numbers are checked against what the engine and the physics can take.
        ["non-finite number"] = new("t", "templates/t.json", "$.components[0].speed", 1, "1e400 is not a finite number",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "speed": 1e400 }] }""")),
        ["number past the default bound"] = new("t", "templates/t.json", "$.components[0].precise", 1, "1e15 is out of range; expected a number from -10000 to 10000",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "precise": 1e15 }] }""")),
        ["vector component past the bound"] = new("t", "templates/t.json", "$.components[0].points[0][1]", 1, "-1.2e29 is out of range",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "points": [[0, -1.2e29, 0]] }] }""")),
        ["colour component outside 0..1"] = new("t", "templates/t.json", "$.components[0].tint[1]", 1, "2 is out of range; expected a number from 0 to 1",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "tint": [1, 2, 0] }] }""")),
        ["position past the bound"] = new("t", "templates/t.json", "$.children[0].position[2]", 1, "20000 is out of range; expected a number from -10000 to 10000",
            ("templates/t.json", """{ "children": [{ "name": "A", "position": [0, 0, 20000] }] }""")),
        ["scale past 1000"] = new("t", "templates/t.json", "$.scale[0]", 1, "-1e308 is out of range; expected a number from -1000 to 1000",
            ("templates/t.json", """{ "scale": [-1e308, 1, 1] }""")),
        ["collider size of 1e15"] = new("t", "templates/t.json", "$.components[0].size[2]", 1, "1e15 is out of range; expected a number more than 0 and at most 1000",
            ("templates/t.json", """{ "components": [{ "type": "BoxCollider", "size": [1, 1, 1e15] }] }""")),
        ["radius of 0"] = new("t", "templates/t.json", "$.components[0].radius", 1, "0 is out of range; expected a number more than 0 and at most 1000",
            ("templates/t.json", """{ "components": [{ "type": "SphereCollider", "radius": 0 }] }""")),
        ["negative mass"] = new("t", "templates/t.json", "$.components[0].mass", 1, "-1 is out of range; expected a number more than 0 and at most 1000000",
            ("templates/t.json", """{ "components": [{ "type": "RigidBody", "mass": -1 }] }""")),
        ["null for a text the code reads"] = new("t", "templates/t.json", "$.components[0].label", 1, "cannot be null; give a string (it may be empty)",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "label": null }] }""")),
        ["null for a list the code reads"] = new("t", "templates/t.json", "$.components[0].hues", 1, "cannot be null",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "hues": null }] }""")),
        ["null in a list of value objects"] = new("t", "templates/t.json", "$.components[0].palette[1]", 1, "a list entry cannot be null; remove it or give an object (PaletteEntry)",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "palette": [{ "name": "a" }, null] }] }""")),
        ["lone surrogate in a string"] = new("t", "templates/t.json", "$.components[0].label", 1, "the string holds the lone surrogate escape \\uD800",
            ("templates/t.json", """{ "components": [{ "type": "KindsProbe", "label": "a\ud800b" }] }""")),
        ["scales that multiply past the physics"] = new("t", "templates/t.json", "$.children[0].children[0]", 1,
            "'Parent/t/A/B' ends up at a world scale of (1E+06, 1E+06, 1E+06): the scales of it and the objects above it multiply to more than 10000",
            ("templates/t.json", """{ "children": [{ "name": "A", "scale": [1000, 1000, 1000], "children": [{ "name": "B", "scale": [1000, 1000, 1000], "children": [{ "name": "C", "scale": [1000, 1000, 1000] }] }] }] }""")),

        // Checked while copying: named assets and settings records, and what setters say.
        ["missing asset"] = new("t", "templates/t.json", "$.components[1].material", 1, "no TplMaterial asset named \"gold\" is registered",
            ("templates/t.json", """{ "components": [{ "type": "HookProbe" }, { "type": "KindsProbe", "material": { "asset": "gold" } }] }""")),
        ["missing settings record"] = new("t", "templates/t.json", "$.children[0].components[0].settings", 1,
            "no TplSettings settings record named \"Nope\" (settings/Nope.json does not exist)",
            ("templates/t.json", """{ "components": [{ "type": "HookProbe" }], "children": [{ "name": "A", "components": [{ "type": "KindsProbe", "settings": { "settings": "Nope" } }] }] }""")),
        ["malformed settings record"] = new("t", "settings/Bad.json", "$.winDelay", 1, "expected a number, got a string",
            ("settings/Bad.json", """{ "winDelay": "soon" }"""),
            ("templates/t.json", """{ "components": [{ "type": "HookProbe" }, { "type": "KindsProbe", "settings": { "settings": "Bad" } }] }""")),
        ["setter that refuses the value"] = new("t", "templates/t.json", "$.components[1].Value", 1, "setting Value failed: no negative values",
            ("templates/t.json", """{ "components": [{ "type": "HookProbe" }, { "type": "ThrowingProbe", "Value": -1 }] }""")),
    };

    /// <summary>
    /// Hands the theory just the names. Case is private and could not appear in the signature of a
    /// public test method, and a string gives a readable entry per case in the test runner.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Runs once per table entry. The first assertions check where the error points and what it
    /// says; the later ones check that the failed call had no side effects on the scene, the log or
    /// the error count.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_failing_template_names_file_path_and_expectation_and_creates_nothing(string name)
    {
        var c = Cases[name];
        // ToDictionary throws when a case lists the same path twice, so a case's paths must be
        // distinct. The files are on disk before the library is created.
        using var t = new TempAssets(c.Files.ToDictionary(f => f.Path, f => f.Text));
        // Gives the template somewhere to attach, so a half-built copy would show up among this
        // object's children. Its name also appears in one expected message, 'Parent/t/A/B', so
        // renaming it breaks the case about multiplied scales.
        var parent = t.Runtime.CreateObject("Parent");

        // Instantiate covers both stages, reading the template and copying it into the scene, so
        // one call serves cases that fail in either. Assert.Throws demands exactly
        // TemplateException; another exception type, even a derived one, fails the test.
        var ex = Assert.Throws<TemplateException>(() => t.Library.Instantiate(c.Load, parent));

        // For a malformed settings record this is settings/Bad.json, the file holding the bad
        // value, and not the template that refers to it.
        Assert.Equal(c.File, ex.File);
        // The path uses zero-based indexes and puts keys that are not plain names in brackets and
        // quotes, as in $.children[0].overrides["Visual:TplBall"]. An override key like TplBall is
        // written with a dot.
        Assert.Equal(c.Path, ex.JsonPath);
        Assert.Equal(c.Line, ex.Line);
        // A substring match lets a case leave out text it does not want to pin down, such as the
        // rest of a list of valid fields or the JSON parser's own wording after "malformed JSON:
        // ".
        Assert.Contains(c.Problem, ex.Problem);
        // Pins the prefix a reader sees, for example "templates/t.json:2: $.components[0].type: "
        // for the unknown component type, so the message has to agree with the separate
        // properties.
        Assert.StartsWith($"{c.File}:{c.Line}: {c.Path}: ", ex.Message);
        // Matters most for the cases that fail while copying, where earlier components in the same
        // template were valid: none of that work may stay attached to the parent.
        Assert.Empty(parent.Children);
        // The one root is Parent. A copy that was created but not yet attached when the error came
        // would show up here as a second root.
        Assert.Single(t.Runtime.Roots);
        // The problem has to reach the caller through the exception alone; a log line as well
        // would report it twice.
        Assert.Empty(t.Lines.Lines);
        // The failure also must not be counted as a runtime error, even where a component's setter
        // threw, as in the ThrowingProbe case.
        Assert.Equal(0, t.Runtime.ErrorCount);
    }

    /// <summary>
    /// The counterpart of the "ambiguous type name" case. The short name TwinProbe matches two
    /// types, while the namespace-qualified name picks one of them.
    /// </summary>
    [Fact]
    public void A_full_type_name_settles_an_ambiguous_simple_name()
    {
        // Other is a type that contains this TwinProbe. The template separates the two with a dot,
        // although the ambiguity message prints the nested type with a plus sign.
        using var t = new TempAssets(new Dictionary<string, string>
        {
            ["templates/t.json"] = """{ "components": [{ "type": "Turnfall.Engine.Tests.Templates.Twins.Other.TwinProbe" }] }""",
        });
        var root = t.Library.Instantiate("t");
        // Single also checks that exactly one component was added to the root.
        Assert.IsType<Twins.Other.TwinProbe>(root.Components.Single());
    }

    /// <summary>
    /// Both loads go through the same library under the same name, so a remembered failure, or a
    /// remembered half-read template, would make the second one fail.
    /// </summary>
    [Fact]
    public void A_failed_load_is_not_cached_so_a_fixed_file_loads()
    {
        // A layer has to be a number from 0 to 31, so the string "x" makes the load throw.
        using var t = new TempAssets(new Dictionary<string, string> { ["templates/t.json"] = """{ "layer": "x" }""" });
        Assert.Throws<TemplateException>(() => t.Library.Load("t"));
        // Overwrites the same file in place; the library is not told about the change and has to
        // read the file again.
        t.Write("templates/t.json", """{ "layer": 3 }""");
        Assert.Equal(3, t.Library.Instantiate("t").Layer);
    }

    /// <summary>
    /// LoadAll returns the exceptions as a list instead of throwing the first, so one broken file
    /// does not hide the next.
    /// </summary>
    [Fact]
    public void Load_all_reports_every_broken_file()
    {
        // The three files are a valid template, one with a layer beyond 31 in a subfolder, and one
        // cut off after its opening bracket. "{}" is valid because a root may leave out its name,
        // unlike a child object.
        using var t = new TempAssets(new Dictionary<string, string>
        {
            ["templates/good.json"] = "{}",
            ["templates/sub/bad.json"] = "{ \"layer\": 99 }",
            ["templates/worse.json"] = "[",
        });
        // Listing does not depend on the contents, so the broken files are included. Names are
        // relative to the templates folder, use forward slashes and drop the extension, which is
        // the form Load and Instantiate take.
        Assert.Equal(["good", "sub/bad", "worse"], t.Library.ListNames());
        // The good file yields no entry, and the errors come in the same order as the names. File
        // keeps the templates folder and extension, so "sub/bad" is reported as
        // templates/sub/bad.json.
        Assert.Equal(["templates/sub/bad.json", "templates/worse.json"], t.Library.LoadAll().Select(e => e.File));
    }
}
