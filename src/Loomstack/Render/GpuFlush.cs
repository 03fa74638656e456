using System.Runtime.InteropServices;
using Raylib_cs;

namespace Loomstack.Render;

/// <summary>
/// Hands the drawing issued so far to the driver at once. Without it the driver starts on a frame only when it is
/// presented; flushed early, it draws while this thread goes on with the rest of the frame (the HUD, the next
/// frame's step), and the present waits only for what is left.
/// </summary>
public static unsafe class GpuFlush
{
    private static readonly delegate* unmanaged<void> glFlush = (delegate* unmanaged<void>)GlEntry.Find("glFlush");

    /// <summary>Whether this platform's GL library gave us its flush (without it, drawing starts at the present as before).</summary>
    public static bool Available => glFlush != null;

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (glFlush != null) glFlush();
    }

    /// <summary>The driver's flush alone, inside a pass of our own (raylib's batch would change the shader).</summary>
    public static void DriverOnly()
    {
        if (glFlush != null) glFlush();
    }
}

/// <summary>The few GL 1.x entry points raylib does not wrap, asked of the GL library raylib itself opened.</summary>
internal static unsafe class GlEntry
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int WrapS = 0x2802, WrapT = 0x2803, ClampToBorder = 0x812D, BorderColor = 0x1004;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> texParameteri =
        (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");
    private static readonly delegate* unmanaged<int, int, float*, void> texParameterfv =
        (delegate* unmanaged<int, int, float*, void>)Find("glTexParameterfv");

    /// <summary>
    /// Makes a depth texture compare itself in the sampler with bilinear filtering (four texels tested and blended
    /// per read), reading as lit beyond its border. False where the entry points are missing.
    /// </summary>
    public static bool MakeShadowSampler(uint texture)
    {
        if (texParameteri == null || texParameterfv == null) return false;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, WrapS, ClampToBorder);
        texParameteri(Texture2D, WrapT, ClampToBorder);
        float* border = stackalloc float[4] { 1f, 1f, 1f, 1f };
        texParameterfv(Texture2D, BorderColor, border);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as the alpha (text coverage). False where the
    /// entry point is missing.
    /// </summary>
    public static bool CoverageSwizzle(uint texture)
    {
        if (texParameteri == null) return false;
        const int SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, SwizzleR, One);
        texParameteri(Texture2D, SwizzleG, One);
        texParameteri(Texture2D, SwizzleB, One);
        texParameteri(Texture2D, SwizzleA, Red);
        Rlgl.DisableTexture();
        return true;
    }

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");

    /// <summary>
    /// A colour texture for a scaled scene, stored in the window's own channel order, filtered bilinear and clamped:
    /// the software driver's stretch of it to the window then moves bytes as they lie instead of swapping them at
    /// every pixel. 0 where the entry points are missing.
    /// </summary>
    public static uint LoadWindowOrderTexture(int width, int height)
    {
        if (texImage2D == null || texParameteri == null) return 0;
        const int Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401, ClampToEdge = 0x812F;
        uint id = Rlgl.LoadTexture(null, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.EnableTexture(id);
        // An unsized format with the data's order lets the driver keep the texture in that order.
        texImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, null);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        Rlgl.DisableTexture();
        return id;
    }

    /// <summary>Sets how a mipmapped texture is read where it shrinks: blending two mipmap levels, or from the nearer one.</summary>
    public static void SetMipBlend(uint texture, bool blend)
    {
        if (texParameteri == null) return;
        const int LinearMipmapNearest = 0x2701, LinearMipmapLinear = 0x2703;
        Rlgl.EnableTexture(texture);
        texParameteri(Texture2D, MinFilter, blend ? LinearMipmapLinear : LinearMipmapNearest);
        Rlgl.DisableTexture();
    }

    public static nint Find(string entry)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, entry, out var fn)) return fn;
        }
        return 0;
    }
}
