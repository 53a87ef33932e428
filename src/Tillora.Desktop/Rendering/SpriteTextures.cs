/*
 * Keeps one mipmapped texture per sprite instance, rasterised and uploaded on the first Get and
 * returned from the dictionary after that. The cache owns these textures, so those handed out stop
 * being valid once Dispose unloads them.
 */
using Raylib_cs;
using Tillora.Engine;

namespace Tillora.Desktop.Rendering;

/// <summary>Each sprite's recipe rasterised once into a texture, the first time it is drawn.</summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public int Count => textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var tex))
            return tex;
        tex = Upload(SpriteRasterizer.Rasterize(sprite), sprite.Width, sprite.Height);
        textures[sprite] = tex;
        return tex;
    }

    /// <summary>An RGBA image in CPU memory holding <paramref name="rgba"/>; the caller unloads it.</summary>
    public static unsafe Raylib_cs.Image ToImage(byte[] rgba, int width, int height)
    {
        // The image holds four bytes per pixel, so rgba must not exceed width * height * 4: 24
        // bytes for 2 x 3.
        var image = Raylib.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = rgba)
            Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        return image;
    }

    public static Texture2D Upload(byte[] rgba, int width, int height)
    {
        var image = ToImage(rgba, width, height);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Trilinear filtering blends between mip levels, so they must exist before the filter is
        // set.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
