using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Turnfall.Bench.Scale;

/// <summary>
/// Writes levels of the real game with a chosen number of balls into a copy of the assets folder: a row of bays,
/// each the first bay of level 1 (a 2 m plank with four balls on it and a wide cup under its left end), with the
/// level's own root components (referee, carrier, tap handler, palette, conditions) and a miss zone under the row.
/// The catalogue of the copy lists only these levels, in the order given.
/// </summary>
internal static class ScaleLevels
{
    /// <summary>Balls on one plank, as in level 1.</summary>
    public const int BallsPerBay = 4;

    private const float BaySpacing = 3f;

    /// <summary>Copies <paramref name="assetsRoot"/> into a new temporary folder and adds one level per entry of
    /// <paramref name="ballCounts"/>; returns the folder (the caller deletes it).</summary>
    public static string Write(string assetsRoot, IReadOnlyList<int> ballCounts)
    {
        string root = Path.Combine(Path.GetTempPath(), $"turnfall-scale-{Environment.ProcessId}-{Guid.NewGuid():N}");
        CopyTree(assetsRoot, root);
        var catalogue = new JsonArray();
        foreach (int balls in ballCounts)
        {
            string name = LevelName(balls);
            File.WriteAllText(Path.Combine(root, "templates", "levels", name + ".json"), Level(balls).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            catalogue.Add(new JsonObject { ["template"] = "levels/" + name });
        }
        var settings = new JsonObject { ["levels"] = catalogue, ["firstRandomLevel"] = 0 };
        File.WriteAllText(Path.Combine(root, "settings", "catalogue.json"), settings.ToJsonString());
        return root;
    }

    public static string LevelName(int balls) => string.Create(CultureInfo.InvariantCulture, $"scale{balls:000}");

    /// <summary>Name of the plank of bay <paramref name="bay"/>.</summary>
    public static string BlockName(int bay) => string.Create(CultureInfo.InvariantCulture, $"Block{bay}");

    public static int Bays(int balls) => (balls + BallsPerBay - 1) / BallsPerBay;

    private static JsonObject Ref(string path) => new() { ["ref"] = path };

    private static JsonObject Collect(string type) => new() { ["collect"] = type };

    private static JsonArray Vec(params float[] v)
    {
        var a = new JsonArray();
        foreach (float x in v) a.Add(MathF.Round(x, 3));
        return a;
    }

    private static JsonObject Level(int balls)
    {
        int bays = Bays(balls);
        float width = bays * BaySpacing;
        float x0 = -(bays - 1) * BaySpacing / 2f;
        var children = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Cameras",
                ["children"] = new JsonArray
                {
                    new JsonObject { ["name"] = "Start", ["position"] = Vec(0, 1.5f, 13) },
                    new JsonObject { ["name"] = "Win", ["position"] = Vec(0, 2.3f, 15.5f) },
                },
            },
            new JsonObject { ["name"] = "ProgressBarPoint", ["position"] = Vec(0, 5.65f, 0) },
            new JsonObject
            {
                ["name"] = "MissZone", ["template"] = "zones/miss", ["position"] = Vec(0, -4.8f, 0),
                ["scale"] = Vec(MathF.Max(1, width / 50f), 1, 1),
            },
        };
        int placed = 0;
        for (int b = 0; b < bays; b++)
        {
            float bx = x0 + b * BaySpacing;
            children.Add(new JsonObject { ["name"] = BlockName(b), ["template"] = "blocks/plank2", ["position"] = Vec(bx, 1.2f, 0) });
            for (int k = 0; k < BallsPerBay && placed < balls; k++, placed++)
                children.Add(new JsonObject
                {
                    ["name"] = string.Create(CultureInfo.InvariantCulture, $"Ball{placed + 1}"), ["template"] = "balls/ball",
                    ["position"] = Vec(bx - 0.63f + 0.42f * k, 1.552f, 0),
                });
            children.Add(new JsonObject
            {
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"Cup{b}"), ["template"] = "cups/cup_wide",
                ["position"] = Vec(bx - 0.35f, -1.6f, 0),
            });
        }
        // Stars at half, three quarters and all of the balls: the level is won once every ball is in.
        var stars = new JsonArray((balls + 1) / 2, (balls * 3 + 3) / 4, balls);
        return new JsonObject
        {
            ["name"] = string.Create(CultureInfo.InvariantCulture, $"Scale {balls}"),
            ["note"] = "Written by the scale benchmark: a row of level 1's first bay.",
            ["components"] = new JsonArray
            {
                new JsonObject { ["type"] = "Level", ["startCameraTransform"] = Ref("Cameras/Start"), ["winCameraTransform"] = Ref("Cameras/Win") },
                new JsonObject
                {
                    ["type"] = "LevelController", ["balls"] = Collect("Ball"), ["rotateBallsWithBlockController"] = Ref("."),
                    ["rotateBlocksController"] = Ref("."), ["progressController"] = Ref("."), ["levelPaletteController"] = Ref("."),
                },
                new JsonObject
                {
                    ["type"] = "ProgressController", ["starsProgresses"] = stars, ["conditionPlaces"] = Collect("ConditionPlace"),
                    ["moveDownOffset"] = 0.2, ["moveDownDuration"] = 0.3, ["progressBarPoint"] = Ref("ProgressBarPoint"),
                    ["ballMissController"] = Ref("MissZone"), ["winLvlWith2StarsDelay"] = 10,
                },
                new JsonObject { ["type"] = "RotateBlocksController" },
                new JsonObject
                {
                    ["type"] = "RotateBallsWithBlockController", ["conditionPlaces"] = Collect("ConditionPlace"),
                    ["blocks"] = Collect("Block"), ["kinematicDistance"] = 0, ["ballsParentHeight"] = -2.2,
                },
                new JsonObject { ["type"] = "LevelPaletteController" },
                new JsonObject { ["type"] = "LevelConditionController", ["conditionPlaces"] = Collect("ConditionPlace") },
            },
            ["children"] = children,
        };
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
