using System.Globalization;
using System.Text;

namespace Turnfall.Engine.Logging;

/// <summary>
/// Appends timestamped lines to <c>DIR/turnfall.log</c>. Before a line would take the file past
/// <see cref="MaxBytes"/>, the file rolls: <c>turnfall.log</c> becomes <c>turnfall.log.1</c>, <c>.1</c> becomes
/// <c>.2</c> and so on, and the oldest beyond <see cref="KeepOldFiles"/> is deleted. The folder is created on the
/// first line. Each line is flushed at once, so the file is complete up to a crash.
/// <para>Line format: <c>2026-03-01 14:05:09.250 warning: text</c>, local time from the injected
/// <see cref="TimeProvider"/> (wall-clock time is for people reading the file, never for game logic). A line of
/// several lines (a stack trace) keeps its line breaks and its continuation lines are indented.</para>
/// <para>A file that cannot be opened or written turns the sink off after one notice on standard error, so a full
/// disk or a read-only folder never stops the game; <see cref="Failure"/> says why.</para>
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    /// <summary>Name of the current log file inside the folder.</summary>
    public const string FileName = "turnfall.log";

    // "yyyy-MM-dd HH:mm:ss.fff"
    private const int StampLength = 23;
    private const string Indent = "\n    ";

    private readonly TimeProvider _time;
    private char[] _line = new char[256];
    private StreamWriter? _writer;
    private long _length;
    private bool _disposed;

    /// <param name="directory">Folder of the log files, normally <c>&lt;data-dir&gt;/logs</c>.</param>
    /// <param name="time">Source of the timestamps; <see cref="TimeProvider.System"/> when null.</param>
    /// <param name="maxBytes">Size in bytes after which the file rolls (about 1 MB by default).</param>
    /// <param name="keepOldFiles">Rolled files kept beside the current one.</param>
    public RollingFileLogSink(string directory, TimeProvider? time = null, long maxBytes = 1_000_000, int keepOldFiles = 3)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keepOldFiles);
        Folder = Path.GetFullPath(directory);
        _time = time ?? TimeProvider.System;
        MaxBytes = maxBytes;
        KeepOldFiles = keepOldFiles;
    }

    /// <summary>The sink for a data folder: <c>&lt;dataDirectory&gt;/logs</c>.</summary>
    public static RollingFileLogSink ForDataDirectory(string dataDirectory, TimeProvider? time = null) =>
        new(Path.Combine(dataDirectory, "logs"), time);

    public string Folder { get; }

    /// <summary>Full path of the current log file.</summary>
    public string FilePath => Path.Combine(Folder, FileName);

    public long MaxBytes { get; }

    public int KeepOldFiles { get; }

    /// <summary>Why the sink turned itself off, or null while it works.</summary>
    public string? Failure { get; private set; }

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <summary>Formats the line into the sink's own buffer (kept for the next line) and writes it from there: a line
    /// costs no string.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (_disposed || Failure is not null) return;
        var line = Format(level, text);
        try
        {
            int bytes = Encoding.UTF8.GetByteCount(line);
            EnsureOpen();
            if (_length > 0 && _length + bytes > MaxBytes)
            {
                Roll();
                EnsureOpen();
            }
            _writer!.Write(line);
            _writer.Flush();
            _length += bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TurnOff(ex);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        CloseWriter();
    }

    /// <summary>"stamp prefix text\n" in <see cref="_line"/>; every line break of the text (CR LF, CR, LF and the
    /// other Unicode line ends) becomes "\n" and four spaces, so continuation lines are indented.</summary>
    private ReadOnlySpan<char> Format(LogLevel level, ReadOnlySpan<char> text)
    {
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        // Worst case: every character a line break.
        int most = StampLength + 1 + prefix.Length + text.Length * Indent.Length + 1;
        if (_line.Length < most) _line = new char[Math.Max(most, _line.Length * 2)];
        var line = _line.AsSpan();
        _time.GetLocalNow().TryFormat(line, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        line[n++] = ' ';
        prefix.CopyTo(line[n..]);
        n += prefix.Length;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is '\r' or '\n' or '\f' or '\u0085' or '\u2028' or '\u2029')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                Indent.CopyTo(line[n..]);
                n += Indent.Length;
            }
            else line[n++] = c;
        }
        line[n++] = '\n';
        return line[..n];
    }

    private void EnsureOpen()
    {
        if (_writer is not null) return;
        Directory.CreateDirectory(Folder);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    private void Roll()
    {
        CloseWriter();
        string Old(int n) => $"{FilePath}.{n}";
        if (KeepOldFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }
        File.Delete(Old(KeepOldFiles));
        for (int n = KeepOldFiles - 1; n >= 1; n--)
            if (File.Exists(Old(n))) File.Move(Old(n), Old(n + 1), overwrite: true);
        File.Move(FilePath, Old(1), overwrite: true);
    }

    private void CloseWriter()
    {
        try { _writer?.Dispose(); }
        catch (IOException) { }
        _writer = null;
        _length = 0;
    }

    private void TurnOff(Exception ex)
    {
        Failure = $"cannot write the log file '{FilePath}': {ex.Message}";
        CloseWriter();
        // The log cannot report its own failure through itself; standard error is the one place left.
        Console.Error.WriteLine($"warning: {Failure}; file logging is off, the console log goes on");
    }
}
