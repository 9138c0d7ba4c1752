using Turnfall.Desktop.Cli;
using Turnfall.Desktop.Game;
using Turnfall.Game.App;
using Turnfall.Game.Debug;
using Turnfall.Desktop.Showcase;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Raylib.Window;
using Turnfall.Engine.Scene;

namespace Turnfall.Desktop.Play;

/// <summary>Plays in the native window: checks for a display, opens the window, builds the scene and runs it.</summary>
public static class PlayCommand
{
    public static int Run(PlayOptions options, TextWriter output, TextWriter error)
    {
        _ = output;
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

        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var settings = new WindowSettings { Size = options.WindowSize, Fullscreen = options.Fullscreen };

        GameWindow window;
        try { window = GameWindow.Open(settings, log, assets); }
        catch (DisplayUnavailableException ex)
        {
            error.WriteLine($"turnfall: {ex.Message}");
            return ExitCodes.Usage;
        }
        using var openWindow = window;
        display.Dispose();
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
            using var fileLog = RollingFileLogSink.ForDataDirectory(options.DataDir, TimeProvider.System);
            log.AddSink(fileLog);
            using var game = TurnfallGame.Start(new GameOptions
            {
                AssetsRoot = assets,
                DataDirectory = options.DataDir,
                Log = log,
                // Each launch draws its own ball looks and random levels past the catalogue's end.
                Seed = (ulong)TimeProvider.System.GetUtcNow().Ticks,
                DeviceId = DeviceIdentity.Get(),
                WallClock = TimeProvider.System,
            });
            if (game.MainScene is null)
            {
                error.WriteLine("turnfall: the game's data could not be loaded (see the log above)");
                return ExitCodes.RunFailed;
            }
            if (game.Sdk.DesktopHaptics is { } haptics) haptics.SoundSink = new HapticSounds(window.Audio);
            game.Sdk.Console.Register(new DebugOptions(() => window.CloseRequested = true));
            window.Overlay.AddPanel(DebugConsolePanel.Build(game.Sdk.Console));
            result = window.Run(game.Runtime, run with { Idle = GameIdle.Create() });
        }
        if (result.Succeeded) return ExitCodes.Ok;
        error.WriteLine($"turnfall: {result.Error}");
        return ExitCodes.RunFailed;
    }
}
