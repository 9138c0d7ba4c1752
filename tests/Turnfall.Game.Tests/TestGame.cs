using System.Numerics;
using CustomUI;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;
using Turnfall.Engine.UI;
using Turnfall.Game.App;
using Turnfall.Game.Levels;
using Turnfall.Sdk.Analytics;

namespace Turnfall.Game.Tests;

/// <summary>A whole game on the headless runtime (fixed 1/60 s frames) with its log kept in memory. Each game keeps
/// its own state (single instances, class-level events, progress) and is entered on the test's thread from its
/// start to its disposal, so game tests run in parallel.</summary>
internal sealed class TestGame : IDisposable
{
    private string? _ownedAssets;

    public TestGame(GameOptions game, MemoryLogSink log)
    {
        Game = TurnfallGame.Start(game);
        LogLines = log;
    }

    public TurnfallGame Game { get; }

    public GameRuntime Runtime => Game.Runtime;

    public MemoryLogSink LogLines { get; }

    public static string AssetsRoot => AssetPaths.Find().Root;

    public static TestGame Start(string? dataDirectory = null, string mainScene = "scenes/main", ulong seed = 1, string? assetsRoot = null)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return new TestGame(new GameOptions
        {
            AssetsRoot = assetsRoot ?? AssetsRoot,
            DataDirectory = dataDirectory,
            Log = log,
            Seed = seed,
            MainScene = mainScene,
            Environment = _ => null,
        }, sink);
    }

    /// <summary>
    /// Starts a game on a temporary copy of the assets folder with the files of <paramref name="fixtures"/> (a
    /// folder of this test project, laid out like <c>assets/</c>) laid over it, then <paramref name="edit"/> (given
    /// the copy's root) for one-off changes. The copy is removed when the game is disposed.
    /// </summary>
    public static TestGame StartWithFixtures(string? fixtures, Action<string>? edit = null, string? dataDirectory = null, string mainScene = "scenes/main")
    {
        string root = Path.Combine(Path.GetTempPath(), "turnfall-assets-" + Guid.NewGuid().ToString("N"));
        CopyTree(AssetsRoot, root);
        if (fixtures is not null) CopyTree(Path.Combine(Sdk.RepositoryPaths.Root, "tests", "Turnfall.Game.Tests", fixtures), root);
        edit?.Invoke(root);
        var game = Start(dataDirectory, mainScene, assetsRoot: root);
        game._ownedAssets = root;
        return game;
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

    public void RunFrames(int frames) => Runtime.RunFrames(frames);

    /// <summary>The events analytics received (headless runs keep them in memory).</summary>
    public IReadOnlyList<AnalyticsEvent> Events => ((RecordingAnalytics)Game.Sdk.Analytics).Events;

    /// <summary>Names of the analytics events so far, in order.</summary>
    public List<string> EventNames => Events.Select(e => e.Name).ToList();

    public ScreenManager Screens => Within(() => GUIManager.Instance!.ScreenManager!);

    /// <summary>The current screen (null before the first one).</summary>
    public Screen? Screen => Screens.ActualScreen.Value;

    public LevelManager Levels => Within(() => LevelManager.Instance!);

    public StatisticsManager Stats => Within(() => StatisticsManager.Instance!);

    /// <summary>Reads <paramref name="read"/> in this game, whichever game is current on the thread.</summary>
    public T Within<T>(Func<T> read)
    {
        using (Game.Enter()) return read();
    }

    public Template Template(string name) => Game.Templates.Load(name);

    /// <summary>Runs frames until the current screen is a <typeparamref name="T"/> that has finished showing.</summary>
    public T RunUntilShown<T>(int maxFrames = 300) where T : Screen
    {
        RunUntil(() => Screen is T { currentViewState: Kelo.UiSystem.View.ViewState.ShowFinish }, maxFrames, $"{typeof(T).Name} shown");
        return (T)Screen!;
    }

    /// <summary>Taps the centre of <paramref name="target"/>'s rect as a player would: the pointer goes down for one
    /// frame and up on the next (the interface routes it unless its input lock is held).</summary>
    public void Click(Component target)
    {
        var rect = target.SceneObject.RectTransform ?? throw new ArgumentException($"{target} is not an interface object");
        var centre = rect.CanvasRect.Center;
        PointerDown(centre);
        PointerUp(centre);
    }

    public void PointerDown(Vector2 canvas)
    {
        Runtime.Input.SetPointer(canvas, canvas, canvas / Runtime.CanvasSize);
        Runtime.Input.PointerDown();
        Runtime.RunFixedFrame();
    }

    public void PointerUp(Vector2 canvas)
    {
        Runtime.Input.SetPointer(canvas, canvas, canvas / Runtime.CanvasSize);
        Runtime.Input.PointerUp();
        Runtime.RunFixedFrame();
    }

    /// <summary>Errors logged so far.</summary>
    public List<string> Errors => LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming what was awaited.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Runtime.RunFixedFrame();
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"waited {maxFrames} frames for {what}; errors logged: {string.Join(" | ", LogLines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text))}");
    }

    public void Dispose()
    {
        Game.Dispose();
        if (_ownedAssets is null) return;
        try { Directory.Delete(_ownedAssets, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
