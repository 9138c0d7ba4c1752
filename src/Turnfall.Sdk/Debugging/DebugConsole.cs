namespace Turnfall.Sdk.Debugging;

/// <summary>
/// The debug console's state: the options objects registered with it and whether it is open. The window's overlay
/// toggles it (F1) and draws <see cref="Groups"/>; the game registers its options object at start-up. Main thread
/// only.
/// </summary>
public sealed class DebugConsole
{
    private readonly List<DebugConsoleModel> _models = new();

    public bool IsOpen { get; set; }

    public IReadOnlyList<DebugConsoleModel> Models => _models;

    /// <summary>The groups of every registered options object; groups of the same category are merged, in the
    /// order in which the categories first appear.</summary>
    public IReadOnlyList<DebugGroup> Groups { get; private set; } = [];

    public void Toggle() => IsOpen = !IsOpen;

    /// <summary>Adds an options object; registering the same object again does nothing.</summary>
    public DebugConsoleModel Register(object options)
    {
        var existing = _models.Find(m => ReferenceEquals(m.Options, options));
        if (existing is not null) return existing;
        var model = DebugConsoleModel.Build(options);
        _models.Add(model);
        Groups = _models.SelectMany(m => m.Groups)
            .GroupBy(g => g.Category, StringComparer.Ordinal)
            .Select(g => new DebugGroup(g.Key, g.SelectMany(x => x.Entries).ToList()))
            .ToList();
        return model;
    }
}
