using System.Globalization;
using System.Text.Json;
using Turnfall.Engine.Resources;

namespace Turnfall.Desktop.Play;

/// <summary>
/// The level <c>play --level</c> starts at: a level template (<see cref="TemplateName"/>, such as
/// <c>levels/level05</c>) and, when the catalogue lists it, its position there (0-based, the saved level number
/// that shows as "Level 5"). Chosen by the number the game shows (1 = the catalogue's first entry), by template
/// name, or by the name without its <c>levels/</c> folder.
/// </summary>
public sealed record LevelChoice(string TemplateName, int? CatalogueIndex)
{
    private const string LevelsFolder = "levels/";
    private const string CatalogueFile = "settings/catalogue.json";

    /// <summary>Resolves <paramref name="value"/> against the catalogue and the level templates under
    /// <paramref name="paths"/> (read through the assets door). Null with <paramref name="problem"/> saying what
    /// was expected and listing the valid names when nothing matches.</summary>
    public static LevelChoice? Resolve(string value, AssetPaths paths, out string? problem)
    {
        problem = null;
        var catalogue = ReadCatalogue(paths, out string? catalogueProblem);
        var templates = paths.ListJson("templates/" + LevelsFolder.TrimEnd('/'))
            .Select(f => f["templates/".Length..^".json".Length])
            .ToList();
        string wanted = value.Trim();

        if (int.TryParse(wanted, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            if (number >= 1 && number <= catalogue.Count) return new LevelChoice(catalogue[number - 1], number - 1);
            problem = catalogue.Count > 0
                ? $"there is no level {number}: the catalogue has levels 1 to {catalogue.Count}"
                : $"there is no level {number}: {catalogueProblem ?? "the catalogue lists no level"}";
            return null;
        }

        foreach (var name in new[] { wanted, LevelsFolder + wanted })
        {
            int at = catalogue.IndexOf(name);
            if (at >= 0) return new LevelChoice(name, at);
            if (templates.Contains(name)) return new LevelChoice(name, null);
        }

        var valid = catalogue.Concat(templates).Distinct().ToList();
        string numbers = catalogue.Count > 0 ? $"a level number from 1 to {catalogue.Count} or " : "";
        problem = $"no level '{wanted}'; expected {numbers}one of: {string.Join(", ", valid)}";
        if (catalogueProblem is not null) problem += $" ({catalogueProblem})";
        return null;
    }

    /// <summary>The template names the catalogue lists, in order; empty (with the reason) when it cannot be read.</summary>
    private static List<string> ReadCatalogue(AssetPaths paths, out string? problem)
    {
        problem = null;
        var names = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(paths.ReadCheckedJsonText(CatalogueFile),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("levels", out var levels) && levels.ValueKind == JsonValueKind.Array)
            {
                foreach (var entry in levels.EnumerateArray())
                {
                    if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String)
                        names.Add(t.GetString()!);
                }
            }
        }
        catch (AssetLoadException ex)
        {
            problem = ex.Message;
        }
        catch (JsonException ex)
        {
            problem = $"{CatalogueFile}: {ex.Message}";
        }
        return names;
    }
}
