/*
 * Runs the game's real asset files through the loaders, so a broken or misplaced file fails here.
 * One test checks that each path fits a known pattern; the others load templates, settings,
 * materials, curves, clips and fonts and check values the game relies on. Tests that need live
 * objects start a game through TestGame and copy templates into its scene, while the rest read
 * straight from the asset root. A new kind of file needs a pattern in the kinds list, and a new
 * settings record needs an entry in the type table.
 */
using Turnfall.Engine.Animation;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Physics;
using Turnfall.Engine.Rendering;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Sdk.Configuration;
using Turnfall.Sdk.Logging;

namespace Turnfall.Game.Tests;

/// <summary>Every file under <c>assets/</c> loads and checks out by its kind; a file of an unknown kind fails.</summary>
public sealed class AssetsTests
{
    /// <summary>Settings records by file name; a new record file must be added here.</summary>
    private static readonly Dictionary<string, Type> RecordTypes = new()
    {
        ["BallStylesContainer"] = typeof(BallStylesContainer),
        ["LevelPaletteContainer"] = typeof(LevelPaletteContainer),
        ["balance"] = typeof(Balance),
        ["camera_shake"] = typeof(Turnfall.Game.Services.ShakeableTransformSettings),
        ["catalogue"] = typeof(LevelList),
        ["game"] = typeof(Settings),
        ["ui_elements"] = typeof(UIElementSettings),
    };

    private static string Root => TestGame.AssetsRoot;

    /// <summary>
    /// Searches subfolders too. A folder that does not exist gives an empty sequence instead of an
    /// exception.
    /// </summary>
    private static IEnumerable<string> Files(string folder, string pattern = "*") =>
        Directory.Exists(Path.Combine(Root, folder))
            ? Directory.EnumerateFiles(Path.Combine(Root, folder), pattern, SearchOption.AllDirectories)
            : [];

    /// <summary>
    /// Gives the name the loaders take: the path below the folder, with forward slashes and no
    /// extension, so "a/b.json" becomes "a/b". Replacing the separator keeps the length, so cutting
    /// by the extension's length stays correct.
    /// </summary>
    private static string NameIn(string folder, string file) =>
        Path.GetRelativePath(Path.Combine(Root, folder), file).Replace(Path.DirectorySeparatorChar, '/')[..^Path.GetExtension(file).Length];

