/*
 * Checks that the texture cache saves repainting without ever changing the result. The tests call
 * ArtCache.Load on a private folder in different states: missing, holding a good, damaged or
 * outdated cache, or impossible to create. They compare the texels and the notes that Load adds to
 * the caller's list. A damaged or unwritable cache gives one note, an outdated one gives none, and
 * the textures come back in each case. The last test covers the byte count of a mip chain.
 */
using Turnfall.Engine.Raylib.Ui;

namespace Turnfall.Desktop.Tests.Window;

/// <summary>The cache file of the painted textures (no window needed: painting is CPU work).</summary>
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// Only named here, not created, so that the first Load also has to create the folder. xUnit
    /// makes a new instance for each test case, so no two cases share a cache.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"turnfall-art-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Some tests, such as the mip chain cases, never create the folder, and Delete would throw
        // on a missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string CacheFile => Path.Combine(_dir, ArtCache.FileName);

    // The shipped sprite list, beside the tests.
    private static readonly List<Turnfall.Engine.UI.Sprite> Sprites =
        Turnfall.Engine.UI.SpriteLoader.LoadAll(Path.Combine(AppContext.BaseDirectory, "assets"));

    [Fact]
    public void The_first_start_paints_and_stores_every_texture_and_the_next_reads_the_same_texels_back()
    {
        var notes = new List<string>();
        var painted = ArtCache.Load(_dir, Sprites, notes);
        Assert.True(File.Exists(CacheFile));
        // Compared after the second Load: an unchanged time shows that the valid cache was read
        // and not written again.
        var stamp = File.GetLastWriteTimeUtc(CacheFile);

        var read = ArtCache.Load(_dir, Sprites, notes);

        Assert.Empty(notes);
        // Both sides are sorted because the order of dictionary keys carries no meaning.
        Assert.Equal(ArtCache.AllNames(Sprites).Order(), read.Keys.Order());
        foreach (var (name, t) in painted)
        {
            var r = read[name];
            Assert.Equal((t.Width, t.Height, t.Levels), (r.Width, r.Height, r.Levels));
            Assert.True(t.Texels.AsSpan().SequenceEqual(r.Texels), $"{name}: the texels read back differ");
        }
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(CacheFile));
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("not a cache")]
    public void A_damaged_cache_is_painted_over_with_one_note_and_the_textures_are_unchanged(string damage)
    {
        var good = ArtCache.Load(_dir, Sprites, new List<string>());
        byte[] bytes = File.ReadAllBytes(CacheFile);
        switch (damage)
        {
            // XOR with a non-zero mask always changes the byte, whatever it was, so this case
            // cannot turn into a no-op. The file keeps its length, and the damage has to be found
            // from the content.
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x40; break;
            case "truncated": bytes = bytes[..(bytes.Length / 3)]; break;
            default: bytes = "hello"u8.ToArray(); break;
        }
        File.WriteAllBytes(CacheFile, bytes);

        var notes = new List<string>();
        var again = ArtCache.Load(_dir, Sprites, notes);

        var note = Assert.Single(notes);
        Assert.Contains(CacheFile, note);
        Assert.Contains("painting the textures again", note);
        Assert.True(good["ui/star"].Texels.AsSpan().SequenceEqual(again["ui/star"].Texels));
        // The damaged file must also have been replaced by one that reads back under the current
        // key, or the next start would paint again.
        Assert.NotNull(ArtCache.TryRead(CacheFile, ArtCache.Key(Sprites), out _));
    }

    [Fact]
    public void A_cache_from_another_build_is_painted_over_without_a_note()
    {
        // Without a folder there is no cache to read or write, so this gives freshly painted
        // textures and leaves _dir uncreated.
        var good = ArtCache.Load(null, Sprites, new List<string>());
        // The same texture under the right name, but stored by a build with another key and drawn in another colour.
        var stale = good.Values.Select(t => t with { Texels = t.Texels.Select(_ => (byte)7).ToArray() });
        // Names, sizes and texel counts all match the current build, so the key is the only thing
        // that marks this file as outdated. Had it been accepted, the texels would all be 7.
        ArtCache.Write(CacheFile, "another build", stale);

        var notes = new List<string>();
        var loaded = ArtCache.Load(_dir, Sprites, notes);

        Assert.Empty(notes);
        Assert.True(good["ui/coin"].Texels.AsSpan().SequenceEqual(loaded["ui/coin"].Texels), "the stale texels were used");
        Assert.NotNull(ArtCache.TryRead(CacheFile, ArtCache.Key(Sprites), out _));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_created_leaves_a_note_and_the_textures_painted()
    {
        Directory.CreateDirectory(_dir);
        string blocked = Path.Combine(_dir, "file");
        // A path below a regular file cannot be created by any user, whereas a folder closed by
        // permissions would still be open to root.
        File.WriteAllText(blocked, "");

        var notes = new List<string>();
        var painted = ArtCache.Load(Path.Combine(blocked, "cache"), Sprites, notes);

        Assert.Equal(ArtCache.AllNames(Sprites).Count, painted.Count);
        Assert.Contains("could not be written", Assert.Single(notes));
    }

    /// <summary>
    /// Each level halves both sides, rounding down but not below 1, at 4 bytes per texel. For 4 by
    /// 2 the levels are 4x2, 2x1 and 1x1, so 32 + 8 + 4 = 44 bytes. A count of 4 goes past the last
    /// texel, and 8 levels of 256 by 144 stop at 2x1, so both give -1. A single level is valid at
    /// any of these sizes, zero levels are not.
    /// </summary>
    [Theory]
    [InlineData(64, 64, 7, 64 * 64 * 4 + 32 * 32 * 4 + 16 * 16 * 4 + 8 * 8 * 4 + 4 * 4 * 4 + 2 * 2 * 4 + 4)]
    [InlineData(256, 144, 8, -1)]
    [InlineData(256, 144, 9, (256 * 144 + 128 * 72 + 64 * 36 + 32 * 18 + 16 * 9 + 8 * 4 + 4 * 2 + 2 * 1 + 1) * 4)]
    [InlineData(256, 144, 1, 256 * 144 * 4)]
    [InlineData(4, 2, 3, 4 * 2 * 4 + 2 * 1 * 4 + 4)]
    [InlineData(4, 2, 4, -1)]
    [InlineData(4, 4, 0, -1)]
    public void A_mip_chain_must_be_one_level_or_end_at_one_texel(int w, int h, int levels, long bytes)
    {
        Assert.Equal(bytes, PaintedTexture.ChainBytes(w, h, levels));
    }
}
