using Turnfall.Engine.Templates;
using Turnfall.Game.App;
using Turnfall.Game.Util;

namespace Turnfall.Game.Levels;

/// <summary>
/// The level catalogue (designer data): level templates in playing order, and the position from which levels
/// are drawn at random once the saved number is past the end of the list.
/// </summary>
public sealed class LevelList
{
    public List<Template> levels = new();

    /// <summary>First position (from 0) of the part of <see cref="levels"/> drawn from past the end.</summary>
    public int firstRandomLevel;

    /// <summary>Templates that <see cref="Check"/> found more than once.</summary>
    public List<Template> duplicates = new();

    public bool showDuplicates;

    public IReadOnlyList<Template> Levels => levels;

    public bool ShowDuplicates
    {
        get => showDuplicates;
        set
        {
            showDuplicates = value;
            if (value) Check();
        }
    }

    /// <summary>The template for a stored level number; past the end, a fresh uniform draw from
    /// <see cref="firstRandomLevel"/> to the last entry.</summary>
    /// <remarks>Outside the catalogue's rules (not given by designers): an empty list gives null, a negative index
    /// the first entry, and a <see cref="firstRandomLevel"/> outside the list is held inside it, with one warning.</remarks>
    public Template? GetLevelPrefab(int index)
    {
        int n = levels.Count;
        if (n == 0) return null;
        if (index < n) return levels[Math.Max(0, index)];
        int first = firstRandomLevel;
        if (first < 0 || first >= n)
        {
            first = Math.Clamp(first, 0, n - 1);
            GameServices.Log.Once("catalogue-first-random", Turnfall.Engine.Logging.LogLevel.Warning,
                $"the level catalogue's firstRandomLevel {firstRandomLevel} is outside its {n} levels; drawing from {first} on");
        }
        return levels[Extensions.Random(n, first)];
    }

    public void AddLevel(Template baseLevel)
    {
        if (IsLevelAlreadyInLevelList(baseLevel))
        {
            GameServices.Log.Message("Level is already in list.");
            return;
        }
        levels.Add(baseLevel);
    }

    public bool IsLevelAlreadyInLevelList(Template baseLevel) => levels.Exists(l => ReferenceEquals(l, baseLevel));

    /// <summary>Reports each duplicated template once, for its first two positions.</summary>
    public void Check()
    {
        var found = new List<Template>();
        for (int p = 0; p < levels.Count; p++)
        {
            for (int q = 0; q < levels.Count; q++)
            {
                if (p == q || found.Contains(levels[p]) || found.Contains(levels[q])) continue;
                if (!ReferenceEquals(levels[p], levels[q])) continue;
                GameServices.Log.Message("Duplicate found: " + p + " and " + q);
                GameServices.Log.Message("Duplicate found: " + levels[p].Name + " and " + levels[q].Name);
                found.Add(levels[p]);
            }
        }
        duplicates = new List<Template>(found);
        showDuplicates = found.Count > 0;
    }
}
