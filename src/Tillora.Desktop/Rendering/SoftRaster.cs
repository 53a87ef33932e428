using System.Numerics;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// A small anti-aliased rasteriser: shapes are signed distance functions (negative inside) sampled at
/// pixel centres, with one pixel of coverage ramp across every edge. Paints premultiplied RGBA floats;
/// <see cref="ToRgba8"/> gives straight-alpha bytes with colours bled into transparent pixels so that
/// bilinear filtering shows no dark fringes.
/// </summary>
public sealed class SoftRaster
{
    private readonly float[] px; // premultiplied r, g, b, a per pixel

    public SoftRaster(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        px = new float[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>A colour as four 0..1 floats, straight alpha.</summary>
    public readonly record struct Rgba(float R, float G, float B, float A)
    {
        public static Rgba FromBytes(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
        public static Rgba Lerp(Rgba x, Rgba y, float t) =>
            new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }

    /// <summary>A shape's distance at a point in sprite pixels (y down); negative inside.</summary>
    public delegate float Distance(Vector2 p);

    /// <summary>
    /// Paints a shape: its fill (flat, or a vertical gradient from <paramref name="top"/> at <paramref name="boundsTop"/>
    /// to <paramref name="bottom"/> at <paramref name="boundsBottom"/>), then its outline centred on the edge.
    /// <paramref name="rotationDeg"/> turns the shape about <paramref name="pivot"/>; <paramref name="bounds"/> is a
    /// conservative box of the unrotated shape (outline included) that limits the work.
    /// </summary>
    public void Paint(Distance sd, (float X0, float Y0, float X1, float Y1) bounds, Rgba? top, Rgba? bottom,
        float boundsTop, float boundsBottom, Rgba? outline, float outlineWidth, float rotationDeg = 0, Vector2 pivot = default)
    {
        float rad = rotationDeg * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        bool rotated = rotationDeg != 0;
        var box = rotated ? RotatedBox(bounds, cos, sin, pivot) : bounds;
        int x0 = Math.Clamp((int)MathF.Floor(box.X0) - 2, 0, Width), x1 = Math.Clamp((int)MathF.Ceiling(box.X1) + 2, 0, Width);
        int y0 = Math.Clamp((int)MathF.Floor(box.Y0) - 2, 0, Height), y1 = Math.Clamp((int)MathF.Ceiling(box.Y1) + 2, 0, Height);
        float span = MathF.Max(1e-3f, boundsBottom - boundsTop);
        float half = outlineWidth / 2;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (rotated)
                {
                    // Sample the unrotated shape: turn the pixel back by the shape's rotation.
                    p = pivot + Turn.Rotate(p - pivot, cos, sin);
                }
                float dist = sd(p);
                if (top is { } t)
                {
                    float cover = Math.Clamp(0.5f - dist, 0, 1);
                    if (cover > 0)
                    {
                        var c = bottom is { } b ? Rgba.Lerp(t, b, Math.Clamp((p.Y - boundsTop) / span, 0, 1)) : t;
                        Blend(x, y, c, cover);
                    }
                }
                if (outline is { } o && outlineWidth > 0)
                {
                    float cover = Math.Clamp(0.5f - (MathF.Abs(dist) - half), 0, 1);
                    if (cover > 0)
                        Blend(x, y, o, cover);
                }
            }
        }
    }

    private static (float X0, float Y0, float X1, float Y1) RotatedBox((float X0, float Y0, float X1, float Y1) b, float cos, float sin, Vector2 pivot)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in (Vector2[])[new(b.X0, b.Y0), new(b.X1, b.Y0), new(b.X0, b.Y1), new(b.X1, b.Y1)])
        {
            var r = pivot + Turn.Rotate(c - pivot, cos, -sin);
            minX = MathF.Min(minX, r.X); maxX = MathF.Max(maxX, r.X);
            minY = MathF.Min(minY, r.Y); maxY = MathF.Max(maxY, r.Y);
        }
        return (minX, minY, maxX, maxY);
    }

    private void Blend(int x, int y, Rgba c, float cover)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * cover;
        float k = 1 - a;
        px[i] = c.R * a + px[i] * k;
        px[i + 1] = c.G * a + px[i + 1] * k;
        px[i + 2] = c.B * a + px[i + 2] * k;
        px[i + 3] = a + px[i + 3] * k;
    }

    /// <summary>The alpha (0..1) at a pixel, for tests.</summary>
    public float AlphaAt(int x, int y) => px[(y * Width + x) * 4 + 3];

    /// <summary>Straight-alpha RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        var known = new bool[Width * Height];
        for (int i = 0, n = Width * Height; i < n; i++)
        {
            float a = px[i * 4 + 3];
            if (a <= 1e-4f)
                continue;
            known[i] = true;
            bytes[i * 4] = ToByte(px[i * 4] / a);
            bytes[i * 4 + 1] = ToByte(px[i * 4 + 1] / a);
            bytes[i * 4 + 2] = ToByte(px[i * 4 + 2] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        BleedColours(bytes, known);
        return bytes;
    }

    // Transparent pixels take the colour of their painted neighbours (alpha stays 0), two rings deep.
    private void BleedColours(byte[] bytes, bool[] known)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var next = (bool[])known.Clone();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i])
                        continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height || !known[ny * Width + nx])
                                continue;
                            int j = (ny * Width + nx) * 4;
                            r += bytes[j]; g += bytes[j + 1]; b += bytes[j + 2]; n++;
                        }
                    }
                    if (n == 0)
                        continue;
                    bytes[i * 4] = (byte)(r / n);
                    bytes[i * 4 + 1] = (byte)(g / n);
                    bytes[i * 4 + 2] = (byte)(b / n);
                    next[i] = true;
                }
            }
            known = next;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // ---- signed distance functions of the recipe's shapes ----

    public static float RoundedRect(Vector2 p, float x, float y, float w, float h, float radius)
    {
        var half = new Vector2(w / 2, h / 2);
        float r = Math.Clamp(radius, 0, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - new Vector2(x, y) - half) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static float Circle(Vector2 p, float cx, float cy, float r) => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static float Ellipse(Vector2 p, float cx, float cy, float rx, float ry)
    {
        rx = MathF.Max(rx, 1e-3f);
        ry = MathF.Max(ry, 1e-3f);
        var d = p - new Vector2(cx, cy);
        float k0 = new Vector2(d.X / rx, d.Y / ry).Length();
        float k1 = new Vector2(d.X / (rx * rx), d.Y / (ry * ry)).Length();
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1) / k1;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = ba.LengthSquared();
        float h = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1);
        return (pa - ba * h).Length() - width / 2;
    }

    /// <summary>Exact distance to a simple polygon (either winding, convex or not).</summary>
    public static float Polygon(Vector2 p, IReadOnlyList<Vector2> v)
    {
        if (v.Count < 3)
            return float.MaxValue;
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float len2 = e.LengthSquared();
            var b = w - e * (len2 < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(w, e) / len2, 0, 1));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// A ring between two radii, limited to the arc from <paramref name="startDeg"/> to <paramref name="endDeg"/>
    /// (0 degrees points right, angles grow clockwise on screen since y points down).
    /// </summary>
    public static float Ring(Vector2 p, float cx, float cy, float rInner, float rOuter, float startDeg, float endDeg)
    {
        var d = p - new Vector2(cx, cy);
        float mid = (rInner + rOuter) / 2, halfWidth = MathF.Abs(rOuter - rInner) / 2;
        float ring = MathF.Abs(d.Length() - mid) - halfWidth;
        float sweep = endDeg - startDeg;
        if (MathF.Abs(sweep) >= 360)
            return ring;
        if (sweep < 0)
        {
            (startDeg, endDeg) = (endDeg, startDeg);
            sweep = -sweep;
        }
        float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float rel = ((angle - startDeg) % 360 + 360) % 360;
        float wedge;
        float r = d.Length();
        if (rel <= sweep)
        {
            // Inside the arc: negative distance to the nearer of its two edges.
            float toStart = r * MathF.Sin(MathF.Min(rel, 90) * MathF.PI / 180f);
            float toEnd = r * MathF.Sin(MathF.Min(sweep - rel, 90) * MathF.PI / 180f);
            wedge = -MathF.Min(toStart, toEnd);
        }
        else
        {
            float past = MathF.Min(rel - sweep, 360 - rel);
            wedge = r * MathF.Sin(MathF.Min(past, 90) * MathF.PI / 180f);
        }
        return MathF.Max(ring, wedge);
    }
}
