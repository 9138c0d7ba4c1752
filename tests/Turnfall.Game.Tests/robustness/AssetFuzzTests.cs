using System.Diagnostics;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of the shipped designer data, one at a time, each loaded in-process the way the game loads
/// it: the SDK settings, every material, clip and curve, the main scene with its managers, records and first
/// level, the mutated file on its own, and the level that uses it, played for a few frames (physics included).
/// Whatever the data, nothing may escape as an exception, nothing may hang, and every problem reported must name
/// the mutated file. The unmutated assets are loaded whole first and must load clean.
/// </summary>
[Collection("game")]
public sealed class AssetFuzzTests
{
    private const int Seed = 1_2026;
    private const int Mutations = 1_000;
    private const int FramesPerLevel = 4;

    /// <summary>Longest one mutation may take before it counts as a hang (a typical one takes milliseconds).</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(20);

    /// <summary>Settings record files and the types the game reads them as.</summary>
    private static readonly Dictionary<string, Type> Records = new(StringComparer.Ordinal)
    {
        ["balance"] = typeof(Balance),
        ["game"] = typeof(Settings),
        ["ui_elements"] = typeof(UIElementSettings),
        ["catalogue"] = typeof(LevelList),
        ["BallStylesContainer"] = typeof(Turnfall.Game.Gameplay.BallStylesContainer),
        ["LevelPaletteContainer"] = typeof(Turnfall.Game.Gameplay.LevelPaletteContainer),
    };

