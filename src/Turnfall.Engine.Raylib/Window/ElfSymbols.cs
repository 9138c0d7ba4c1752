/*
 * Turns symbol names into addresses by walking an ELF image held wholly in memory. Read goes from
 * the file header to the section headers, from a symbol table to the string table it links to,
 * then through its entries. Slice answers an out-of-range request with an empty span, which makes
 * the walk skip or stop. The results are not run-time addresses: MouseButtonEvents.LookUp adds the
 * library's load bias to them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Turnfall.Engine.Raylib.Window;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int SymbolSize = 24;

    /// <summary>The values (virtual addresses in the file) of those of <paramref name="names"/> that the file
    /// defines; an unreadable or foreign file gives an empty map.</summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] elf = File.ReadAllBytes(path);
        // The 64-byte minimum covers the whole file header, so the fixed-offset reads below stay
        // in bounds.
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F'
            || elf[4] != 2 || elf[5] != 1)
            return found;
        var span = elf.AsSpan();
        ulong sectionOffset = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // Compared as bytes: the table holds thousands of names and only a few are wanted.
        var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionOffset + (ulong)(i * sectionSize), 64);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // For a symbol table, the link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = Slice(span, sectionOffset + (ulong)(link * sectionSize), 64);
            if (strings.IsEmpty) continue;
            ulong stringsOffset = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            ulong stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            var table = Slice(span, stringsOffset, stringsSize);
            // A partial entry at the end is ignored: a size of 50 gives entries at 0 and 24 only.
            for (ulong s = 0; s + SymbolSize <= size; s += SymbolSize)
            {
                var symbol = Slice(span, offset + s, SymbolSize);
                if (symbol.IsEmpty) break;
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined (imported) symbols have value zero. An out-of-range string table is
                // empty here, so its symbols are all skipped.
                if (value == 0 || nameAt >= (uint)table.Length) continue;
                var rest = table[(int)nameAt..];
                // Names end at a zero byte; an unterminated last one runs to the table's end.
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                // If a name occurs more than once, the last non-zero value wins.
                foreach (var (text, bytes) in wanted)
                    if (name.SequenceEqual(bytes)) found[text] = value;
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, ulong offset, ulong length) =>
        offset + length <= (ulong)data.Length ? data.Slice((int)offset, (int)length) : ReadOnlySpan<byte>.Empty;
}
