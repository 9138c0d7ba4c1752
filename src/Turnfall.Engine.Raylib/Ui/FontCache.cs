using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// TTF fonts from the fonts folder, each loaded at the exact pixel sizes it is drawn at (sharpest), by name
/// (<c>NAME.ttf</c>). A name that is not a plain file name or has no file falls back to the default font, and
/// that to raylib's built-in font. At most a few new sizes are loaded per frame; until a size is loaded the
/// nearest loaded size of the same font is scaled. Sizes unused for a while are unloaded.
/// </summary>
internal sealed partial class FontCache : IDisposable
{
    /// <summary>New sizes loaded per frame once a font has at least one size (keeps scale animations smooth).</summary>
    private const int LoadsPerFrame = 2;

    /// <summary>Frames a size may go unused before it is unloaded.</summary>
    private const long EvictAfterFrames = 600;

    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>Sizes the table has room for from the start, so that loading one in play allocates nothing of ours
    /// (an animated text scale loads many, and they come and go).</summary>
    private const int PreparedSizes = 256;

    // Entries are values, updated in place through their reference in the table.
    private readonly Dictionary<(string Name, int Px), Entry> _fonts = new(PreparedSizes);
    private readonly Dictionary<string, string?> _resolved = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _paths = new(StringComparer.Ordinal);
    private readonly List<string> _warnings = new();
    private readonly List<string> _noWarnings = new();
    private string _directory = "";
    private long _frame;
    private int _loadsThisFrame;

    /// <summary>Bumped whenever a size is loaded or unloaded.</summary>
    public int Revision { get; private set; }

    /// <summary>Called with the font file and pixel size of every size just loaded.</summary>
    public Action<string, int>? SizeLoaded { get; set; }

    public void SetDirectory(string directory)
    {
        _directory = directory;
        _resolved.Clear();
    }

    /// <summary>Warnings about fonts (missing files, bad names) since the last call (an empty list the cache keeps
    /// when there are none: it is asked every drawn frame).</summary>
    public List<string> TakeWarnings()
    {
        if (_warnings.Count == 0) return _noWarnings;
        var list = new List<string>(_warnings);
        _warnings.Clear();
        return list;
    }

    public void BeginFrame(long frame)
    {
        _frame = frame;
        _loadsThisFrame = 0;
        if (frame % 120 != 0) return;
        bool any = false;
        // Removing while walking is allowed for a dictionary, and allocates nothing.
        foreach (var (key, e) in _fonts)
        {
            if (frame - e.LastUsed <= EvictAfterFrames || e.Pinned) continue;
            Unload(e);
            _fonts.Remove(key);
            any = true;
        }
        if (any) Revision++;
    }

    /// <summary>The font for <paramref name="name"/> at <paramref name="px"/> pixels, loading it when allowed.
    /// <paramref name="loadedPx"/> is the size the returned atlas was made at (scale glyphs by px / loadedPx).</summary>
    public RlFont Get(string name, int px, out int loadedPx, bool pin = false)
    {
        px = Math.Clamp(px, 1, 512);
        var file = Resolve(name);
        if (file is null)
        {
            loadedPx = 10;
            return Rl.GetFontDefault();
        }
        var key = (file, px);
        ref var hit = ref CollectionsMarshal.GetValueRefOrNullRef(_fonts, key);
        if (!Unsafe.IsNullRef(ref hit))
        {
            hit.LastUsed = _frame;
            hit.Pinned |= pin;
            loadedPx = px;
            return hit.Font;
        }
        if (_loadsThisFrame >= LoadsPerFrame && !pin && Nearest(file, px) is { } nearestKey)
        {
            ref var nearest = ref CollectionsMarshal.GetValueRefOrNullRef(_fonts, nearestKey);
            nearest.LastUsed = _frame;
            loadedPx = nearest.Px;
            return nearest.Font;
        }
        _loadsThisFrame++;
        var font = LoadAtlas(file, px);
        if (!Rl.IsFontValid(font))
        {
            _warnings.Add($"fonts: could not load '{file}' at {px} px; drawing with raylib's built-in font");
            _resolved[name] = null;
            loadedPx = 10;
            return Rl.GetFontDefault();
        }
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        var entry = new Entry(font, px) { LastUsed = _frame, Pinned = pin };
        _fonts[key] = entry;
        Revision++;
        SizeLoaded?.Invoke(file, px);
        loadedPx = px;
        return font;
    }

    /// <summary>The font file drawn for <paramref name="name"/>, or null for raylib's built-in font.</summary>
    public string? FileOf(string name) => Resolve(name);

