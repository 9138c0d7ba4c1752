using Turnfall.Desktop.Cli;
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

        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var settings = new WindowSettings { Size = options.WindowSize, Fullscreen = options.Fullscreen };

        using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        using var window = GameWindow.Open(settings, log, assets);
        var showcase = ShowcaseScene.Build(runtime);
        showcase.Controller.Audio = window.Audio;
        var result = window.Run(runtime, new WindowRun
        {
            MaxFrames = options.Frames,
            FinalScreenshot = options.Screenshot,
            Script = options.Script,
            Idle = showcase.Idle,
        });
        if (result.Succeeded) return ExitCodes.Ok;
        error.WriteLine($"turnfall: {result.Error}");
        return ExitCodes.RunFailed;
    }
}
