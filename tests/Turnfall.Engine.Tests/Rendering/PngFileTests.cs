/*
 * Writes a small image with PngFile to memory and checks the bytes at their fixed offsets in the
 * PNG layout. ReferenceCrc computes the checksum independently of the writer, so the two
 * implementations check each other.
 */
using Turnfall.Engine.Rendering;

namespace Turnfall.Engine.Tests.Rendering;

public sealed class PngFileTests
{
    [Fact]
    public void Written_png_has_the_signature_header_size_and_a_valid_chunk_crc()
    {
        // Three by two pixels at four bytes each make 24 bytes, and the largest value, 23 * 10 =
        // 230, still fits a byte.
        var pixels = new byte[3 * 2 * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 10);
        using var ms = new MemoryStream();
        PngFile.Write(new PixelImage(3, 2, pixels), ms);
        var bytes = ms.ToArray();
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);
        // The 8 signature bytes and a 4-byte chunk length come before the type at offset 12. Width
        // and height follow at 16 and 20, big-endian.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(2, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        // CRC of the IHDR chunk (type + 13 data bytes), as every PNG reader checks it.
        uint expected = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(29));
        Assert.Equal(ReferenceCrc(bytes.AsSpan(12, 17)), expected);
        // IEND carries no data, so the file ends with its 4-byte type and 4-byte CRC.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
    }

    /// <summary>
    /// Bit-by-bit CRC-32 in its reflected form, starting from all ones and inverted at the end.
    /// </summary>
    private static uint ReferenceCrc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
