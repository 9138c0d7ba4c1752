using Turnfall.Desktop.Cli;
using Turnfall.Desktop.Game;
using Turnfall.Game.App;
using Turnfall.Game.Debug;
using Turnfall.Desktop.Showcase;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Storage;

namespace Turnfall.Desktop.Play;

/// <summary>Plays in the native window: checks for a display, opens the window, builds the scene and runs it.</summary>
public static class PlayCommand
{
    public static int Run(PlayOptions options, TextWriter output, TextWriter error)
    {
        if (DisplayCheck.FindProblem() is { } problem)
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
        var settings = new WindowSettings { Size = options.WindowSize, Fullscreen = options.Fullscreen };

        using var window = GameWindow.Open(settings, log, assets);
        var run = new WindowRun
        {
            MaxFrames = options.Frames,
            FinalScreenshot = options.Screenshot,
            Script = options.Script,
        };
        WindowRunResult result;
        if (options.Showcase)
        {
            using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
            var showcase = ShowcaseScene.Build(runtime);
            showcase.Controller.Audio = window.Audio;
            result = window.Run(runtime, run with { Idle = showcase.Idle });
        }
        else
        {
            using var game = TurnfallGame.Start(new GameOptions
            {
                AssetsRoot = assets,
                // A designer's run keeps preferences and analytics in memory: the player's progress is never touched.
                DataDirectory = designing ? null : options.DataDir,
                Log = log,
                // Each launch draws its own ball looks and random levels past the catalogue's end.
                Seed = (ulong)TimeProvider.System.GetUtcNow().Ticks,
                DeviceId = DeviceIdentity.Get(),
                WallClock = TimeProvider.System,
                Audio = window.Audio,
            });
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
            // The game's developer keys ask the console whether it is open; the window's overlay is that console.
            result = window.Run(game.Runtime, run with
            {
                Idle = GameIdle.Create(),
                FrameShown = () =>
                {
                    console.IsOpen = window.Overlay.IsOpen;
                    shown?.Invoke();
                },
            });
        }
        if (result.Succeeded) return ExitCodes.Ok;
        error.WriteLine($"turnfall: {result.Error}");
        return ExitCodes.RunFailed;
    }
}
