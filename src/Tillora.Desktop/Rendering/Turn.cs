using System.Numerics;
using Rectangle = Raylib_cs.Rectangle;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The rotation of a UI subtree on the canvas: a point q of the unrotated layout is drawn at
/// <c>To + R(Degrees) (q - From)</c>, with positive degrees turning counter-clockwise as on screen (y down).
/// Nested rotations compose, so a child turned inside a turned parent lands where both take it.
/// The canvas's turning maths lives here: the sprite rasteriser and the fans turn their points with it too.
/// </summary>
public readonly record struct Turn(Vector2 From, Vector2 To, float Degrees)
{
    public static readonly Turn None = new(Vector2.Zero, Vector2.Zero, 0);

    public bool IsNone => Degrees == 0 && From == To;

    /// <summary>raylib's rotation for the same turn (its angles grow clockwise).</summary>
    public float RaylibDegrees => -Degrees;

    public Vector2 Apply(Vector2 q)
    {
        if (Degrees == 0)
            return q - From + To;
        float a = Degrees * MathF.PI / 180f;
        return To + Rotate(q - From, MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// A rectangle of the unturned layout (top-left <paramref name="x"/>, <paramref name="y"/>) as raylib draws it
    /// turned: its destination, the origin it turns about and raylib's degrees.
    /// </summary>
    public (Rectangle Dest, Vector2 Origin, float Degrees) Place(float x, float y, float width, float height) =>
        IsNone
            ? (new Rectangle(x, y, width, height), Vector2.Zero, 0f)
            : (new Rectangle(To.X, To.Y, width, height), From - new Vector2(x, y), RaylibDegrees);

    /// <summary>The turn of a child that rotates by <paramref name="localDegrees"/> about its pivot <paramref name="pivot"/>.</summary>
    public Turn Then(Vector2 pivot, float localDegrees) =>
        localDegrees == 0 ? this : new Turn(pivot, Apply(pivot), Degrees + localDegrees);

    /// <summary>
    /// <paramref name="d"/> turned counter-clockwise on screen (y down) by the angle whose cosine and sine are given;
    /// a negative sine turns it clockwise.
    /// </summary>
    public static Vector2 Rotate(Vector2 d, float cos, float sin) => new(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);

    /// <summary>The unit vector <paramref name="radians"/> clockwise from 12 o'clock on screen (y down).</summary>
    public static Vector2 FromNoon(float radians) => new(MathF.Sin(radians), -MathF.Cos(radians));
}
