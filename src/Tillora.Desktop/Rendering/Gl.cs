using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not offer: writing one mip level of part of a texture, capping a texture's
/// mip levels, and waiting for the GPU (benchmarks). They act on the context raylib made current on this thread.
/// </summary>
internal static unsafe class Gl
{
    private const string Library = "libGL.so.1";

    public const uint Texture2D = 0x0DE1;
    public const uint Rgba = 0x1908;
    public const uint UnsignedByte = 0x1401;
    public const uint TextureMaxLevel = 0x813D;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureMagFilter = 0x2800;
    public const uint TextureWrapS = 0x2802;
    public const uint TextureWrapT = 0x2803;
    public const int Linear = 0x2601;
    public const int LinearMipmapLinear = 0x2703;
    public const int ClampToEdge = 0x812F;
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;

    /// <summary>
    /// Colour channels blend as usual; alpha accumulates towards opaque, so a target (and its screenshots) stays
    /// opaque where translucent things were drawn over an opaque background. Takes effect with
    /// <see cref="BlendMode.CustomSeparate"/>.
    /// </summary>
    public static void SetOverBlend() =>
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);

    [DllImport(Library, EntryPoint = "glBindTexture")]
    public static extern void BindTexture(uint target, uint texture);

    [DllImport(Library, EntryPoint = "glTexParameteri")]
    public static extern void TexParameteri(uint target, uint name, int value);

    [DllImport(Library, EntryPoint = "glTexSubImage2D")]
    public static extern void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    [DllImport(Library, EntryPoint = "glFinish")]
    public static extern void Finish();
}