    /// <summary>Whether <paramref name="name"/> is loaded at exactly <paramref name="px"/> pixels.</summary>
    public bool IsLoaded(string name, int px)
    {
        var file = Resolve(name);
        return file is not null && _fonts.ContainsKey((file, Math.Clamp(px, 1, 512)));
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values) Unload(e);
        _fonts.Clear();
    }

    private (string, int)? Nearest(string file, int px)
    {
        (string, int)? best = null;
        int bestPx = 0;
        foreach (var (key, e) in _fonts)
        {
            if (key.Name != file || (best is not null && Math.Abs(e.Px - px) >= Math.Abs(bestPx - px))) continue;
            best = key;
            bestPx = e.Px;
        }
        return best;
    }

    private string? Resolve(string name)
    {
        if (_resolved.TryGetValue(name, out var file)) return file;
        file = FileFor(name);
        if (file is null && name != UI.Text.DefaultFont)
        {
            _warnings.Add($"fonts: no font '{name}' in '{_directory}' (expected {name}.ttf); using {UI.Text.DefaultFont}");
            file = Resolve(UI.Text.DefaultFont);
        }
        else if (file is null)
        {
            _warnings.Add($"fonts: no '{name}.ttf' in '{_directory}'; drawing text with raylib's built-in font");
        }
        _resolved[name] = file;
        return file;
    }

    // Font names come from designer data: only plain file names inside the fonts folder are accepted, so a name
    // can never reach a file elsewhere.
    private string? FileFor(string name)
    {
        if (string.IsNullOrEmpty(_directory) || !PlainName().IsMatch(name)) return null;
        var path = Path.Combine(_directory, name + ".ttf");
        return File.Exists(path) ? path : null;
    }

    private static void Unload(Entry e) => Rl.UnloadFont(e.Font);

    /// <summary>
    /// The font in <paramref name="file"/> rasterised at <paramref name="px"/> pixels, as raylib's own font load
    /// makes it (same glyphs, padding and packing), except that the atlas is one alpha byte a texel
    /// (<see cref="AlphaTextureSwizzle"/>) instead of raylib's grey-and-alpha pair, and no CPU copy of a glyph bitmap
    /// is kept: drawing and measuring use only the atlas texture and the glyph rectangles and metrics (about 9 MiB
    /// of atlases were live in play before, half of it the constant grey). Raylib's unload frees what is left
    /// (glyph table, rectangles, texture). A default font (texture 0) when the file cannot be read or rasterised.
    /// </summary>
    private unsafe RlFont LoadAtlas(string file, int px)
    {
        int size = 0;
        byte* data;
        // Sizes are loaded during play (a text's scale animation asks for new ones): the file's name is encoded once.
        if (!_paths.TryGetValue(file, out var path)) _paths[file] = path = System.Text.Encoding.UTF8.GetBytes(file + "\0");
        fixed (byte* p = path) data = Rl.LoadFileData((sbyte*)p, &size);
        if (data == null) return default;
        var font = new RlFont { BaseSize = px };
        try
        {
            int count = Codepoints.Length;
            fixed (int* cps = Codepoints) font.Glyphs = Rl.LoadFontData(data, size, px, cps, count, Raylib_cs.FontType.Default);
            if (font.Glyphs == null) return default;
            font.GlyphCount = count;
            // Raylib's own padding around every glyph in the atlas (bilinear sampling must not reach a neighbour).
            font.GlyphPadding = 4;
            Raylib_cs.Rectangle* recs;
            var atlas = Rl.GenImageFontAtlas(font.Glyphs, &recs, count, px, font.GlyphPadding, 0);
            font.Recs = recs;
            for (int i = 0; i < count; i++)
            {
                ref var glyph = ref font.Glyphs[i];
                if (glyph.Image.Data == null) continue;
                Rl.UnloadImage(glyph.Image);
                glyph.Image = default;
            }
            font.Texture = UploadAtlas(atlas);
            Rl.UnloadImage(atlas);
            return font;
        }
        finally { Rl.UnloadFileData(data); }
    }

    /// <summary>The grey-and-alpha atlas as a one-byte alpha texture when GL allows it, else as it is.</summary>
    private static unsafe Raylib_cs.Texture2D UploadAtlas(Raylib_cs.Image atlas)
    {
        if (!AlphaTextureSwizzle.Available || atlas.Format != Raylib_cs.PixelFormat.UncompressedGrayAlpha) return Rl.LoadTextureFromImage(atlas);
        int texels = atlas.Width * atlas.Height;
        byte* alpha = (byte*)Rl.MemAlloc((uint)texels);
        try
        {
            var pairs = (byte*)atlas.Data;
            for (int i = 0; i < texels; i++) alpha[i] = pairs[2 * i + 1];
            var single = new Raylib_cs.Image { Data = alpha, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedGrayscale };
            var texture = Rl.LoadTextureFromImage(single);
            if (texture.Id != 0 && !AlphaTextureSwizzle.TryApply(texture.Id))
            {
                Rl.UnloadTexture(texture);
                return Rl.LoadTextureFromImage(atlas);
            }
            return texture;
        }
        finally { Rl.MemFree(alpha); }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        // Printable ASCII and the few typographic marks interface strings use; every glyph costs load time at
        // every size, so the set stays small.
        for (int c = 32; c <= 126; c++) list.Add(c);
        list.AddRange([0xA9, 0xB0, 0xD7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026]);
        return list.ToArray();
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex PlainName();

    private struct Entry(RlFont font, int px)
    {
        public readonly RlFont Font = font;

        public readonly int Px = px;

        public long LastUsed;

        public bool Pinned;
    }
}
