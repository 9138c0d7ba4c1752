/*
 * Each test starts a headless game on a scratch copy of the assets, attaches a design session to
 * one level and rewrites template files while it steps frames by hand. The session watches the
 * level's own template and those it is built from; a good change replaces the level in play, and a
 * broken one is logged while the old level goes on. A rebuild shows as a different CurrentLevel
 * object, which must also reach the Playing state before the test looks into it. Reports and log
 * lines are collected in memory, so a test can check that nothing more happened than it caused.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Turnfall.Desktop.Play;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Game.App;
using Turnfall.Game.Gameplay;
using Turnfall.Game.Levels;
using Turnfall.Game.Services;

namespace Turnfall.Desktop.Tests.Play;

/// <summary><c>play --level</c> headless: a game on a scratch copy of the assets, one level in test mode, its files
/// changed on disk while frames are stepped (60 frames = 1 s of the headless clock; nothing sleeps).</summary>
public sealed class LevelDesignSessionTests
{
    /// <summary>A game playing one level of a scratch assets copy, with its log in memory.</summary>
    private sealed class Designing : IDisposable
    {
        private readonly string _root;

        public Designing(string level)
        {
            _root = Path.Combine(Path.GetTempPath(), "turnfall-design-" + Guid.NewGuid().ToString("N"));
            string source = AssetPaths.Find().Root;
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                // The enumeration yields files only, so each target's folder is made first.
                // Working on a copy keeps the edits away from the assets that other tests read.
                string target = Path.Combine(_root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var log = new Log();
            // The sink is added before the game starts so that errors during start-up are caught
            // too. Lines is already set, since property initializers run before the constructor's
            // body.
            log.AddSink(Lines);
            Game = TurnfallGame.Start(new GameOptions { AssetsRoot = _root, Log = log, Environment = _ => null });
            // The level is resolved against the copy, and a level that cannot be resolved stops
            // the test with the resolver's own message.
            Choice = LevelChoice.Resolve(level, new AssetPaths(_root), out var problem) ?? throw new ArgumentException(problem);
            Session = LevelDesignSession.Attach(Game, Choice);
            Session.Report = Reports.Add;
            RunUntil(() => Level is { CurrentState: LevelState.Playing }, 120, "the level to start");
        }

        public TurnfallGame Game { get; }

        public LevelChoice Choice { get; }

        public LevelDesignSession Session { get; }

        public MemoryLogSink Lines { get; } = new();

        public List<string> Reports { get; } = new();

        /// <summary>
        /// Looked up afresh on each read, so after a rebuild it gives the new level; a test that
        /// needs the old one must keep its own reference.
        /// </summary>
        public BaseLevel? Level => LevelManager.Instance!.CurrentLevel;

        public List<string> Errors => Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

        public string PathOf(string name) => Path.Combine(_root, "templates", name + ".json");

        /// <summary>Rewrites a template file through its JSON (a designer's save).</summary>
        public void Edit(string name, Action<JsonNode> change)
        {
            // Parsing and writing back drops the layout and leaves the JSON on one line, so line
            // numbers in later errors refer to that compact text.
            var node = JsonNode.Parse(File.ReadAllText(PathOf(name)))!;
            change(node);
            File.WriteAllText(PathOf(name), node.ToJsonString());
        }

        /// <summary>
        /// Returns how many frames were run before the condition held, 0 when it held already. The
        /// condition is tested before each frame.
        /// </summary>
        public int RunUntil(Func<bool> condition, int maxFrames, string what)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return i;
                Game.Runtime.RunFixedFrame();
            }
            // The last frame may be the one that fulfils the condition, so it is tested once more
            // before the wait counts as failed.
            if (condition()) return maxFrames;
            throw new Xunit.Sdk.XunitException($"waited {maxFrames} frames for {what}; errors: {string.Join(" | ", Errors)}");
        }

        public void RunFrames(int frames)
        {
            for (int i = 0; i < frames; i++) Game.Runtime.RunFixedFrame();
        }

        public void Dispose()
        {
            // The game is closed before its assets folder is deleted. A folder that cannot be
            // removed because of an IOException is left behind and does not fail the test.
            Game.Dispose();
            try { Directory.Delete(_root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Looks at direct children only and throws when none has the name, so an edit cannot silently
    /// miss its target.
    /// </summary>
    private static JsonNode Child(JsonNode level, string name) =>
        level["children"]!.AsArray().First(c => (string?)c!["name"] == name)!;

    [Fact]
    public void A_changed_level_file_is_rebuilt_within_a_second_keeping_the_camera_and_the_attempt()
    {
        using var d = new Designing("6");
        // The value is the number the game shows, so 6 becomes catalogue index 5, and the saved
        // level number is set to that index too.
        Assert.Equal(new LevelChoice("levels/level06", 5), d.Choice);
        Assert.Equal(5, StatisticsManager.Instance!.CurrentLevelNumber);
        // The watched set reaches beyond the level's own file to a nested block and the base
        // template, so a change to those can rebuild it as well.
        Assert.Contains("levels/level06", d.Session.Watched);
        Assert.Contains("blocks/plank2", d.Session.Watched);
        Assert.Contains("levels/base", d.Session.Watched);
        var before = d.Level!;
        var camera = CameraController.Instance!.Camera!.Transform;
        camera.Position += new Vector3(0.5f, 0, 0);   // the designer's view is not the level's start view
        var view = camera.Position;
        // Twenty frames without a save must give no report, which shows that moving the camera
        // alone does not cause a rebuild.
        d.RunFrames(20);
        Assert.Empty(d.Reports);

        d.Edit("levels/level06", level => Child(level, "Flipper")["position"]![1] = 1.25);
        // A new level object is not enough, as it may not be playing yet. The limit of 60 frames
        // is one second of the headless clock.
        int frames = d.RunUntil(() => !ReferenceEquals(d.Level, before) && d.Level is { CurrentState: LevelState.Playing }, 60, "the rebuilt level to play");

        Assert.InRange(frames, 1, 60);
        Assert.True(before.SceneObject.IsDestroyed);
        Assert.Equal(1.25f, d.Level!.SceneObject.Find("Flipper")!.Transform.LocalPosition.Y, 4);
        Assert.Equal(view, camera.Position);
        // The rebuild does not count as another attempt, so the number stays at the 1 of the first
        // start.
        Assert.Equal(1, LevelManager.Instance!.Attempts);
        Assert.Equal(["reloaded templates/levels/level06.json"], d.Reports);
        Assert.Empty(d.Errors);

        // Nothing changed since: no second rebuild.
        d.RunFrames(60);
        Assert.Equal(1, d.Session.Reloads);

        // Saves that follow each other while the screen still changes end with the last one playing, alone.
        d.Edit("levels/level06", level => Child(level, "Flipper")["position"]![1] = 1.5);
        // This waits for the reload count only, not for the level to play, so the next save, ten
        // frames on, can arrive while the screen is still changing.
        d.RunUntil(() => d.Session.Reloads == 2, 60, "the second rebuild");
        d.RunFrames(10);
        d.Edit("levels/level06", level => Child(level, "Flipper")["position"]![1] = 1.75);
        d.RunUntil(() => d.Session.Reloads == 3 && d.Level is { CurrentState: LevelState.Playing }, 120, "the third rebuild to play");
        d.RunFrames(60);
        Assert.Equal(1.75f, d.Level!.SceneObject.Find("Flipper")!.Transform.LocalPosition.Y, 4);
        // Exactly one child may carry a level; a second would mean that a replaced level was left
        // in the scene.
        Assert.Single(LevelManager.Instance!.SceneObject.Children, c => c.GetComponent<BaseLevel>() is not null);
        Assert.Equal(LevelState.Playing, d.Level.CurrentState);
        Assert.IsType<UI.GameScreen>(LevelManager.Instance.Runtime.Find("UI")!.GetComponentInChildren<UI.GameScreen>());
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void A_broken_save_reports_file_line_and_path_and_keeps_the_level_until_the_file_is_fixed()
    {
        using var d = new Designing("level06");
        var before = d.Level!;
        // The text is kept as it was, so the repair restores the file exactly instead of passing
        // it through Edit.
        string good = File.ReadAllText(d.PathOf("levels/level06"));

        // The level's own Level entry, which merges into the base's.
        d.Edit("levels/level06", level => level["components"]!.AsArray().Insert(0, new JsonObject
        {
            ["type"] = "Level",
            ["startCameraTransform"] = new JsonObject { ["ref"] = "Cameras/Nowhere" },
        }));
        d.RunUntil(() => d.Errors.Count > 0, 60, "the error of the broken file");
        // The entry was inserted at index 0, which is why the path names components[0]. Single
        // also fails the test if more than one error was logged.
        Assert.Matches(@"^hot reload: templates/levels/level06\.json:\d+: \$\.components\[0\]\.startCameraTransform\.ref: .*Nowhere.*; the level in play goes on$", d.Errors.Single());
        d.RunFrames(30);
        Assert.Same(before, d.Level);
        Assert.Equal(LevelState.Playing, before.CurrentState);
        Assert.False(before.SceneObject.IsDestroyed);

        File.WriteAllText(d.PathOf("levels/level06"), good);
        d.RunUntil(() => !ReferenceEquals(d.Level, before) && d.Level is { CurrentState: LevelState.Playing }, 60, "the fixed level to play");
        // The count is still one, so neither the 30 further frames with the broken file nor the
        // repaired save logged another error.
        Assert.Single(d.Errors);
    }

    [Fact]
    public void A_changed_nested_template_rebuilds_the_level_and_a_win_replays_the_designed_level()
    {
        using var d = new Designing("level06");
        var before = d.Level!;
        // Only the nested plank's file changes here. The level's own file stays untouched, so the
        // rebuild must come from watching the nested template.
        d.Edit("blocks/plank2", plank => plank["children"]!.AsArray().First(c => (string?)c!["name"] == "Visual")!["components"]!.AsArray()
            .First(c => (string?)c!["type"] == "MeshRenderer")!["bevel"] = 0.05);
        d.RunUntil(() => !ReferenceEquals(d.Level, before) && d.Level is { CurrentState: LevelState.Playing }, 60, "the rebuilt level");
        Assert.Equal(0.05f, d.Level!.SceneObject.Find("Quick")!.Find("Visual")!.GetComponent<Turnfall.Engine.Rendering.MeshRenderer>()!.bevel);

        // A win moves the saved number on for a frame; the session holds it, and the next start plays the same level.
        var rebuilt = d.Level!;
        rebuilt.WinLevel();
        d.RunFrames(2);
        Assert.Equal(5, StatisticsManager.Instance!.CurrentLevelNumber);
        // The level is started from the saved number, as held by the session. At 5 it leads back
        // to level06; had the win's step stayed, another index would be asked for.
        LevelManager.Instance!.StartLevel(StatisticsManager.Instance.CurrentLevelNumber, false);
        d.RunUntil(() => !ReferenceEquals(d.Level, rebuilt) && d.Level is { CurrentState: LevelState.Playing }, 120, "the level again");
        Assert.Equal("levels/level06", LevelManager.Instance.currentLevelPrefab!.Name);
        Assert.Empty(d.Errors);
    }
}
