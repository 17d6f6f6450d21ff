using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilewalk.Desktop;

/// <summary>
/// Makes a one-channel texture sample as white with its channel as alpha, which is what a font atlas
/// holds, so it needs one byte a texel instead of raylib's two. Raylib has no call for a texture's
/// channel order; the driver's own is reached through the function table raylib's library exports.
/// Where that table is not exported (another platform's build) or the context predates channel order
/// (OpenGL before 3.3), <see cref="Available"/> is false and fonts keep raylib's grey-and-alpha texture.
/// </summary>
internal static unsafe class AlphaTexture
{
    private const int Texture2D = 0x0DE1;
    private const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    // The loader's slot for the function in raylib's library. The function itself is read from it at each
    // use: a window opened again may load the driver afresh, somewhere else.
    private static nint _slot;
    private static bool _looked;

    /// <summary>Window open: whether <see cref="ReadAsAlpha"/> can be used with the current context.</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                _slot = FindSlot();
            }
            return _slot != 0 && Rlgl.GetVersion() is (GlVersion.OpenGl33 or GlVersion.OpenGl43) && TexParameteri != null;
        }
    }

    /// <summary>Window open, <see cref="Available"/>: the texture's one channel becomes alpha under white.</summary>
    public static void ReadAsAlpha(uint texture)
    {
        var texParameteri = TexParameteri;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
    }

    /// <summary>The function as the current window's context filled it in.</summary>
    private static delegate* unmanaged[Cdecl]<int, int, int, void> TexParameteri =>
        (delegate* unmanaged[Cdecl]<int, int, int, void>)*(nint*)_slot;

    private static nint FindSlot()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return 0;
            return NativeLibrary.TryGetExport(lib, "glad_glTexParameteri", out var slot) ? slot : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return 0;
        }
    }
}
