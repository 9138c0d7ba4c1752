/*
 * Builds a log, a runtime and a template library over the fixture files, in the order they depend
 * on each other, for tests that each create and dispose their own.
 */
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

/// <summary>A runtime over the fixture assets copied next to the test assembly, with the "red" material registered.</summary>
internal sealed class FixtureAssets : IDisposable
{
    public static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Templates", "Fixtures", "assets");

    public FixtureAssets()
    {
        Log.AddSink(Lines);
        Runtime = new GameRuntime(new RuntimeOptions { Log = Log });
        Library = new TemplateLibrary(Runtime, Root);
        // Fixture data refers to this material by name, so it has to be registered before a test
        // loads that data.
        Runtime.Assets.Register("red", Red);
    }

    public Log Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public GameRuntime Runtime { get; }

    public TemplateLibrary Library { get; }

    public TplMaterial Red { get; } = new() { label = "red" };

    public void Dispose() => Runtime.Dispose();
}
