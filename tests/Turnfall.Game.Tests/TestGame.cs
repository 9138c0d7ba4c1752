using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Scene;
using Turnfall.Game.App;

namespace Turnfall.Game.Tests;

/// <summary>A whole game on the headless runtime (fixed 1/60 s frames) with its log kept in memory. Game tests
/// share static state (single instances, class-level events), so they run one at a time.</summary>
internal sealed class TestGame : IDisposable
{
    public TestGame(GameOptions game, MemoryLogSink log)
    {
        Game = TurnfallGame.Start(game);
        LogLines = log;
    }

    public TurnfallGame Game { get; }

    public GameRuntime Runtime => Game.Runtime;

    public MemoryLogSink LogLines { get; }

    public static string AssetsRoot => AssetPaths.Find().Root;

    public static TestGame Start(string? dataDirectory = null, string mainScene = "scenes/main", ulong seed = 1)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return new TestGame(new GameOptions
        {
            AssetsRoot = AssetsRoot,
            DataDirectory = dataDirectory,
            Log = log,
            Seed = seed,
            MainScene = mainScene,
            Environment = _ => null,
        }, sink);
    }

    public void RunFrames(int frames) => Runtime.RunFrames(frames);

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

    public void Dispose() => Game.Dispose();
}

[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection
{
}
