using System.Runtime.InteropServices;

namespace Turnfall.Engine.Raylib.Ui;

/// <summary>
/// Makes a one-channel texture read as white with its channel as alpha (1, 1, 1, r), so a glyph atlas needs one
/// byte a texel instead of the two of a grey-and-alpha image whose grey is always white: it draws exactly the same
/// through the window's usual textured drawing. Raylib has no call for a texture's swizzle, so the two OpenGL 1.1
/// entry points are called straight from the system's GL library; where that library or the GL 3.3 swizzle is not
/// available, <see cref="TryApply"/> says so and the caller keeps the two-channel form. Main thread, GL context
/// current.
/// </summary>
internal static unsafe class AlphaTextureSwizzle
{
    private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, Red = 0x1903, One = 1;

    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;

    static AlphaTextureSwizzle()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexParameteriv", out var param))
            {
                BindTexture = (delegate* unmanaged<int, uint, void>)bind;
                TexParameteriv = (delegate* unmanaged<int, int, int*, void>)param;
                return;
            }
        }
    }

    /// <summary>Sets the (1, 1, 1, r) swizzle on texture <paramref name="id"/>; false when GL could not be reached.
    /// Leaves the active unit's 2D binding at 0, as raylib's own texture loads do.</summary>
    public static bool TryApply(uint id)
    {
        if (BindTexture == null || TexParameteriv == null) return false;
        int* mask = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, id);
        TexParameteriv(Texture2D, TextureSwizzleRgba, mask);
        BindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>Whether the GL entry points were found (then <see cref="TryApply"/> succeeds).</summary>
    public static bool Available => BindTexture != null && TexParameteriv != null;
}
