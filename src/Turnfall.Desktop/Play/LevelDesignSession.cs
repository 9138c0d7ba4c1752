using System.Text.Json;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Game.App;
using Turnfall.Game.Levels;

namespace Turnfall.Desktop.Play;

/// <summary>
/// <c>play --level</c>: plays one chosen level in the level manager's test mode (a win's continue and every
/// restart play it again) and rebuilds it when its template file, or a template it nests, changes on disk. The
/// files' stamps (size and last write time) are polled every <see cref="PollSeconds"/> of real time; a change is
/// acted on once two polls in a row agree (so an editor's save in several writes is read once, whole), which
/// rebuilds the level within about half a second plus the game screen's change. A file that fails to load or copy
/// is reported as an error (<c>file:line: path: problem</c>) and the level in play goes on; the next change is
/// tried again. The saved level number is held at the chosen level's, so its label and palette stay; the game
/// runs with an in-memory preference store, so the player's progress is untouched.
/// </summary>
public sealed class LevelDesignSession : Component
{
    /// <summary>Seconds of real time between two looks at the watched files.</summary>
    public const double PollSeconds = 0.25;

    private readonly Dictionary<string, FileStamp> _known = new(StringComparer.Ordinal);
    private Dictionary<string, FileStamp>? _pending;
    private double _nextPoll;
    private LevelChoice _choice = null!;
    private int _heldLevelNumber;

    /// <summary>Told each reload that worked ("reloaded templates/levels/level05.json").</summary>
    public Action<string>? Report { get; set; }

    /// <summary>The level being designed.</summary>
    public LevelChoice Choice => _choice;

    /// <summary>Templates whose files are watched: the level's and those it nests, by name.</summary>
    public IReadOnlyCollection<string> Watched => _known.Keys;

    /// <summary>Number of reloads that rebuilt the level.</summary>
    public int Reloads { get; private set; }

    /// <summary>Sets <paramref name="game"/> up to play <paramref name="choice"/> from its first frame and watch its
    /// files. Call it after the game has started and before its first frame.</summary>
    public static LevelDesignSession Attach(TurnfallGame game, LevelChoice choice)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(choice);
        using var entered = game.Enter();
        var manager = LevelManager.Instance ?? throw new InvalidOperationException("the main scene has no level manager");
        manager.isTesting = true;
        manager.testLevel = game.Templates.LoadOrBroken(choice.TemplateName);
        var stats = StatisticsManager.Instance;
        if (stats is not null && choice.CatalogueIndex is int index) stats.CurrentLevelNumber = index;
        var host = game.Runtime.CreateObject("LevelDesignSession");
        var session = host.AddComponent<LevelDesignSession>();
        session._choice = choice;
        session._heldLevelNumber = stats?.CurrentLevelNumber ?? 0;
        session.Watch();
        return session;
    }

    protected override void OnUpdate()
    {
        if (StatisticsManager.Instance is { } stats && stats.CurrentLevelNumber != _heldLevelNumber)
            stats.CurrentLevelNumber = _heldLevelNumber;
        if (Clock.RealTimeSinceStart < _nextPoll) return;
        _nextPoll = Clock.RealTimeSinceStart + PollSeconds;

        var now = StampAll(_known.Keys);
        if (_pending is null)
        {
            if (!SameStamps(now, _known)) _pending = now;
            return;
        }
        if (!SameStamps(now, _pending))
        {
            _pending = now;
            return;
        }
        _pending = null;
        Reload();
    }

    private void Reload()
    {
        var library = Runtime.Templates!;
        foreach (var name in _known.Keys) library.Forget(name);
        string? problem;
        string file = $"templates/{_choice.TemplateName}.json";
        try
        {
            var template = library.Load(_choice.TemplateName);
            file = template.File;
            problem = LevelManager.Instance is { } manager ? manager.ReloadLevel(template) : "the main scene has no level manager";
        }
        catch (TemplateException ex)
        {
            problem = ex.Message;
        }
        // A reload may have added or dropped nested templates: watch what the file names now.
        Watch();
        if (problem is not null)
        {
            Log.Error($"hot reload: {problem}; the level in play goes on");
            return;
        }
        Reloads++;
        Log.Message($"hot reload: rebuilt the level from {file}");
        Report?.Invoke($"reloaded {file}");
    }

    /// <summary>Finds the templates the level's file nests (its children's <c>"template"</c> names, and theirs)
    /// and records their files' stamps as the state seen.</summary>
    private void Watch()
    {
        var paths = Runtime.Templates!.Paths;
        var names = new List<string> { _choice.TemplateName };
        for (int i = 0; i < names.Count; i++)
        {
            foreach (var nested in NestedNames(paths, names[i]))
                if (!names.Contains(nested)) names.Add(nested);
        }
        _known.Clear();
        foreach (var (name, stamp) in StampAll(names)) _known[name] = stamp;
        _pending = null;
    }

    /// <summary>Every string value of a <c>"template"</c> or <c>"extends"</c> key in the file (nested instances, template
    /// fields and the template it extends); none
    /// when the file cannot be read, whose own stamp is still watched.</summary>
    private static IEnumerable<string> NestedNames(AssetPaths paths, string template)
    {
        string text;
        try { text = paths.ReadCheckedJsonText($"templates/{template}.json"); }
        catch (AssetLoadException) { return []; }
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Collect(doc.RootElement, found);
        }
        catch (JsonException) { }
        return found;
    }

    private static void Collect(JsonElement element, List<string> into)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray()) Collect(item, into);
            return;
        }
        if (element.ValueKind != JsonValueKind.Object) return;
        foreach (var property in element.EnumerateObject())
        {
            // A level's base ("extends") is read into the level like a nested template.
            if ((property.NameEquals("template") || property.NameEquals("extends")) && property.Value.ValueKind == JsonValueKind.String)
                into.Add(property.Value.GetString()!);
            else Collect(property.Value, into);
        }
    }

    /// <summary>Stamps of the templates' files; a name the assets folder refuses (one leading out of it) is left out.</summary>
    private Dictionary<string, FileStamp> StampAll(IEnumerable<string> names)
    {
        var paths = Runtime.Templates!.Paths;
        var stamps = new Dictionary<string, FileStamp>(StringComparer.Ordinal);
        foreach (var name in names)
            if (paths.TryResolve($"templates/{name}.json", out var full, out _)) stamps[name] = FileStamp.Of(full);
        return stamps;
    }

    private static bool SameStamps(Dictionary<string, FileStamp> a, Dictionary<string, FileStamp> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (name, stamp) in a)
            if (!b.TryGetValue(name, out var other) || other != stamp) return false;
        return true;
    }

    /// <summary>What is seen of a file without reading it: whether it is there, its size and its last write time.</summary>
    private readonly record struct FileStamp(bool Exists, long Length, long WriteTicks)
    {
        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(true, info.Length, info.LastWriteTimeUtc.Ticks) : default;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return default;
            }
        }
    }
}
