using Turnfall.Engine.Raylib.Overlay;
using Turnfall.Game.Debug;
using Turnfall.Sdk.Debugging;

namespace Turnfall.Desktop.Game;

/// <summary>
/// Shows the debug console's options (buttons and fields by category) as a panel of the overlay (F1). The stored
/// level index counts from 0, but the panel shows and takes the level number the player sees on the game screen
/// (index + 1), so that "Level 5" in the console is the level titled "Level 5".
/// </summary>
public static class DebugConsolePanel
{
    /// <summary>The category of the game's level field.</summary>
    public const string LevelsCategory = "Levels navigation";

    public static OverlayForm Build(DebugConsole console)
    {
        var form = new OverlayForm("Debug console");
        foreach (var group in console.Groups)
        {
            foreach (var entry in group.Entries)
            {
                string label = entry.DisplayName;
                if (entry.Kind == DebugEntryKind.Button)
                {
                    form.AddButton(group.Category, label, entry.Invoke);
                    continue;
                }
                var type = entry.ValueType;
                if (IsLevelIndex(entry)) form.AddInt(group.Category, label, () => (int)(entry.GetValue() ?? 0) + 1, LevelSetter(entry));
                else if (type == typeof(int)) form.AddInt(group.Category, label, () => (int)(entry.GetValue() ?? 0), Setter<int>(entry));
                else if (type == typeof(float)) form.AddFloat(group.Category, label, () => (float)(entry.GetValue() ?? 0f), Setter<float>(entry));
                else if (type == typeof(bool)) form.AddBool(group.Category, label, () => (bool)(entry.GetValue() ?? false), Setter<bool>(entry));
                else form.AddText(group.Category, label, () => entry.GetValue()?.ToString() ?? "", Setter<string>(entry));
            }
        }
        return form;
    }

    private static bool IsLevelIndex(DebugEntry entry) =>
        entry.Name == nameof(DebugOptions.Level) && entry.Category == LevelsCategory && entry.ValueType == typeof(int);

    // Level numbers start at 1; anything lower means the first level.
    private static Action<int>? LevelSetter(DebugEntry entry) => entry.IsReadOnly ? null : shown => entry.TrySetValue(Math.Max(shown, 1) - 1, out _);

    private static Action<T>? Setter<T>(DebugEntry entry) => entry.IsReadOnly ? null : v => entry.TrySetValue(v, out _);
}