    [Fact]
    public void Every_file_is_of_a_known_kind()
    {
        // Each pattern is a top-level folder followed by either a star and a suffix or one exact
        // file name.
        string[] kinds = ["templates/*.json", "settings/*.json", "materials/*.json", "physics/*.json", "sprites/*.json", "curves/*.json", "clips/*.json", "fonts/*.ttf", "fonts/OFL.txt"];
        var unknown = Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !kinds.Any(k => Matches(f, k)))
            .ToList();
        Assert.Empty(unknown);
    }

    private static bool Matches(string file, string kind)
    {
        string folder = kind[..kind.IndexOf('/')];
        string rest = kind[(folder.Length + 1)..];
        if (!file.StartsWith(folder + "/", StringComparison.Ordinal)) return false;
        return rest.StartsWith('*') ? file.EndsWith(rest[1..], StringComparison.Ordinal) : file == kind;
    }

    [Fact]
    public void Every_template_loads_and_every_one_but_the_scenes_copies_without_an_error()
    {
        using var game = TestGame.Start();
        var library = game.Game.Templates;
        // LoadAll returns its failures; selecting the messages makes the assertion print them.
        Assert.Empty(library.LoadAll().Select(f => f.Message));
        Assert.NotNull(game.Game.MainScene);

        var holder = game.Runtime.CreateObject("copies");
        var ui = game.Runtime.Find("UI")!;
        // Template errors are gathered so that one run reports all the broken templates, not just
        // the first.
        var failures = new List<string>();
        foreach (var name in library.ListNames().Where(n => !n.StartsWith("scenes/", StringComparison.Ordinal)))
        {
            try
            {
                var template = library.Load(name);
                // Interface templates are copied under the UI object, the others under a plain
                // holder. Each copy is destroyed at once, so copies do not pile up.
                template.Instantiate(IsInterface(template) ? ui : holder).Destroy();
            }
            catch (Turnfall.Engine.Templates.TemplateException ex) { failures.Add(ex.Message); }
        }
        // Frames run before the checks below, so problems that surface only during an update also
        // reach the log and the error count.
        game.RunFrames(2);
        Assert.Empty(failures);
        Assert.Empty(game.LogLines.Lines.Where(l => l.Level != LogLevel.Message).Select(l => l.Text));
        Assert.Equal(0, game.Runtime.ErrorCount);
    }

    private static bool IsInterface(Turnfall.Engine.Templates.Template template) =>
        template.Name.StartsWith("ui/", StringComparison.Ordinal);

    [Fact]
    public void Every_settings_record_loads_as_its_type()
    {
        using var game = TestGame.Start();
        var records = game.Game.Templates.Records;
        // The sdk file is left out because it goes through its own loader, which has a separate
        // test.
        var names = records.ListNames().Where(n => n != "sdk").ToList();
        // Comes before the loop so that a record missing from the table fails with this message
        // rather than a failed dictionary lookup.
        Assert.All(names, n => Assert.True(RecordTypes.ContainsKey(n), $"settings/{n}.json: add its record type to the table"));
        foreach (var name in names) Assert.IsType(RecordTypes[name], records.Load(RecordTypes[name], name));

        var catalogue = records.Load<LevelList>("catalogue");
        // The index check below needs at least one level: with ten levels, firstRandomLevel may be
        // 0 to 9.
        Assert.NotEmpty(catalogue.levels);
        Assert.InRange(catalogue.firstRandomLevel, 0, catalogue.levels.Count - 1);
        Assert.All(catalogue.levels, l => Assert.True(l.RootHasComponent<BaseLevel>(), $"{l.Name} has no level component on its root"));
        var settings = records.Load<Settings>("game");
        Assert.InRange(settings.WinDelay, 0.5f, 3f);
        Assert.True(records.Load<Balance>("balance").winCoinsCount > 0);
        var ui = records.Load<UIElementSettings>("ui_elements");
        // A multiplier strictly between 0 and 1 means a pressed button shrinks but does not
        // vanish.
        Assert.True(ui.buttonScaleDuration > 0 && ui.smoothCountingDuration > 0 && ui.pressedScaleMultiplier is > 0 and < 1);
        Assert.NotNull(ui.showScaleCurve);
        Assert.NotNull(ui.hideScaleCurve);
    }

    [Fact]
    public void The_sdk_settings_load_through_the_sdk_loader_without_a_malformed_value()
    {
        var log = new MemorySdkLog();
        // The last delegate answers each lookup with null, so it supplies no values of its own.
        var settings = SdkSettingsLoader.Load(() => new AssetPaths(Root).ReadCheckedJsonText(SdkSettingsLoader.FileName), log, _ => null);
        Assert.NotNull(settings.Ads);
        Assert.DoesNotContain(log.Lines, l => l.Level == SdkLogLevel.Error);
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Every_material_curve_and_clip_parses_and_every_font_is_a_font()
    {
        // Materials, physics materials and sprites have no assertion: the test fails if parsing
        // throws.
        foreach (var file in Files("materials", "*.json"))
            MaterialLoader.Parse(File.ReadAllText(file), NameIn("materials", file), "materials/" + NameIn("materials", file) + ".json");
        foreach (var file in Files("physics", "*.json")) PhysicsMaterialLoader.Parse(File.ReadAllText(file), file);
        foreach (var file in Files("sprites", "*.json")) SpriteLoader.Parse(File.ReadAllText(file), NameIn("sprites", file), file);
        var paths = new AssetPaths(Root);
        // Parsing is not enough for these two: a curve must have at least one key and a clip a
        // length above zero.
        foreach (var file in Files("curves", "*.json")) Assert.NotEmpty(AnimationAssets.LoadCurve(paths, NameIn("curves", file)).Keys);
        foreach (var file in Files("clips", "*.json")) Assert.True(AnimationAssets.LoadClip(paths, NameIn("clips", file)).Length > 0, file);

        var fonts = Files("fonts", "*.ttf").ToList();
        // The default font is matched by file name without extension, so renaming the file means
        // changing the constant too.
        Assert.Contains(fonts, f => Path.GetFileNameWithoutExtension(f) == Turnfall.Engine.UI.Text.DefaultFont);
        foreach (var font in fonts)
        {
            // A TrueType file opens with version 1.0 as four bytes or with the tag "true". An
            // OpenType font with CFF outlines starts with "OTTO" and would be rejected.
            var head = File.ReadAllBytes(font).AsSpan(0, 4).ToArray();
            Assert.True(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8.ToArray()), $"{font} is not a TrueType font");
        }
        Assert.True(File.Exists(Path.Combine(Root, "fonts", "OFL.txt")));
    }

    [Fact]
    public void Every_clip_a_view_shows_has_its_close_clip_beside_it()
    {
        using var game = TestGame.Start();
        var library = game.Game.Templates;
        var ui = game.Runtime.Find("UI")!;
        foreach (var name in library.ListNames().Where(n => n.StartsWith("ui/", StringComparison.Ordinal)))
        {
            SceneObject copy = library.Instantiate(name, ui);
            foreach (var view in copy.GetComponentsInChildren<Kelo.UiSystem.View>())
            {
                // A view without an animation has no clips to check.
                if (view.animation == null) continue;
                // The close clip must be a different one from the default clip, and the animation
                // must actually contain it.
                Assert.NotEqual(view.animation.DefaultClipName, view.closeAnimationName);
                Assert.NotNull(view.animation.GetClip(view.closeAnimationName));
            }
            // Removes this copy before the next template is placed under the same UI object.
            copy.Destroy();
        }
    }
}
