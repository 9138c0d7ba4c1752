namespace Turnfall.Desktop.Tests.Support;

/// <summary>
/// Waits for what a running program writes into its data folder: a line in its log file (<c>logs/turnfall.log</c>,
/// which keeps every line whatever the console shows) or a text in <c>prefs.json</c>. Woken by file-change events,
/// with a periodic look as a fallback; never sleeps.
/// </summary>
internal sealed class DataFolderWatch : IDisposable
{
    private readonly string _dir;
    private readonly FileSystemWatcher _watcher;
    private readonly AutoResetEvent _changed = new(false);

    public DataFolderWatch(string dataDir)
    {
        _dir = dataDir;
        Directory.CreateDirectory(dataDir);
        _watcher = new FileSystemWatcher(dataDir) { IncludeSubdirectories = true, EnableRaisingEvents = true };
        _watcher.Changed += (_, _) => _changed.Set();
        _watcher.Created += (_, _) => _changed.Set();
        _watcher.Renamed += (_, _) => _changed.Set();
    }

    public string LogPath => Path.Combine(_dir, "logs", "turnfall.log");

    public string PrefsPath => Path.Combine(_dir, "prefs.json");

    public string Log => Read(LogPath);

    public string Prefs => Read(PrefsPath);

    /// <summary>Waits until the log holds <paramref name="text"/> <paramref name="times"/> times.</summary>
    public void WaitForLog(string text, ProgramRun run, int times = 1, int seconds = 60) =>
        WaitFor(() => Count(Log, text) >= times, $"the log to say '{text}' {times} time(s)", run, seconds);

    /// <summary>Runs <paramref name="act"/> (a click, a key), then again every <paramref name="retrySeconds"/> until
    /// <paramref name="done"/> holds: for inputs that a screen still changing may not take yet.</summary>
    public void Retry(Action act, Func<bool> done, string what, ProgramRun run, double retrySeconds = 2, int seconds = 60)
    {
        var deadline = Stopwatch() + seconds * 1000L;
        while (true)
        {
            act();
            var next = Stopwatch() + (long)(retrySeconds * 1000);
            while (!done())
            {
                if (Stopwatch() > deadline) throw new TimeoutException($"waited {seconds} s for {what}; log:\n{Log}\nstderr:\n{run.Stderr}");
                if (Stopwatch() > next) break;
                _changed.WaitOne(100);
            }
            if (done()) return;
        }
    }

    public void WaitFor(Func<bool> done, string what, ProgramRun run, int seconds = 60)
    {
        var deadline = Stopwatch() + seconds * 1000L;
        while (!done())
        {
            if (Stopwatch() > deadline) throw new TimeoutException($"waited {seconds} s for {what}; log:\n{Log}\nstderr:\n{run.Stderr}");
            _changed.WaitOne(100);
        }
    }

    public static int Count(string haystack, string needle)
    {
        int n = 0;
        for (int i = haystack.IndexOf(needle, StringComparison.Ordinal); i >= 0; i = haystack.IndexOf(needle, i + needle.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static long Stopwatch() => System.Diagnostics.Stopwatch.GetTimestamp() * 1000 / System.Diagnostics.Stopwatch.Frequency;

    private static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _changed.Dispose();
    }
}
