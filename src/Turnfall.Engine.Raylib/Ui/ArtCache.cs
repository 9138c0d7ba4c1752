using System.Runtime.InteropServices;
using System.Text;
using Turnfall.Engine.UI;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// The built-in textures (interface sprites and particle images) painted once on the CPU and kept in a cache file,
/// so that a warm start uploads them instead of painting them again. The file is keyed by the build of this
/// assembly (its module version id changes whenever the art code changes) and by every sprite's name, size and
/// borders (the sprites listed in the assets' <c>sprites/</c> folder): a cache made by another build is painted over. A file that cannot be read or fails its checksum is
/// ignored, with a note, and written again.
/// <para>Format: "TFART1" and a format byte, the key, the entry count, per entry its name, width, height, mip
/// levels and texels, and last a 64-bit checksum of everything before it. The checksum only has to catch a
/// damaged or truncated file, so it is a fast non-cryptographic one: loading the system's cryptography library
/// alone took longer than reading the whole file.</para>
/// </summary>
internal static class ArtCache
{
    public const string FileName = "art.cache";

    private static readonly byte[] Magic = "TFART1\0"u8.ToArray();
    private const int MaxSide = 4096;
    private const int HashBytes = 8;

    /// <summary>Every built-in texture by name, from <c><paramref name="cacheDirectory"/>/art.cache</c> when it is
    /// current, otherwise painted (in parallel) and written there. <paramref name="cacheDirectory"/> null paints
    /// without a cache. Problems go to <paramref name="notes"/> as one-line messages; they never stop the
    /// start.</summary>
    public static Dictionary<string, PaintedTexture> Load(string? cacheDirectory, IReadOnlyList<Sprite> sprites, List<string> notes)
    {
        var names = AllNames(sprites);
        string key = Key(sprites);
        string? path = cacheDirectory is null ? null : Path.Combine(cacheDirectory, FileName);
        if (path is not null && File.Exists(path))
        {
            var cached = TryRead(path, key, out string? problem);
            if (cached is not null && names.All(cached.ContainsKey)) return cached;
            if (problem is not null) notes.Add($"art cache '{path}' {problem}; painting the textures again");
        }
        var painted = Paint(names, sprites);
        if (path is not null)
        {
            try { Write(path, key, painted.Values); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                notes.Add($"art cache '{path}' could not be written ({ex.Message}); the textures are painted at every start");
            }
        }
        return painted;
    }

    /// <summary>Names of every built-in texture: the interface sprites that have art, then the particle images.</summary>
    public static List<string> AllNames(IReadOnlyList<Sprite> sprites)
    {
        var names = sprites.Where(s => SpriteArt.Has(s.Name)).Select(s => s.Name).ToList();
        names.AddRange(Scene3D.ParticleArt.Names);
        return names;
    }

    /// <summary>What the cached texels depend on: this assembly's build and the sprite definitions.</summary>
    public static string Key(IReadOnlyList<Sprite> sprites)
    {
        var sb = new StringBuilder();
        sb.Append(typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N"));
        sb.Append(';').Append(SpriteArt.TexelsPerUnit.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var s in sprites)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $";{s.Name}:{s.NativeSize.X}x{s.NativeSize.Y}:{s.Border}");
        foreach (var n in Scene3D.ParticleArt.Names) sb.Append(';').Append(n).Append(':').Append(Scene3D.ParticleArt.Size);
        return sb.ToString();
    }

    private static Dictionary<string, PaintedTexture> Paint(List<string> names, IReadOnlyList<Sprite> sprites)
    {
        // Plain CPU work on separate buffers, so the textures are painted in parallel.
        var painted = new PaintedTexture?[names.Count];
        Parallel.For(0, names.Count, i => painted[i] = PaintOne(names[i], sprites));
        var result = new Dictionary<string, PaintedTexture>(StringComparer.Ordinal);
        foreach (var p in painted)
            if (p is not null) result[p.Name] = p;
        return result;
    }

    private static PaintedTexture? PaintOne(string name, IReadOnlyList<Sprite> sprites)
    {
        if (Scene3D.ParticleArt.Names.Contains(name)) return Scene3D.ParticleArt.Paint(name);
        var sprite = sprites.First(s => s.Name == name);
        var texels = SpriteArt.Paint(sprite, out int w, out int h, out int levels);
        return texels is null ? null : new PaintedTexture(name, w, h, levels, texels);
    }

    /// <summary>A 64-bit checksum of <paramref name="data"/>: eight bytes at a time, each word mixed in with a
    /// multiply and a rotation, the tail and the length last.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong Prime = 0x9E3779B97F4A7C15;
        ulong h = 0xCBF29CE484222325;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words) h = ulong.RotateLeft((h ^ w) * Prime, 29);
        for (int i = words.Length * 8; i < data.Length; i++) h = ulong.RotateLeft((h ^ data[i]) * Prime, 29);
        h ^= (ulong)data.Length;
        h ^= h >> 32;
        return h * Prime;
    }

    /// <summary>Writes the cache through a temporary file and a rename, so a reader never sees half a file.</summary>
    public static void Write(string path, string key, IEnumerable<PaintedTexture> textures)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var list = textures.ToList();
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(key);
            w.Write(list.Count);
            foreach (var t in list)
            {
                w.Write(t.Name);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write(t.Levels);
                w.Write(t.Texels.Length);
                w.Write(t.Texels);
            }
        }
        byte[] hash = BitConverter.GetBytes(Checksum(body.GetBuffer().AsSpan(0, (int)body.Length)));
        // Per process: two games starting at once must not write into each other's temporary file.
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(body.GetBuffer(), 0, (int)body.Length);
            file.Write(hash);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The textures of a current, intact cache file; null with <paramref name="problem"/> saying why
    /// not (null too when the file is merely from another build).</summary>
    public static Dictionary<string, PaintedTexture>? TryRead(string path, string key, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({ex.Message})";
            return null;
        }
        if (bytes.Length < Magic.Length + HashBytes || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            problem = "is not an art cache file";
            return null;
        }
        var body = bytes.AsSpan(0, bytes.Length - HashBytes);
        if (Checksum(body) != BitConverter.ToUInt64(bytes, bytes.Length - HashBytes))
        {
            problem = "is damaged (its checksum does not match)";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, body.Length - Magic.Length), Encoding.UTF8);
            if (r.ReadString() != key) return null;
            int count = r.ReadInt32();
            if (count is < 0 or > 1024) throw new InvalidDataException($"{count} entries");
            var result = new Dictionary<string, PaintedTexture>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                string name = r.ReadString();
                int w = r.ReadInt32(), h = r.ReadInt32(), levels = r.ReadInt32(), length = r.ReadInt32();
                if (w is < 1 or > MaxSide || h is < 1 or > MaxSide || PaintedTexture.ChainBytes(w, h, levels) != length)
                    throw new InvalidDataException($"entry '{name}' has an impossible size");
                byte[] texels = r.ReadBytes(length);
                if (texels.Length != length) throw new EndOfStreamException();
                result[name] = new PaintedTexture(name, w, h, levels, texels);
            }
            return result;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            problem = $"is damaged ({ex.Message})";
            return null;
        }
    }
}
