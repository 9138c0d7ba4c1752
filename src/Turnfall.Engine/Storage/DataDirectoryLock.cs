namespace Turnfall.Engine.Storage;

/// <summary>
/// One running game per data folder: an exclusive lock on <c>&lt;data-dir&gt;/turnfall.lock</c>, held by the
/// operating system for as long as this object (normally the process) lives, and released by it even when the
/// process is killed. A second game on the same folder cannot take it and must not start, so it can never overwrite
/// the progress the first one is saving.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "turnfall.lock";

    private readonly FileStream _stream;

    private DataDirectoryLock(FileStream stream, string path)
    {
        _stream = stream;
        FilePath = path;
    }

    /// <summary>Full path of the lock file.</summary>
    public string FilePath { get; }

    /// <summary>Takes the lock of <paramref name="dataDirectory"/> (which must exist), or returns null with a
    /// one-line reason: another game holds it, or the file cannot be made.</summary>
    public static DataDirectoryLock? TryAcquire(string dataDirectory, out string problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        string path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        problem = "";
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows: both end with the process.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var text = System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n");
            stream.Write(text);
            stream.Flush();
            return new DataDirectoryLock(stream, path);
        }
        catch (IOException)
        {
            problem = $"another Turnfall is already running with the data folder '{Path.GetDirectoryName(path)}'; " +
                      "close it first, or give this one its own folder with --data-dir";
        }
        catch (UnauthorizedAccessException ex)
        {
            problem = $"cannot lock the data folder: '{path}' cannot be written ({ex.Message})";
        }
        return null;
    }

    public void Dispose() => _stream.Dispose();
}
