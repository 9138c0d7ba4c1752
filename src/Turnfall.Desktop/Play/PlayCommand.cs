using Turnfall.Desktop.Cli;
using Turnfall.Desktop.Game;
using Turnfall.Desktop.Showcase;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Audio;
using Turnfall.Engine.Storage;
using Turnfall.Game.App;
using Turnfall.Game.Debug;

namespace Turnfall.Desktop.Play;

/// <summary>
/// Plays in the native window: checks for a display, opens the window where it was last time (size, position and
/// fullscreen are kept in the data folder's <c>window.json</c>), builds the scene and runs it.
/// <para>Start-up: the game (templates, settings records, the analytics store, the main scene) is built on a
/// worker thread while the main thread opens the window and loads the drawing passes; neither touches the other
/// until both are done, and from then on everything runs on the main thread. Until then the window logs into a
/// log of its own, whose lines are passed on afterwards (the log is not made for two threads).</para>
/// </summary>
public static class PlayCommand
{
    /// <summary>Folder under the data folder for files kept only to start faster.</summary>
    public const string CacheFolder = "cache";

    public static int Run(PlayOptions options, TextWriter output, TextWriter error)
    {
        _ = output;
        var timeline = new StartupTimeline();
        // Held until the window is open: see DisplayCheck for why the connection must not be closed in between.
        using var display = DisplayCheck.Probe();
        if (display.Problem is { } problem)
        {
            error.WriteLine($"turnfall: {problem}");
            return ExitCodes.Usage;
        }
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"turnfall: --data-dir: cannot create '{options.DataDir}': {ex.Message}");
            return ExitCodes.Usage;
        }

        // Two games on one data folder would both save, the last one overwriting the other's progress; checked
        // before the window opens. Designing a level saves nothing, so it needs no lock.
        bool designing = options.Level is not null;
        string lockProblem = "";
        using var dataLock = options.Showcase || designing ? null : DataDirectoryLock.TryAcquire(options.DataDir, out lockProblem);
        if (!options.Showcase && !designing && dataLock is null)
        {
            error.WriteLine($"turnfall: {lockProblem}");
            return ExitCodes.Usage;
        }

        var log = new Log();
        log.AddSink(new ConsoleLogSink
        {
            MinimumLevel = options.Verbose ? LogLevel.Message : LogLevel.Warning,
            CutNote = options.Showcase ? "" : " (details in the log file)",
        });
        // Every line of the run goes to the log file, from the window's first message on.
        using var fileLog = options.Showcase ? null : RollingFileLogSink.ForDataDirectory(options.DataDir, TimeProvider.System);
        if (fileLog is not null) log.AddSink(fileLog);
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // The game is built on a worker from here on, so everything below overlaps with it.
        var audio = new LateAudioOutput();
        timeline.PlayStarted = StartupTimeline.Now();
        var starting = options.Showcase ? null : Task.Run(() =>
        {
            timeline.GameStarted = StartupTimeline.Now();
            var built = StartGame(options, assets, log, audio, designing);
            timeline.GameBuilt = StartupTimeline.Now();
            return built;
        });

        var windowLog = new Log();
        var pending = new MemoryLogSink();
        windowLog.AddSink(pending);
        string placementFile = Path.Combine(options.DataDir, WindowPlacementFile.FileName);
        var placement = WindowPlacementFile.Load(placementFile, out string? placementProblem);
        if (placementProblem is not null) windowLog.Warning(placementProblem);
        var settings = new WindowSettings
        {
            Size = options.WindowSize,
            Fullscreen = options.Fullscreen,
            Placement = placement,
            CacheDirectory = Path.Combine(options.DataDir, CacheFolder),
        };
        GameWindow window;
        try { window = GameWindow.Open(settings, windowLog, assets); }
        catch (DisplayUnavailableException ex)
        {
            starting?.GetAwaiter().GetResult().Dispose();
            error.WriteLine($"turnfall: {ex.Message}");
            return ExitCodes.Usage;
        }
        using var openWindow = window;
        timeline.WindowOpened = StartupTimeline.Now();
        display.Dispose();
        using var game = starting?.GetAwaiter().GetResult();
        timeline.Joined = StartupTimeline.Now();
        // Built on the worker, the game is entered there; calls made here between frames need it current too.
        using var entered = game?.Enter();
        audio.Attach(window.Audio);
        foreach (var (level, text) in pending.Lines) log.Write(level, text);
        windowLog.RemoveSink(pending);
        windowLog.AddSink(new ForwardingSink(log));

        var run = new WindowRun
        {
            MaxFrames = options.Frames,
            FinalScreenshot = options.Screenshot,
            Script = options.Script,
        };
        WindowRunResult result;
        if (game is null)
        {
            using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
            var showcase = ShowcaseScene.Build(runtime);
            showcase.Controller.Audio = window.Audio;
            result = window.Run(runtime, run with { Idle = showcase.Idle });
        }
        else
        {
            if (game.MainScene is null)
            {
                error.WriteLine("turnfall: the game's data could not be loaded (see the log above)");
                return ExitCodes.RunFailed;
            }
            if (options.Level is { } choice)
            {
                var session = LevelDesignSession.Attach(game, choice);
                session.Report = line => output.WriteLine($"turnfall: {line}");
                output.WriteLine($"turnfall: playing {choice.TemplateName}; its file is watched and the level rebuilt when it changes");
            }
            if (game.Sdk.DesktopHaptics is { } haptics) haptics.SoundSink = new HapticSounds(window.Audio);
            game.Sdk.Console.Register(new DebugOptions(() => window.CloseRequested = true));
            game.MainScene.AddComponent<SnapshotKey>().DataDirectory = options.DataDir;
            window.Overlay.AddPanel(DebugConsolePanel.Build(game.Sdk.Console));
            var console = game.Sdk.Console;
            var shown = run.FrameShown;
            var gameLog = log;
            int pendingTemplates = int.MaxValue;
            // The game's developer keys ask the console whether it is open; the window's overlay is that console.
            result = window.Run(game.Runtime, run with
            {
                Idle = GameIdle.Create(),
                FrameShown = () =>
                {
                    console.IsOpen = window.Overlay.IsOpen;
                    if (timeline.FirstFrameShown == 0)
                    {
                        timeline.FirstFrameShown = StartupTimeline.Now();
                        gameLog.Message(timeline.Describe());
                    }
                    // Templates named but not used by the first screen (the other levels, the other screens), one a
                    // frame after the first: about a millisecond each, read long before a player reaches them.
                    if (pendingTemplates > 0) pendingTemplates = game.Templates.LoadPendingReferences(1);
                    shown?.Invoke();
                },
            });
        }
        if (WindowPlacementFile.Save(placementFile, window.Placement) is { } saveProblem) log.Warning(saveProblem);
        if (result.Succeeded) return ExitCodes.Ok;
        error.WriteLine($"turnfall: {result.Error}");
        return ExitCodes.RunFailed;
    }

    private static TurnfallGame StartGame(PlayOptions options, string assets, Log log, IAudioOutput audio, bool designing) => TurnfallGame.Start(new GameOptions
    {
        AssetsRoot = assets,
        // A designer's run keeps preferences and analytics in memory: the player's progress is never touched.
        DataDirectory = designing ? null : options.DataDir,
        Log = log,
        // The first frame needs one level of the catalogue and one screen; the rest is read after it (see Run). A
        // designer's run reloads changed files, which a template read late would not follow.
        LoadTemplatesOnFirstUse = !designing,
        // Each launch draws its own ball looks and random levels past the catalogue's end.
        Seed = (ulong)TimeProvider.System.GetUtcNow().Ticks,
        DeviceId = DeviceIdentity.Get(),
        WallClock = TimeProvider.System,
        // The window's device is attached once the window is open (see LateAudioOutput).
        Audio = audio,
    });

    /// <summary>Passes the window's lines on to the game's log once both run on the main thread.</summary>
    private sealed class ForwardingSink(Log target) : ILogSink
    {
        public void Write(LogLevel level, string text) => target.Write(level, text);
    }
}
