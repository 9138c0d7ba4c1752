/*
 * Exercises the reading of sprite description files at three levels. Parse turns one JSON text
 * into a sprite or throws a FormatException that names the file and the JSON path. RegisterAll
 * walks a folder, registers what parses and logs what does not; LoadAll returns the sprites and
 * hands its errors to a callback. The last test reads the repository's real asset folder, so it
 * can fail because of a changed asset with no change in code.
 */
using System.Numerics;
using Turnfall.Engine.Logging;
using Turnfall.Engine.Resources;
using Turnfall.Engine.Tests.Rendering;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Tests.UI;

public class SpriteLoaderTests
{
    [Fact]
    public void A_sprite_file_gives_the_native_size_and_the_nine_slice_borders()
    {
        // The trailing comma is accepted. Borders are in the order left, bottom, right, top, and
        // 68 + 68 < 256 and 68 + 64 < 136 leave a middle to stretch.
        var pill = SpriteLoader.Parse("""{ "size": [256, 136], "border": [68, 68, 68, 64], }""", "ui/pill", "sprites/ui/pill.json");
        var star = SpriteLoader.Parse("""{ "size": [128, 128] }""", "ui/star", "sprites/ui/star.json");

        Assert.Equal(("ui/pill", new Vector2(256, 136), new Vector4(68, 68, 68, 64)), (pill.Name, pill.NativeSize, pill.Border));
        Assert.False(star.HasBorder);
    }

    /// <summary>
    /// Borders must add up to less than the size: 64 + 64 = 128 uses up the whole width and is
    /// refused, although each value is valid alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "border": [1, 1, 1, 1] }""", "s.json: $.size: missing (the native size in canvas units)")]
    [InlineData("""{ "size": [128, 0] }""", "s.json: $.size: expected [width, height], both more than 0")]
    [InlineData("""{ "size": [128] }""", "s.json: $.size: expected [width, height], both more than 0")]
    [InlineData("""{ "size": [128, 128], "border": [-1, 0, 0, 0] }""", "s.json: $.border: expected [left, bottom, right, top], each 0 or more")]
    [InlineData("""{ "size": [128, 128], "border": [64, 0, 64, 0] }""", "s.json: $.border: 64, 0, 64, 0 leave no middle in a 128 × 128 sprite")]
    [InlineData("""{ "size": [128, 128], "tint": "#fff" }""", "s.json: $.tint: unknown key (expected size or border)")]
    public void A_bad_sprite_file_is_refused_naming_the_file_and_the_place(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => SpriteLoader.Parse(json, "s", "s.json"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Registering_the_folder_names_sprites_by_their_path_and_skips_a_bad_file_with_one_error()
    {
        string root = Directory.CreateTempSubdirectory("turnfall-sprites-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "sprites", "ui"));
            File.WriteAllText(Path.Combine(root, "sprites", "ui", "coin.json"), """{ "size": [128, 128] }""");
            File.WriteAllText(Path.Combine(root, "sprites", "ui", "bad.json"), """{ "size": "big" }""");
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            var assets = new AssetRegistry();

            // The result counts the registered sprites, so the bad file is left out and does not
            // stop the good one.
            Assert.Equal(1, SpriteLoader.RegisterAll(assets, root, log));

            // The key is the path below the sprites folder, with forward slashes and no extension.
            Assert.Equal(new Vector2(128, 128), assets.Get<Sprite>("ui/coin").NativeSize);
            var error = Assert.Single(sink.Lines);
            Assert.Equal((LogLevel.Error, "sprites/ui/bad.json: $.size: expected [width, height], both more than 0"), error);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void Every_shipped_sprite_loads_without_an_error()
    {
        var errors = new List<string>();
        // Errors are collected instead of thrown, so a failing run lists each faulty file at once.
        var sprites = SpriteLoader.LoadAll(Path.Combine(MaterialTests.FindRepoRoot(), AssetPaths.FolderName), errors.Add);

        Assert.Empty(errors);
        Assert.Contains(sprites, s => s.Name == "ui/white");
        Assert.Contains(sprites, s => s.Name == "ui/panel" && s.HasBorder);
    }
}
