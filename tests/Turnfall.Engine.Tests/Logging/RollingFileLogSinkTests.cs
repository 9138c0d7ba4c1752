/*
 * Exercises RollingFileLogSink against real files in a temporary folder, with a fixed clock so
 * that whole lines can be compared. The tests cover line format, rolling by size, appending to a
 * file from an earlier sink, and a folder that cannot be created. Where a test reads files back,
 * it disposes the sink first. Sizes are chosen against the length of a stamped line, so a change
 * to the timestamp format also alters when the files roll.
 */
using Turnfall.Engine.Logging;
using Turnfall.Engine.Tests.Storage;

namespace Turnfall.Engine.Tests.Logging;

public sealed class RollingFileLogSinkTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// The milliseconds are set to 250 so that the expected text proves three decimals are written.
    /// </summary>
    private readonly FixedWallClock _clock = new(new DateTimeOffset(2026, 3, 1, 14, 5, 9, 250, TimeSpan.Zero));

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Lines_carry_a_timestamp_and_level_and_the_folder_is_created_on_demand()
    {
        string folder = _dir.File("data/logs");
        using (var sink = new RollingFileLogSink(folder, _clock))
        {
            // Constructing the sink leaves the disk alone; the folder, including its missing
            // parent "data", appears with the first write.
            Assert.False(Directory.Exists(folder));
            sink.Write(LogLevel.Message, "Plugins inited");
            sink.Write(LogLevel.Warning, "careful");
            // A line break inside a message is followed by four extra spaces in the file, so the
            // three before "at" become seven and the trace stays visibly part of its entry.
            sink.Write(LogLevel.Error, "failed\n   at Somewhere()");
        }

        Assert.Equal(
            "2026-03-01 14:05:09.250 Plugins inited\n" +
            "2026-03-01 14:05:09.250 warning: careful\n" +
            "2026-03-01 14:05:09.250 error: failed\n       at Somewhere()\n",
            File.ReadAllText(Path.Combine(folder, "turnfall.log")));
    }

    [Fact]
    public void The_file_rolls_at_its_size_limit_and_keeps_three_old_files()
    {
        string folder = _dir.File("logs");
        const int maxBytes = 200;
        using (var sink = new RollingFileLogSink(folder, _clock, maxBytes))
        {
            // The stamp with its space takes 24 characters and a full line about 57 bytes, so
            // three lines fit into 200 bytes. Four files then hold at most twelve of the 40 lines,
            // which forces the oldest out.
            for (int i = 0; i < 40; i++) sink.Write(LogLevel.Message, $"line {i:D2} ........................");
        }

        var names = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "turnfall.log", "turnfall.log.1", "turnfall.log.2", "turnfall.log.3" }, names);
        foreach (var f in Directory.GetFiles(folder)) Assert.InRange(new FileInfo(f).Length, 1, maxBytes);
        Assert.EndsWith("line 39 ........................\n", File.ReadAllText(Path.Combine(folder, "turnfall.log")));
        // Ordinal order puts turnfall.log first and .3 last. Reversed, the files are joined from
        // oldest to newest, because a higher suffix means older text.
        string all = string.Concat(names.Reverse().Select(n => File.ReadAllText(Path.Combine(folder, n!))));
        Assert.DoesNotContain("line 00", all);
        // What is kept is the newest stretch of lines, in order, with none missing.
        var kept = all.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l.Substring(29, 2))).ToArray();
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        Assert.Equal(39, kept[^1]);
    }

    [Fact]
    public void Appending_after_a_restart_counts_the_existing_file()
    {
        string folder = _dir.File("logs");
        using (var first = new RollingFileLogSink(folder, _clock, maxBytes: 100)) first.Write(LogLevel.Message, new string('a', 60));
        // Each entry is 24 + 60 + 1 = 85 bytes. Counting the 85 already on disk, the second would
        // reach 170 and pass the limit of 100, so the old file must move to .1 first; a sink that
        // started its count at zero would append instead.
        using (var second = new RollingFileLogSink(folder, _clock, maxBytes: 100)) second.Write(LogLevel.Message, new string('b', 60));

        Assert.Contains("aaaa", File.ReadAllText(Path.Combine(folder, "turnfall.log.1")));
        Assert.Contains("bbbb", File.ReadAllText(Path.Combine(folder, "turnfall.log")));
    }

    [Fact]
    public void An_unwritable_folder_turns_the_sink_off_without_stopping_the_log()
    {
        // An ordinary file stands where a parent folder is needed, so creating "logs" below it
        // fails without depending on access rights.
        string blocker = _dir.Write("blocker", "");
        using var sink = new RollingFileLogSink(Path.Combine(blocker, "logs"), _clock);
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(sink);
        log.AddSink(memory);

        log.Warning("first");
        log.Warning("second");

        Assert.NotNull(sink.Failure);
        Assert.Contains(Path.Combine(blocker, "logs", "turnfall.log"), sink.Failure);
        // The failing sink was added first, so both lines reaching the memory sink shows that its
        // failure does not cut off the sinks after it.
        Assert.Equal(2, memory.Lines.Count);
    }
}
