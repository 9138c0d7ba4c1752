/*
 * Exercises the preference store against real files in a temporary folder: what a reload gives
 * back, what becomes of bad files and values, and when a write takes place. Most tests put a file
 * in place or fill a store, dispose the store so that its changes reach prefs.json, and open
 * another on the same folder to read what was kept. Stores and runtimes write to one log per test,
 * whose warnings are counted. The tests that need frames reach the store through a GameRuntime
 * instead.
 */
using System.Text.Json;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Scene;
using Turnfall.Engine.Storage;

namespace Turnfall.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Open gives the store this instant, and a bad file set aside is stamped with it: 14:05:09
    /// becomes the 140509 at the end of BadName. FixedWallClock has UTC as its local zone, so the
    /// machine's own zone cannot shift the stamp.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 3, 1, 14, 5, 9, TimeSpan.Zero);
    private const string BadName = "prefs.json.bad-20260301-140509";

    private readonly TempDirectory _dir = new();
    private readonly MemoryLogSink _lines = new();
    private readonly Log _log = new();

    public PreferenceStoreTests() => _log.AddSink(_lines);

    public void Dispose() => _dir.Dispose();

    private string PrefsPath => _dir.File("prefs.json");

    /// <summary>
    /// Each call gives a new store over the same folder and log, so opening again after a dispose
    /// stands for the next start of the game.
    /// </summary>
    private PreferenceStore Open() => new(_dir.Path, _log, new FixedWallClock(Moment));

    /// <summary>
    /// Covers the whole test, not one store, because they log to the same sink.
    /// </summary>
    private List<string> Warnings() => _lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void Values_survive_a_reload_with_their_types()
    {
        using (var store = Open())
        {
            store.SetInt("CurrentLevelNumber", 7);
            store.SetInt("Negative", int.MinValue);
            store.SetFloat("Whole", 2f);
            store.SetFloat("Tenth", 0.1f);
            // Just below float.MaxValue (about 3.4028e38), so still finite and accepted.
            store.SetFloat("Huge", 3.4e38f);
            store.SetString("Name", "Zoë \"quoted\"\n€");
            store.SetString("Empty", "");
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // JSON has a single number kind, so the spelling has to carry the type: 2f is written as
        // 2.0, while the integer 7 has no fraction.
        Assert.Equal("2.0", doc.RootElement.GetProperty("Whole").GetRawText());
        Assert.Equal("7", doc.RootElement.GetProperty("CurrentLevelNumber").GetRawText());

        using var reloaded = Open();
        Assert.Equal(7, reloaded.GetInt("CurrentLevelNumber"));
        Assert.Equal(int.MinValue, reloaded.GetInt("Negative"));
        Assert.Equal(2f, reloaded.GetFloat("Whole"));
        Assert.Equal(0.1f, reloaded.GetFloat("Tenth"));
        Assert.Equal(3.4e38f, reloaded.GetFloat("Huge"));
        Assert.Equal("Zoë \"quoted\"\n€", reloaded.GetString("Name"));
        // A stored empty string is a value, so the default is not used.
        Assert.Equal("", reloaded.GetString("Empty", "default"));
        // A whole float stays a float: read as an integer it is absent, and the other way round.
        Assert.Equal(-1, reloaded.GetInt("Whole", -1));
        Assert.Equal(-1f, reloaded.GetFloat("CurrentLevelNumber", -1f));
        Assert.Equal("x", reloaded.GetString("CurrentLevelNumber", "x"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Has_delete_and_delete_all_work_and_reach_the_file()
    {
        using (var store = Open())
        {
            Assert.False(store.Has("CoinsCount"));
            // An absent key gives the default that is passed in, or 0 when none is.
            Assert.Equal(0, store.GetInt("CoinsCount"));
            Assert.Equal(1, store.GetInt("IsTurnedOn", 1));
            store.SetInt("CoinsCount", 40);
            store.SetInt("IsTurnedOn", 0);
            store.SetString("Other", "x");
            Assert.True(store.Has("CoinsCount"));
            Assert.True(store.Delete("Other"));
            // Delete returns whether the key was there, so the second call gives false.
            Assert.False(store.Delete("Other"));
        }
        using (var store = Open())
        {
            Assert.Equal(40, store.GetInt("CoinsCount"));
            Assert.False(store.Has("Other"));
            // Clearing counts as a change: disposing this store writes the empty set, which the
            // next store then finds.
            store.DeleteAll();
            Assert.False(store.Has("CoinsCount"));
        }
        using (var store = Open())
        {
            Assert.Empty(store.Keys);
            Assert.Equal(1, store.GetInt("IsTurnedOn", 1));
        }
    }

    [Fact]
    public void A_stale_temp_file_is_removed_at_start_and_does_not_break_loading_or_saving()
    {
        File.WriteAllText(PrefsPath, """{ "CoinsCount": 12 }""");
        // A save writes to this name before it replaces prefs.json. The text is cut off and holds
        // 99, so reading 12 below shows that the left-over was not loaded.
        File.WriteAllText(PrefsPath + ".tmp", """{ "CoinsCount": 99, "trunc""");

        using (var store = Open())
        {
            Assert.False(File.Exists(PrefsPath + ".tmp"));
            Assert.Equal(12, store.GetInt("CoinsCount"));
            store.SetInt("CoinsCount", 13);
            Assert.True(store.Flush());
        }

        Assert.False(File.Exists(PrefsPath + ".tmp"));
        using var reloaded = Open();
        Assert.Equal(13, reloaded.GetInt("CoinsCount"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_keeps_the_old_file()
    {
        File.WriteAllText(PrefsPath, """{ "CoinsCount": 12 }""");
        byte[] before = File.ReadAllBytes(PrefsPath);

        using (var store = Open())
        {
            store.SetInt("CoinsCount", 500);
            // The hook gets the temp file's path after the content is written and before it takes
            // the place of prefs.json, so throwing here stops the save between the two steps.
            store.BeforeReplace = temp =>
            {
                // The new content is complete on the disk next to the old file when the "crash" hits.
                Assert.Contains("500", File.ReadAllText(temp));
                throw new IOException("simulated crash");
            };
            // Flush turns the IOException into false and a warning. The old bytes stay on the disk
            // and 500 stays in memory, so a later Flush can still save it.
            Assert.False(store.Flush());
            Assert.Equal(before, File.ReadAllBytes(PrefsPath));
            Assert.Equal(500, store.GetInt("CoinsCount"));

            // Reads the old save from the disk, as a start right after the crash would. It is
            // disposed at the end of the block, after the retry has written 500; having changed
            // nothing, it must not write its 12 back.
            using var meanwhile = Open();
            Assert.Equal(12, meanwhile.GetInt("CoinsCount"));

            store.BeforeReplace = null;
            Assert.True(store.Flush());
        }

        using var reloaded = Open();
        Assert.Equal(500, reloaded.GetInt("CoinsCount"));
        // The one warning comes from the failed Flush; the retry and the other stores add none.
        Assert.Single(Warnings());
    }

    /// <summary>
    /// The rows cover text that does not parse (an empty file included), valid JSON with something
    /// other than an object at the top, and a lone surrogate escape, which parses but cannot be
    /// turned into a string.
    /// </summary>
    [Theory]
    [InlineData("""{ "CoinsCount": 12, "CurrentLevel""", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("coins=12", "not valid JSON")]
    [InlineData("""[ { "CoinsCount": 12 } ]""", "an array at the top")]
    [InlineData("\"CoinsCount\"", "a string at the top")]
    [InlineData("{ \"CoinsCount\": \"\\ud800\" }", "cannot be read")]
    public void A_bad_file_is_moved_aside_with_a_warning_and_play_starts_from_defaults(string content, string problem)
    {
        File.WriteAllText(PrefsPath, content);

        using (var store = Open())
        {
            Assert.Empty(store.Keys);
            Assert.Equal(0, store.GetInt("CoinsCount"));
            // Falling back to defaults is not itself a change, so there is nothing to save until
            // SetInt.
            Assert.False(store.HasUnsavedChanges);
            Assert.True(store.IsPersistent);
            store.SetInt("CoinsCount", 3);
        }

        // The bad text is found unaltered under the new name, while the value 3 goes into a fresh
        // prefs.json.
        Assert.Equal(content, File.ReadAllText(_dir.File(BadName)));
        var warning = Assert.Single(Warnings());
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(BadName, warning);
        Assert.Contains(problem, warning);
        using var reloaded = Open();
        Assert.Equal(3, reloaded.GetInt("CoinsCount"));
    }

    /// <summary>
    /// Some values are bad only for the way they are asked for: 5.5 and 1e30 are valid floats but
    /// GetInt wants a whole number, and -3 is an integer that fails only against the 0..1000 passed
    /// by the call. The {0} in the first row is filled with the path of prefs.json.
    /// </summary>
    [Theory]
    [InlineData("{ \"value\": 12 }", "'CoinsCount' in '{0}' holds an object, not an integer, a number or a string")]
    [InlineData("[12]", "holds an array, not")]
    [InlineData("true", "holds a true/false value, not")]
    [InlineData("null", "holds null, not")]
    [InlineData("99999999999", "holds 99999999999, outside the integer range")]
    [InlineData("1e999", "holds 1e999, outside the float range")]
    [InlineData("\"five\"", "holds the text \"five\", not a number")]
    [InlineData("5.5", "holds the number 5.5, not a whole number")]
    [InlineData("1e30", "holds the number 1E+30, not a whole number")]
    [InlineData("-3", "holds -3, outside 0..1000")]
    public void A_bad_value_costs_only_its_key_and_the_file_is_kept_aside_once(string coins, string problem)
    {
        string content = $$"""{ "CurrentLevelNumber": 7, "Name": "Ada", "CoinsCount": {{coins}} }""";
        File.WriteAllText(PrefsPath, content);

        using (var store = Open())
        {
            Assert.Equal(0, store.GetInt("CoinsCount", 0, 0, 1000));
            // Reading the same bad key again gives the default again, but must not add a second
            // warning.
            Assert.Equal(0, store.GetInt("CoinsCount", 0, 0, 1000));
            Assert.Equal(7, store.GetInt("CurrentLevelNumber", 0, 0, 1000));
            Assert.Equal("Ada", store.GetString("Name"));
            store.SetInt("CoinsCount", 3);
        }

        // Unlike a file that does not parse, this one stays in use for its good keys: the saved
        // prefs.json still has level 7 next to the new 3, and the text as it was is kept under
        // BadName.
        Assert.Equal(content, File.ReadAllText(_dir.File(BadName)));
        var warning = Assert.Single(Warnings());
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, problem, PrefsPath), warning);
        Assert.EndsWith($"for this key (the file is kept as '{BadName}')", warning);
        using var reloaded = Open();
        Assert.Equal(3, reloaded.GetInt("CoinsCount", 0, 0, 1000));
        Assert.Equal(7, reloaded.GetInt("CurrentLevelNumber"));
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_does_not_overwrite_the_first()
    {
        File.WriteAllText(PrefsPath, "first");
        // Opening is enough to set the bad file aside. The clock stands still, so both files ask
        // for the same stamped name and the second gets "-2" added.
        Open().Dispose();
        File.WriteAllText(PrefsPath, "second");
        Open().Dispose();

        Assert.Equal("first", File.ReadAllText(_dir.File(BadName)));
        Assert.Equal("second", File.ReadAllText(_dir.File(BadName + "-2")));
    }

    [Fact]
    public void An_unwritable_folder_gives_one_warning_and_play_goes_on_in_memory()
    {
        // A folder below a plain file can never be created, whoever runs the test.
        string blocker = _dir.Write("blocker", "");
        using var runtime = new GameRuntime(new RuntimeOptions { Log = _log, DataDirectory = Path.Combine(blocker, "data") });
        var prefs = runtime.Preferences;

        prefs.SetInt("CoinsCount", 1);
        // The first two frames each end with a new value to save and the third with none; a single
        // warning must cover them all.
        runtime.RunFixedFrame();
        prefs.SetInt("CoinsCount", 2);
        runtime.RunFixedFrame();
        runtime.RunFixedFrame();

        Assert.Equal(2, prefs.GetInt("CoinsCount"));
        var warning = Assert.Single(Warnings());
        Assert.Contains("cannot write", warning);
        Assert.Contains(Path.Combine(blocker, "data", "prefs.json"), warning);
        // A save that fails is reported as a warning and is not counted as a runtime error.
        Assert.Equal(0, runtime.ErrorCount);
    }

    [Fact]
    public void The_file_is_written_only_at_the_end_of_a_frame_that_changed_something()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = _log, DataDirectory = _dir.Path });
        var prefs = runtime.Preferences;
        var writer = runtime.CreateObject("Writer").AddComponent<PrefWriter>();

        runtime.RunFixedFrame();
        Assert.False(File.Exists(PrefsPath));   // frame 1: nothing changed

        prefs.SetInt("CurrentLevelNumber", 1);
        Assert.False(File.Exists(PrefsPath));   // a change alone does not write
        runtime.RunFixedFrame();
        Assert.Equal(1, prefs.WriteCount);      // frame 2 wrote it once
        Assert.Contains("\"CurrentLevelNumber\": 1", File.ReadAllText(PrefsPath));

        prefs.SetInt("CurrentLevelNumber", 1);  // same value: no change
        runtime.RunFixedFrame();
        runtime.RunFixedFrame();
        Assert.Equal(1, prefs.WriteCount);

        writer.CoinsToWrite = 25;                // set inside a per-frame hook
        runtime.RunFixedFrame();
        // The save comes after the update hooks, so a value set in OnUpdate reaches the file at
        // the end of that same frame.
        Assert.Equal(2, prefs.WriteCount);
        Assert.Contains("\"CoinsCount\": 25", File.ReadAllText(PrefsPath));

        prefs.SetString("Last", "exit");         // after the last frame: written when the runtime is disposed
        // The using disposes the runtime once more when the test ends, so Dispose has to bear a
        // second call.
        runtime.Dispose();
        Assert.Equal(3, prefs.WriteCount);
        using var reloaded = Open();
        Assert.Equal("exit", reloaded.GetString("Last"));
    }

    [Fact]
    public void A_store_without_a_data_folder_keeps_everything_in_memory()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = _log });
        var prefs = runtime.Preferences;
        prefs.SetInt("CoinsCount", 5);
        runtime.RunFixedFrame();

        Assert.Null(prefs.FilePath);
        Assert.False(prefs.IsPersistent);
        // With no file to go to, the value set above does not stay marked as unsaved after the
        // frame.
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(5, prefs.GetInt("CoinsCount"));
        Assert.Empty(Warnings());
    }

    [Fact]
    public void A_non_finite_float_is_refused_and_the_old_value_stays()
    {
        using var store = Open();
        store.SetFloat("Volume", 0.5f);
        // JSON has no number for NaN or infinity. Each refused call logs one warning, hence the
        // two below.
        store.SetFloat("Volume", float.NaN);
        store.SetFloat("Volume", float.PositiveInfinity);

        Assert.Equal(0.5f, store.GetFloat("Volume"));
        Assert.Equal(2, Warnings().Count);
    }

    /// <summary>
    /// Changes a preference from inside the update hook, in the frame the test picks by setting
    /// CoinsToWrite.
    /// </summary>
    private sealed class PrefWriter : Component
    {
        /// <summary>
        /// A negative number means nothing to write. OnUpdate puts -1 back after use, so one
        /// assignment leads to one SetInt, not one per frame.
        /// </summary>
        public int CoinsToWrite = -1;

        protected internal override void OnUpdate()
        {
            if (CoinsToWrite < 0) return;
            Runtime.Preferences.SetInt("CoinsCount", CoinsToWrite);
            CoinsToWrite = -1;
        }
    }
}
