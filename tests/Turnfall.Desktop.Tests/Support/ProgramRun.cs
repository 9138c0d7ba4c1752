using System.Collections.Concurrent;
using System.Diagnostics;

namespace Turnfall.Desktop.Tests.Support;

/// <summary>
/// The real program, started as <c>dotnet turnfall.dll ARGS</c> from the build output, with its output
/// captured line by line. Disposing kills it if it still runs.
/// </summary>
public sealed class ProgramRun : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _stderr = new();
    private readonly ConcurrentQueue<string> _stdout = new();
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Done)> _waiters = new();
    private readonly object _gate = new();
    private readonly string _home;

    private ProgramRun(Process process, string home)
    {
        _process = process;
        _home = home;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _stdout.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) OnErrorLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Stdout => string.Join('\n', _stdout);

    public string Stderr => string.Join('\n', _stderr);

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the program. <paramref name="display"/> null removes DISPLAY from its environment. Its data
    /// folder defaults to a fresh temporary one (XDG_DATA_HOME), so that no run reads what another left — the
    /// window's placement, progress — or writes into the user's own folder.</summary>
    public static ProgramRun Start(string? display, params string[] args)
    {
        string home = Path.Combine(Path.GetTempPath(), $"turnfall-run-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_DATA_HOME"] = home;
        return new ProgramRun(Process.Start(psi) ?? throw new InvalidOperationException("dotnet could not be started"), home);
    }

    /// <summary>Runs the program to its end and returns its exit code.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunToEnd(string? display, params string[] args)
    {
        using var run = Start(display, args);
        int code = run.WaitForExit(TimeSpan.FromSeconds(90));
        return (code, run.Stdout, run.Stderr);
    }

    /// <summary>Waits for the program to end (killing it after <paramref name="timeout"/>, which fails).</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeout.TotalSeconds} s; stderr so far:\n{Stderr}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until the program writes a standard-error line containing <paramref name="text"/>.</summary>
    public string WaitForErrorLine(string text, TimeSpan timeout)
    {
        TaskCompletionSource<string> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            var seen = _stderr.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (seen is not null) return seen;
            _waiters.Add((l => l.Contains(text, StringComparison.Ordinal), done));
        }
        var exited = Task.Run(() => _process.WaitForExit());
        int which = Task.WaitAny([done.Task, exited], timeout);
        if (which == 0) return done.Task.Result;
        throw new TimeoutException(which == 1
            ? $"the program ended before writing '{text}'; stderr:\n{Stderr}"
            : $"the program did not write '{text}' within {timeout.TotalSeconds} s; stderr:\n{Stderr}");
    }

    private void OnErrorLine(string line)
    {
        lock (_gate)
        {
            _stderr.Enqueue(line);
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (!_waiters[i].Match(line)) continue;
                _waiters[i].Done.TrySetResult(line);
                _waiters.RemoveAt(i);
            }
        }
    }

    /// <summary>The program as built beside the tests (the referenced project's output, same configuration).</summary>
    public static string ProgramPath()
    {
        string here = Path.Combine(AppContext.BaseDirectory, "turnfall.dll");
        if (!File.Exists(here)) throw new FileNotFoundException($"turnfall.dll is not beside the tests in {AppContext.BaseDirectory}; build the solution first");
        return here;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_home, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
