using System.Numerics;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// The rotation of a UI subtree on the canvas: a point q of the unrotated layout is drawn at
/// <c>To + R(Degrees) (q - From)</c>, with positive degrees turning counter-clockwise as on screen (y down).
/// Nested rotations compose, so a child turned inside a turned parent lands where both take it.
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
        float c = MathF.Cos(a), s = MathF.Sin(a);
        var d = q - From;
        return To + new Vector2(d.X * c + d.Y * s, -d.X * s + d.Y * c);
    }

    /// <summary>The turn of a child that rotates by <paramref name="localDegrees"/> about its pivot <paramref name="pivot"/>.</summary>
    public Turn Then(Vector2 pivot, float localDegrees) =>
        localDegrees == 0 ? this : new Turn(pivot, Apply(pivot), Degrees + localDegrees);
}
