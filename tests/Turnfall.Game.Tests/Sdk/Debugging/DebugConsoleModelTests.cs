/*
 * Checks how DebugConsoleModel.Build turns the public members of an options object into console
 * entries: methods become buttons, and properties become typed fields, grouped by their Category
 * attribute. SampleOptions holds one member for each case that must be shown, locked or skipped,
 * and records its calls so that tests can see what an entry really did. Further tests cover
 * converting and refusing values, passing on exceptions, merging several options objects in
 * DebugConsole, and splitting member names into labels. The order of declarations in the sample
 * classes is part of what is tested, so moving or adding a member changes the expected lists.
 */
using System.ComponentModel;
using Turnfall.Sdk.Debugging;

namespace Turnfall.Game.Tests.Sdk.Debugging;

public class DebugConsoleModelTests
{
    /// <summary>
    /// The members have the values 0, 1 and 2, which the tests use to set a field by number: 1
    /// gives Medium and 7 is refused.
    /// </summary>
    public enum Quality { Low, Medium, High }

    /// <summary>
    /// Shows that inherited members are included and listed before those of the derived class.
    /// </summary>
    public class BaseOptions
    {
        /// <summary>
        /// The setter is private, so the entry must be read-only.
        /// </summary>
        public int BaseCalls { get; private set; }

        public void BaseAction() => BaseCalls++;
    }

    public sealed class SampleOptions : BaseOptions
    {
        private int _level;

        /// <summary>
        /// A public property of a type that has no field kind, so it must not appear as an entry.
        /// The tests read it to learn which operations ran and in what order.
        /// </summary>
        public List<string> Calls { get; } = new();

        public void DeletePrefs() => Calls.Add(nameof(DeletePrefs));

        /// <summary>
        /// The setter records each assignment, so a test can tell a value that was set from one
        /// that was only converted.
        /// </summary>
        [Category("Levels navigation")]
        public int Level { get => _level; set { _level = value; Calls.Add("Level=" + value); } }

        public void WinLevel() => Calls.Add(nameof(WinLevel));

        [Category("Levels navigation")]
        [DisplayName("Start the level")]
        public void StartLevel() => Calls.Add(nameof(StartLevel));

        [Category("Tuning")] public float Speed { get; set; } = 1;
        [Category("Tuning")] public double Gravity { get; set; }
        [Category("Tuning")] public bool ShowFps { get; set; }
        [Category("Tuning")] public string Nick { get; set; } = "";
        [Category("Tuning")] public Quality Detail { get; set; }
        [Category("Tuning")] public int Frames => 42;
        /// <summary>
        /// Has a public setter, so only the ReadOnly attribute can make its entry read-only.
        /// </summary>
        [Category("Tuning"), ReadOnly(true)] public int Locked { get; set; }

        /// <summary>
        /// From here to StaticAction each member must be left out, for its own reason: it takes an
        /// argument, returns a value, is marked not browsable, has an unsupported type, is an
        /// indexer, or is static.
        /// </summary>
        public void WithArgument(int value) => Calls.Add("arg" + value);
        public int Compute() => 1;
        [Browsable(false)] public void Hidden() => Calls.Add(nameof(Hidden));
        public DateTimeOffset When { get; set; }
        public int this[int i] => i;
        public static void StaticAction() { }
        public void Throws() => throw new InvalidOperationException("from the operation");
    }

    /// <summary>
    /// Members without a category fall into the default group, and the inherited ones lead it. The
    /// named groups follow in the order in which the class first mentions them.
    /// </summary>
    [Fact]
    public void Operations_become_buttons_and_properties_fields_grouped_by_category_in_declaration_order()
    {
        var model = DebugConsoleModel.Build(new SampleOptions());

        Assert.Equal([DebugConsoleModel.DefaultCategory, "Levels navigation", "Tuning"], model.Groups.Select(g => g.Category));
        Assert.Equal(["BaseCalls", "BaseAction", "DeletePrefs", "WinLevel", "Throws"], model.Groups[0].Entries.Select(e => e.Name));
        Assert.Equal(["Level", "StartLevel"], model.Groups[1].Entries.Select(e => e.Name));
        Assert.Equal(["Speed", "Gravity", "ShowFps", "Nick", "Detail", "Frames", "Locked"],
            model.Groups[2].Entries.Select(e => e.Name));

        // Both float and double map to the Float kind, so the kind alone does not tell the
        // property's real type.
        Assert.Equal(
            [DebugEntryKind.Float, DebugEntryKind.Float, DebugEntryKind.Bool, DebugEntryKind.String, DebugEntryKind.Enum,
                DebugEntryKind.Int, DebugEntryKind.Int],
            model.Groups[2].Entries.Select(e => e.Kind));
        Assert.Equal("Delete Prefs", model.Find("DeletePrefs")!.DisplayName);
        Assert.Equal("Start the level", model.Find("StartLevel")!.DisplayName);
        Assert.Equal(["Low", "Medium", "High"], model.Find("Detail")!.EnumNames);
        Assert.True(model.Find("Frames")!.IsReadOnly);
        Assert.True(model.Find("BaseCalls")!.IsReadOnly);
        Assert.True(model.Find("Locked")!.IsReadOnly);
        Assert.False(model.Find("Level")!.IsReadOnly);
        // "Item" is the name reflection gives the indexer, and "ToString" stands for what every
        // object inherits.
        foreach (var skipped in new[] { "WithArgument", "Compute", "Hidden", "When", "Item", "StaticAction", "Calls", "ToString" })
            Assert.Null(model.Find(skipped));
    }

