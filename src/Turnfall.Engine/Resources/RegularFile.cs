using System.Runtime.InteropServices;

namespace Turnfall.Engine.Resources;

/// <summary>
/// Reads a data file only when it is a regular file, never more than a cap. The kind of file is asked of the
/// file system without following a link and before opening (on Linux through <c>statx</c>), because opening a
/// FIFO for reading waits for a writer forever and a device such as <c>/dev/zero</c> never ends. Elsewhere the
/// check falls back to what .NET can see: a folder, a link, or a file of length 0 (the length a FIFO, socket or
/// device reports) is refused.
/// </summary>
internal static partial class RegularFile
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int StatxBufferSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const int TypeMask = 0xF000;

    private static bool _statxMissing;

    /// <summary>Null when <paramref name="fullPath"/> (a path without links) is a regular file of at most
    /// <paramref name="maxBytes"/> bytes; otherwise why it cannot be read.</summary>
    public static string? Check(string fullPath, int maxBytes)
    {
        if (OperatingSystem.IsLinux() && !_statxMissing && TryStatx(fullPath, out int type, out long size, out int errno))
        {
            if (type == -1) return errno is 2 or 20 ? null : $"its kind cannot be read (error {errno})";
            if (type != 0x8000) return $"it is not a regular file but {DescribeType(type)}";
            return size > maxBytes ? TooLarge(size, maxBytes) : null;
        }
        var info = new FileInfo(fullPath);
        if (Directory.Exists(fullPath)) return "it is not a regular file but a folder";
        if (!info.Exists) return null;
        if (info.LinkTarget is not null) return "it is a symbolic link";
        if (info.Length == 0) return "it is empty or not a regular file (a FIFO, socket or device)";
        return info.Length > maxBytes ? TooLarge(info.Length, maxBytes) : null;
    }

    /// <summary>At most <paramref name="maxBytes"/> + 1 bytes of the file: one more than allowed shows that it
    /// grew past the cap after the check.</summary>
    public static byte[] ReadCapped(string fullPath, int maxBytes)
    {
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.None);
        using var result = new MemoryStream((int)Math.Min(Math.Max(0, stream.Length), maxBytes) + 1);
        var chunk = new byte[16384];
        while (result.Length <= maxBytes)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - result.Length));
            if (n == 0) break;
            result.Write(chunk, 0, n);
        }
        return result.ToArray();
    }

    public static string TooLarge(long size, int maxBytes) =>
        $"it is {size:N0} bytes, more than the {maxBytes:N0} bytes a data file may have";

    private static string DescribeType(int type) => type switch
    {
        0x1000 => "a FIFO (named pipe)",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xA000 => "a symbolic link",
        0xC000 => "a socket",
        _ => "a special file",
    };

    /// <summary>The file type bits (S_IFMT) and size without following a link; type -1 with the errno when the
    /// call failed. False when statx is not available.</summary>
    private static bool TryStatx(string path, out int type, out long size, out int errno)
    {
        type = -1;
        size = 0;
        errno = 0;
        var buffer = new byte[StatxBufferSize];
        int result;
        try
        {
            result = Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, buffer);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxMissing = true;
            return false;
        }
        if (result != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            if (errno == 38) // ENOSYS: a kernel without statx
            {
                _statxMissing = true;
                return false;
            }
            return true;
        }
        type = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        size = (long)BitConverter.ToUInt64(buffer, SizeOffset);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, byte[] buffer);
}
