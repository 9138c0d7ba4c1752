/*
 * Writes a test's files into a uniquely named folder under the system temp path before a runtime
 * and a template library are built over it. Write creates or overwrites a file at any later point
 * in the test; Dispose shuts the runtime down first and then deletes the folder with its contents.
 */
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Templates;

namespace Turnfall.Engine.Tests.Templates;

/// <summary>A throw-away assets folder with a runtime and library over it, for cases that need their own files.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets(IReadOnlyDictionary<string, string>? files = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "turnfall-templates-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        if (files is not null)
            foreach (var (path, text) in files) Write(path, text);
        Log.AddSink(Lines);
        Runtime = new GameRuntime(new RuntimeOptions { Log = Log });
        Library = new TemplateLibrary(Runtime, Root);
    }

    public string Root { get; }

    public Log Log { get; } = new();

    public MemoryLogSink Lines { get; } = new();

    public GameRuntime Runtime { get; }

    public TemplateLibrary Library { get; }

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        // An IOException, such as a file still held open, leaves the folder behind rather than
        // failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