    [Fact]
    public void Seeded_mutations_of_the_shipped_assets_never_crash_hang_or_blame_another_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        string work = Path.Combine(Path.GetTempPath(), "turnfall-fuzz-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(work, "assets");
        string outside = Path.Combine(work, "outside.json");
        try
        {
            CopyTree(TestGame.AssetsRoot, root);
            File.WriteAllText(outside, """{ "followed": "a link out of the assets folder was followed" }""");
            var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
            var users = LevelUsers(root);

            var baseline = LoadEverything(root, null, users);
            Assert.True(baseline.Count == 0, "the shipped assets load with problems: " + string.Join(" | ", baseline));

            var failures = new List<string>();
            int done = 0;
            var worker = new Thread(() =>
            {
                var random = new Random(Seed);
                var mutator = new AssetMutator(random);
                for (int i = 0; i < Mutations; i++)
                {
                    string file = files[random.Next(files.Count)];
                    string path = Path.Combine(root, file);
                    string shipped = File.ReadAllText(path);
                    var mutation = new AssetMutator.Mutation("(not made)", null, AssetMutator.Special.None);
                    try
                    {
                        mutation = mutator.Mutate(shipped);
                        AssetMutator.Apply(mutation, path, outside);
                        foreach (var problem in Check(LoadEverything(root, file, users), file, mutation))
                            lock (failures) failures.Add($"#{i} {file}: {mutation.Description}: {problem}");
                    }
                    catch (Exception ex)
                    {
                        lock (failures) failures.Add($"#{i} {file}: {mutation.Description}: escaped: {ex.GetType().Name}: {ex.Message}");
                    }
                    finally
                    {
                        File.Delete(path);
                        File.WriteAllText(path, shipped);
                    }
                    Interlocked.Increment(ref done);
                }
            })
            { IsBackground = true, Name = "asset fuzzer" };

            var clock = Stopwatch.StartNew();
            worker.Start();
            int seen = -1;
            var since = clock.Elapsed;
            while (!worker.Join(TimeSpan.FromMilliseconds(200)))
            {
                int now = Volatile.Read(ref done);
                if (now != seen)
                {
                    seen = now;
                    since = clock.Elapsed;
                }
                else if (clock.Elapsed - since > HangLimit)
                {
                    Assert.Fail($"mutation #{now} hung for more than {HangLimit.TotalSeconds} s");
                }
            }

            Assert.Equal(Mutations, done);
            lock (failures) Assert.True(failures.Count == 0, $"{failures.Count} of {Mutations} mutations failed:\n" + string.Join('\n', failures.Take(40)));
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>What is wrong with one mutation's outcome: an exception that escaped or that a hook threw (other than
    /// a refused copy, which names its file), problems none of which names the file, or a file replaced by a link
    /// or FIFO that was read anyway. Warnings about a scene object met during play — the physics world's fallback for
    /// an unknown surface name, a clip curve the object cannot take, a listed clip whose file does not exist — name
    /// the object (and the missing file) rather than refuse a file, and are left out.</summary>
    private static IEnumerable<string> Check(List<string> all, string file, AssetMutator.Mutation mutation)
    {
        var problems = all.Where(p => !p.StartsWith("physics: ", StringComparison.Ordinal)
            && !(p.StartsWith("clip '", StringComparison.Ordinal) && p.EndsWith(" is skipped", StringComparison.Ordinal))
            && !(p.StartsWith("ClipAnimation on '", StringComparison.Ordinal) && p.Contains(" is listed but ", StringComparison.Ordinal))).ToList();
        if (problems.Count > 0 && !problems.Any(p => p.Contains(file, StringComparison.Ordinal)))
            yield return "no problem names the file: " + string.Join(" | ", problems.Take(3));
        if (mutation.Replacement != AssetMutator.Special.None && !problems.Any(p => p.Contains(file, StringComparison.Ordinal) && p.Contains("refused", StringComparison.Ordinal)))
            yield return "a link or FIFO was not refused: " + string.Join(" | ", problems.Take(3));
        foreach (var p in problems)
            if (p.StartsWith("escaped:", StringComparison.Ordinal) || p.StartsWith("hook:", StringComparison.Ordinal)) yield return p;
    }

    /// <summary>Loads everything the game loads from <paramref name="root"/> and plays the level that uses
    /// <paramref name="mutated"/> for a few frames; returns every problem reported (warnings, errors, refusals).</summary>
    private static List<string> LoadEverything(string root, string? mutated, Dictionary<string, int> users)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var problems = new List<string>();
        using (var game = TurnfallGame.Start(new GameOptions { AssetsRoot = root, Log = log, Seed = 1, Environment = _ => null }))
        {
            // The main scene and its first level load most files; the mutated one is loaded on its own too.
            LoadOnItsOwn(game, mutated, problems);
            Frames(game, problems);
            if (mutated is not null && users.TryGetValue(mutated, out int level) && LevelManager.Instance is { } manager)
            {
                manager.StartLevel(level, false);
                Frames(game, problems);
            }
            // A hook that fails on a refused copy reports the refusal, which names its file; any other exception a
            // hook throws is data reaching code that cannot take it.
            foreach (var (_, text) in sink.Lines)
            {
                if (!text.Contains(" failed: ", StringComparison.Ordinal) || text.Contains(" failed: TemplateException: ", StringComparison.Ordinal)) continue;
                if (text.Contains(" could not be loaded: ", StringComparison.Ordinal) || text.Contains(" failed to load: ", StringComparison.Ordinal)) continue;
                problems.Add("hook: " + text.Split('\n')[0]);
            }
        }
        foreach (var (level, text) in sink.Lines)
            if (level >= LogLevel.Warning) problems.Add(text.Split('\n')[0]);
        return problems;
    }

    private static void LoadOnItsOwn(TurnfallGame game, string? file, List<string> problems)
    {
        if (file is null)
        {
            foreach (var failure in game.Templates.LoadAll()) problems.Add(failure.Message);
            foreach (var (record, type) in Records)
            {
                try { game.Templates.Records.Load(type, record); }
                catch (TemplateException ex) { problems.Add(ex.Message); }
            }
            return;
        }
        string name = file[(file.IndexOf('/') + 1)..^".json".Length];
        try
        {
            if (file.StartsWith("templates/", StringComparison.Ordinal)) game.Templates.Load(name);
            else if (file.StartsWith("settings/", StringComparison.Ordinal) && Records.TryGetValue(name, out var type)) game.Templates.Records.Load(type, name);
        }
        catch (TemplateException ex)
        {
            problems.Add(ex.Message);
        }
    }

    private static void Frames(TurnfallGame game, List<string> problems)
    {
        for (int f = 0; f < FramesPerLevel; f++)
        {
            try { game.Runtime.RunFixedFrame(); }
            catch (Exception ex)
            {
                problems.Add($"escaped: {ex.GetType().Name} in a frame: {ex.Message}");
                return;
            }
        }
    }

    /// <summary>For each template file, the first catalogue level whose file names it (levels name themselves).</summary>
    private static Dictionary<string, int> LevelUsers(string root)
    {
        var users = new Dictionary<string, int>(StringComparer.Ordinal);
        var levels = Directory.EnumerateFiles(Path.Combine(root, "templates", "levels"), "level*.json").Order(StringComparer.Ordinal).ToList();
        var templates = Directory.EnumerateFiles(Path.Combine(root, "templates"), "*.json", SearchOption.AllDirectories);
        foreach (var t in templates)
        {
            string name = Path.GetRelativePath(Path.Combine(root, "templates"), t).Replace('\\', '/')[..^".json".Length];
            for (int i = 0; i < levels.Count; i++)
            {
                if (name == $"levels/{Path.GetFileNameWithoutExtension(levels[i])}" || File.ReadAllText(levels[i]).Contains($"\"{name}\"", StringComparison.Ordinal))
                {
                    users[$"templates/{name}.json"] = i;
                    break;
                }
            }
        }
        return users;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
