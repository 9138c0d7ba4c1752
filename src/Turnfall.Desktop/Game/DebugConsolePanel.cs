using Turnfall.Engine.Raylib.Overlay;
using Turnfall.Sdk.Debugging;

namespace Turnfall.Desktop.Game;

/// <summary>Shows the debug console's options (buttons and fields by category) as a panel of the overlay (F1).</summary>
public static class DebugConsolePanel
{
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
                if (type == typeof(int)) form.AddInt(group.Category, label, () => (int)(entry.GetValue() ?? 0), Setter<int>(entry));
                else if (type == typeof(float)) form.AddFloat(group.Category, label, () => (float)(entry.GetValue() ?? 0f), Setter<float>(entry));
                else if (type == typeof(bool)) form.AddBool(group.Category, label, () => (bool)(entry.GetValue() ?? false), Setter<bool>(entry));
                else form.AddText(group.Category, label, () => entry.GetValue()?.ToString() ?? "", Setter<string>(entry));
            }
        }
        return form;
    }

    private static Action<T>? Setter<T>(DebugEntry entry) => entry.IsReadOnly ? null : v => entry.TrySetValue(v, out _);
}
