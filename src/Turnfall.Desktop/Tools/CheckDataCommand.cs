using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Turnfall.Desktop.Cli;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Desktop.Tools;

/// <summary>
/// <c>turnfall check-data</c>: loads every designer data file the way the game does and reports every problem in
/// one run, one line each as <c>file:line: JSON path: problem</c> (the line left out where it is not known), sorted
/// by file and line, then a summary. Headless: it starts the game on the assets (which reads the materials, clips,
/// curves, physics materials, sprites and <c>sdk.json</c>, and builds the main scene), loads every template and
/// copies each one, loads every settings record as the type that reads it, checks the catalogue's entries and the
/// fonts, and finds files of no known kind. Warnings count as problems: the game would play on with a default in
/// their place. Exit code 0 when all is well, 1 when anything was found.
/// </summary>
public static partial class CheckDataCommand
{
    /// <summary>The file kinds of the assets folder: folder and file ending.</summary>
    private static readonly (string Folder, string Ending)[] Kinds =
    [
        ("templates", ".json"), ("settings", ".json"), ("materials", ".json"), ("physics", ".json"), ("sprites", ".json"),
        ("curves", ".json"), ("clips", ".json"), ("fonts", ".ttf"), ("fonts", ".txt"),
    ];

    public static int Run(string assetsRoot, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(assetsRoot))
        {
            error.WriteLine($"turnfall check-data: no assets folder at '{assetsRoot}'");
            return ExitCodes.Usage;
        }
        var watch = Stopwatch.StartNew();
        var report = Check(assetsRoot);
        watch.Stop();
        foreach (var line in report.Problems) output.WriteLine(line);
        string files = report.FilesChecked.ToString(CultureInfo.InvariantCulture);
        string ms = watch.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
        output.WriteLine(report.Problems.Count == 0
            ? $"check-data: {files} files, no problems ({ms} ms)"
            : $"check-data: {report.Problems.Count} problem{(report.Problems.Count == 1 ? "" : "s")} in {files} files ({ms} ms)");
        return report.Problems.Count == 0 ? ExitCodes.Ok : ExitCodes.RunFailed;
    }

    /// <summary>What <see cref="Check"/> found.</summary>
    public sealed record Report(IReadOnlyList<string> Problems, int FilesChecked);

    /// <summary>Checks the assets folder at <paramref name="assetsRoot"/>; every problem once, sorted by file and line.</summary>
    public static Report Check(string assetsRoot)
    {
        var paths = new AssetPaths(assetsRoot);
        var problems = new List<string>();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        int files = UnknownKinds(paths, problems);

        using (var game = TurnfallGame.Start(new GameOptions { AssetsRoot = paths.Root, Log = log, Environment = _ => null }))
        {
            var library = game.Templates;
            foreach (var failure in library.LoadAll()) problems.Add(failure.Message);
            CopyEveryTemplate(game, problems);
            CheckRecords(game, paths, problems);
            CheckCatalogue(game, problems);
            // Frames let the copies go and the first level start, whose hooks may still find something.
            game.Runtime.RunFixedFrame();
            game.Runtime.RunFixedFrame();
        }
        CheckFonts(paths, problems);
        foreach (var (level, text) in sink.Lines)
            if (level >= LogLevel.Warning) problems.Add(FromLog(text));
        var unique = problems.Distinct(StringComparer.Ordinal).OrderBy(SortKey, Comparer<(string, int, string)>.Default).ToList();
        return new Report(unique, files);
    }

    /// <summary>Every file of no known kind is a problem; returns how many files the folder holds.</summary>
    private static int UnknownKinds(AssetPaths paths, List<string> problems)
    {
        int count = 0;
        foreach (var full in Directory.EnumerateFiles(paths.Root, "*", SearchOption.AllDirectories))
        {
            count++;
            string file = Path.GetRelativePath(paths.Root, full).Replace(Path.DirectorySeparatorChar, '/');
            bool known = Kinds.Any(k => file.StartsWith(k.Folder + "/", StringComparison.Ordinal) && file.EndsWith(k.Ending, StringComparison.Ordinal));
            if (!known)
                problems.Add($"{file}: $: not designer data of a known kind ({string.Join(", ", Kinds.Select(k => $"{k.Folder}/*{k.Ending}"))})");
        }
        return count;
    }

    /// <summary>Copies every template but the scenes (the main scene is built by the start): interface ones under the
    /// game's canvas, others under a holder; named assets, records and where things end up are checked only then.</summary>
    private static void CopyEveryTemplate(TurnfallGame game, List<string> problems)
    {
        var library = game.Templates;
        var holder = game.Runtime.CreateObject("check-data copies");
        var ui = game.Runtime.Find("UI") ?? holder;
        foreach (var name in library.ListNames())
        {
            if (name.StartsWith("scenes/", StringComparison.Ordinal)) continue;
            try
            {
                var template = library.Load(name);
                template.Instantiate(name.StartsWith("ui/", StringComparison.Ordinal) ? ui : holder).Destroy();
            }
            catch (TemplateException ex) { problems.Add(ex.Message); }
        }
        holder.Destroy();
    }

    /// <summary>Every settings record is loaded as the type that reads it: a record named by a template or record
    /// (<c>{ "settings": "name" }</c>) was loaded with the copy that named it, one named after a settings class is
    /// loaded as that class, and one that nothing names is a problem.</summary>
    private static void CheckRecords(TurnfallGame game, AssetPaths paths, List<string> problems)
    {
        var records = game.Templates.Records;
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in new[] { "templates", "settings" })
            foreach (var file in paths.ListJson(folder)) CollectSettingsNames(paths, file, named);
        var singletons = typeof(ScriptableSingleton<>).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && IsScriptableSingleton(t))
            .ToDictionary(t => t.Name, StringComparer.Ordinal);
        foreach (var (name, type) in singletons)
        {
            if (!records.Exists(name))
            {
                problems.Add($"settings/{name}.json: $: the file does not exist; the game would use {type.Name}'s defaults");
                continue;
            }
            try { records.Load(type, name); }
            catch (TemplateException ex) { problems.Add(ex.Message); }
        }
        foreach (var name in records.ListNames())
        {
            if (name == "sdk" || named.Contains(name) || singletons.ContainsKey(name)) continue;
            problems.Add($"settings/{name}.json: $: nothing reads this record: no template or record names it "
                + $"({{ \"settings\": \"{name}\" }}) and no settings class is called {name}");
        }
    }

    private static bool IsScriptableSingleton(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ScriptableSingleton<>)) return true;
        return false;
    }

    /// <summary>Adds every <c>{ "settings": "name" }</c> of a JSON file (a file that does not parse is reported by
    /// its own loader).</summary>
    private static void CollectSettingsNames(AssetPaths paths, string file, HashSet<string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(paths.ReadCheckedJsonText(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement);
        }
        catch (Exception ex) when (ex is AssetLoadException or JsonException) { }

        void Collect(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) Collect(item);
            if (e.ValueKind != JsonValueKind.Object) return;
            foreach (var p in e.EnumerateObject())
            {
                if (p.NameEquals("settings") && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                else Collect(p.Value);
            }
        }
    }

    /// <summary>Every catalogue entry must be a level; the catalogue itself is read by the main scene's level manager.</summary>
    private static void CheckCatalogue(TurnfallGame game, List<string> problems)
    {
        using var entered = game.Enter();
        if (LevelManager.Instance?.levelList is not { } catalogue) return;
        string file = game.Templates.Records.FileOf(catalogue) ?? "settings/catalogue.json";
        if (catalogue.levels.Count == 0) problems.Add($"{file}: $.levels: the catalogue lists no level");
        for (int i = 0; i < catalogue.levels.Count; i++)
        {
            var entry = catalogue.levels[i];
            // A broken entry is reported with its own file's error.
            if (entry.LoadError is null && !entry.RootHasComponent<BaseLevel>())
                problems.Add($"{file}: $.levels[{i}]: the template '{entry.Name}' ({entry.File}) has no level component on its root");
        }
        if (catalogue.levels.Count > 0 && (catalogue.firstRandomLevel < 0 || catalogue.firstRandomLevel >= catalogue.levels.Count))
            problems.Add($"{file}: $.firstRandomLevel: {catalogue.firstRandomLevel} is outside the list (0 to {catalogue.levels.Count - 1})");
    }

    /// <summary>Every font is a TrueType or OpenType file and the interface's default font is there.</summary>
    private static void CheckFonts(AssetPaths paths, List<string> problems)
    {
        string folder = Path.Combine(paths.Root, "fonts");
        var fonts = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.ttf", SearchOption.AllDirectories).ToList() : [];
        foreach (var full in fonts)
        {
            string file = Path.GetRelativePath(paths.Root, full).Replace(Path.DirectorySeparatorChar, '/');
            byte[] head;
            try { head = paths.ReadBytes(file).AsSpan(0, Math.Min(4, (int)new FileInfo(full).Length)).ToArray(); }
            catch (AssetLoadException ex)
            {
                problems.Add(ex.Message);
                continue;
            }
            if (!(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || head.SequenceEqual("true"u8.ToArray()) || head.SequenceEqual("OTTO"u8.ToArray())))
                problems.Add($"{file}: $: not a TrueType or OpenType font");
        }
        string defaultFont = $"fonts/{Engine.UI.Text.DefaultFont}.ttf";
        if (!fonts.Any(f => Path.GetRelativePath(paths.Root, f).Replace(Path.DirectorySeparatorChar, '/') == defaultFont))
            problems.Add($"{defaultFont}: $: the interface's default font is missing");
    }

    /// <summary>A logged warning or error as a problem line: from the first data file it names (the log's own words
    /// before it say only what was being done), or the whole line when it names none.</summary>
    private static string FromLog(string text)
    {
        var m = DataFileAt().Match(text);
        return m.Success ? text[m.Index..] : text;
    }

    private static (string File, int Line, string Text) SortKey(string problem)
    {
        var m = FileAndLine().Match(problem);
        if (!m.Success) return ("\uffff", 0, problem);
        int line = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
        return (m.Groups[1].Value, line, problem);
    }

    [GeneratedRegex(@"(?:templates|settings|materials|physics|sprites|curves|clips|fonts)/[^\s:]+\.(?:json|ttf)(?::\d+)?: ")]
    private static partial Regex DataFileAt();

    [GeneratedRegex(@"^([^\s:]+\.[a-z]+)(?::(\d+))?: ")]
    private static partial Regex FileAndLine();
}
