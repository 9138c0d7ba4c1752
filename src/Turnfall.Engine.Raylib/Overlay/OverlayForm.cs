using System.Numerics;
using ImGuiNET;

namespace Turnfall.Engine.Raylib.Overlay;

/// <summary>
/// A debug-overlay panel built from plain entries — buttons and editable fields in named groups — so that code
/// which knows nothing of the overlay's widgets (the game's debug options) can be shown in it.
/// </summary>
public sealed class OverlayForm(string title) : IOverlayPanel
{
    private readonly List<(string Group, List<Entry> Entries)> _groups = new();

    public string Title { get; } = title;

    public void AddButton(string group, string label, Action click) => Group(group).Add(new Entry(label, Click: click));

    public void AddInt(string group, string label, Func<int> get, Action<int>? set) => Group(group).Add(new Entry(label, GetInt: get, SetInt: set));

    public void AddFloat(string group, string label, Func<float> get, Action<float>? set) => Group(group).Add(new Entry(label, GetFloat: get, SetFloat: set));

    public void AddBool(string group, string label, Func<bool> get, Action<bool>? set) => Group(group).Add(new Entry(label, GetBool: get, SetBool: set));

    public void AddText(string group, string label, Func<string> get, Action<string>? set) => Group(group).Add(new Entry(label, GetText: get, SetText: set));

    public void Draw()
    {
        foreach (var (group, entries) in _groups)
        {
            if (!ImGui.CollapsingHeader(group, ImGuiTreeNodeFlags.DefaultOpen)) continue;
            foreach (var e in entries) DrawEntry(e);
        }
    }

    private static void DrawEntry(Entry e)
    {
        if (e.Click is { } click)
        {
            if (ImGui.Button(e.Label, new Vector2(-1, 0))) click();
            return;
        }
        if (e.GetInt is { } gi)
        {
            int v = gi();
            if (ImGui.InputInt(e.Label, ref v) && e.SetInt is { } si) si(v);
        }
        else if (e.GetFloat is { } gf)
        {
            float v = gf();
            if (ImGui.InputFloat(e.Label, ref v) && e.SetFloat is { } sf) sf(v);
        }
        else if (e.GetBool is { } gb)
        {
            bool v = gb();
            if (ImGui.Checkbox(e.Label, ref v) && e.SetBool is { } sb) sb(v);
        }
        else if (e.GetText is { } gt)
        {
            string v = gt() ?? "";
            if (ImGui.InputText(e.Label, ref v, 256, ImGuiInputTextFlags.EnterReturnsTrue) && e.SetText is { } st) st(v);
        }
    }

    /// <summary>Groups and labels in the order they are shown (for tests).</summary>
    internal IEnumerable<(string Group, string Label)> Labels => _groups.SelectMany(g => g.Entries.Select(e => (g.Group, e.Label)));

    /// <summary>Reads an integer field as the panel shows it (for tests).</summary>
    internal int ReadInt(string group, string label) => Find(group, label).GetInt!();

    /// <summary>Writes an integer field as if typed into the panel (for tests).</summary>
    internal void WriteInt(string group, string label, int value) => Find(group, label).SetInt!(value);

    private Entry Find(string group, string label) => Group(group).First(e => e.Label == label);

    private List<Entry> Group(string name)
    {
        foreach (var g in _groups)
            if (g.Group == name) return g.Entries;
        var list = new List<Entry>();
        _groups.Add((name, list));
        return list;
    }

    private sealed record Entry(
        string Label,
        Action? Click = null,
        Func<int>? GetInt = null, Action<int>? SetInt = null,
        Func<float>? GetFloat = null, Action<float>? SetFloat = null,
        Func<bool>? GetBool = null, Action<bool>? SetBool = null,
        Func<string>? GetText = null, Action<string>? SetText = null);
}