    /// <summary>
    /// The console may hand over text or a number of another type, so "4" and the long 5 must both
    /// reach the int property. Enum names match whatever their case, and a number is turned into
    /// text for a string field.
    /// </summary>
    [Fact]
    public void Buttons_invoke_their_operation_and_fields_read_and_convert_what_they_are_given()
    {
        var options = new SampleOptions();
        var model = DebugConsoleModel.Build(options);

        model.Find("WinLevel")!.Invoke();
        model.Find("BaseAction")!.Invoke();
        model.Find("Level")!.SetValue("4");
        model.Find("Level")!.SetValue(5L);
        model.Find("Speed")!.SetValue("0.5");
        model.Find("ShowFps")!.SetValue("true");
        model.Find("Detail")!.SetValue("high");
        model.Find("Nick")!.SetValue(12);

        Assert.Equal(["WinLevel", "Level=4", "Level=5"], options.Calls);
        Assert.Equal(1, options.BaseCalls);
        Assert.Equal(5, model.Find("Level")!.GetValue());
        Assert.Equal(0.5f, options.Speed);
        Assert.True(options.ShowFps);
        Assert.Equal(Quality.High, options.Detail);
        Assert.Equal("12", options.Nick);
        model.Find("Detail")!.SetValue(1);
        Assert.Equal(Quality.Medium, options.Detail);
        Assert.Equal(42, model.Find("Frames")!.GetValue());
    }

    /// <summary>
    /// Covers text that is no number, a number too large for an int, an unknown name, an enum
    /// number with no member, a read-only field and a button. TrySetValue reports each by returning
    /// false with a message instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Level", "four", "'Level' needs a whole number, not 'four'")]
    [InlineData("Level", "99999999999", "'Level' needs a whole number, not '99999999999'")]
    [InlineData("ShowFps", "maybe", "'ShowFps' needs a true or false, not 'maybe'")]
    [InlineData("Detail", "Ultra", "'Detail' needs one of Low, Medium, High, not 'Ultra'")]
    [InlineData("Detail", 7, "'Detail' needs one of Low, Medium, High, not '7'")]
    [InlineData("Frames", 1, "'Frames' is read-only")]
    [InlineData("WinLevel", 1, "'WinLevel' is a button, not a field")]
    public void A_value_that_does_not_fit_is_refused_with_a_message_and_changes_nothing(string entry, object value, string message)
    {
        // Level starts at 3, not its default 0, so a refused value that reset the field would be
        // noticed.
        var options = new SampleOptions { Level = 3 };
        var model = DebugConsoleModel.Build(options);
        Assert.False(model.Find(entry)!.TrySetValue(value, out var error));
        Assert.Equal(message, error);
        Assert.Equal(3, options.Level);
        Assert.Equal(Quality.Low, options.Detail);
    }

    /// <summary>
    /// A reflection call normally wraps such an exception in TargetInvocationException.
    /// Assert.Throws accepts only the exact type, so a wrapper reaching the caller would fail the
    /// test.
    /// </summary>
    [Fact]
    public void An_operation_that_throws_passes_its_own_exception_to_the_console()
    {
        var model = DebugConsoleModel.Build(new SampleOptions());
        var e = Assert.Throws<InvalidOperationException>(() => model.Find("Throws")!.Invoke());
        Assert.Equal("from the operation", e.Message);
    }

    /// <summary>
    /// Shares a category with SampleOptions, so its button has to join that group instead of
    /// opening a second one of the same name.
    /// </summary>
    private sealed class MoreOptions
    {
        public bool Pressed { get; private set; }

        [Category("Levels navigation")]
        public void NextLevel() => Pressed = true;
    }

    /// <summary>
    /// Registering the same object again must add nothing: three calls leave two models. Within a
    /// shared group, entries follow the order of registration.
    /// </summary>
    [Fact]
    public void The_console_merges_the_groups_of_every_registered_options_object_once()
    {
        var console = new DebugConsole();
        var sample = new SampleOptions();
        console.Register(sample);
        console.Register(new MoreOptions());
        console.Register(sample);

        Assert.Equal(2, console.Models.Count);
        Assert.Equal([DebugConsoleModel.DefaultCategory, "Levels navigation", "Tuning"], console.Groups.Select(g => g.Category));
        Assert.Equal(["Level", "StartLevel", "NextLevel"], console.Groups[1].Entries.Select(e => e.Name));
        Assert.False(console.IsOpen);
        console.Toggle();
        Assert.True(console.IsOpen);
    }

    /// <summary>
    /// A run of capitals stays together up to the one that starts the next word, so "ShowUIScale"
    /// gives "Show UI Scale". An underscore becomes a space and the letter case is left alone.
    /// </summary>
    [Theory]
    [InlineData("DeletePrefs", "Delete Prefs")]
    [InlineData("ShowUIScale", "Show UI Scale")]
    [InlineData("Level", "Level")]
    [InlineData("add_coins", "add coins")]
    public void Member_names_are_split_into_words_for_their_labels(string name, string label) =>
        Assert.Equal(label, DebugConsoleModel.SplitWords(name));
}
