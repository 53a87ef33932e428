using System.Numerics;

namespace Tillora.Engine;

/// <summary>An ordered list of shapes drawn into a sprite's texture (coordinates in texture pixels, y down).</summary>
public sealed class SpriteRecipe
{
    private readonly List<Shape> _shapes = new();

    public IReadOnlyList<Shape> Shapes => _shapes;

    /// <summary>Adds a shape and returns it, so that it can be styled fluently.</summary>
    public Shape Add(Shape shape)
    {
        _shapes.Add(shape);
        return shape;
    }

    public Shape Rect(float x, float y, float w, float h, float radius = 0) => Add(Shape.Rect(x, y, w, h, radius));
    public Shape Circle(float cx, float cy, float r) => Add(Shape.Circle(cx, cy, r));
    public Shape Ellipse(float cx, float cy, float rx, float ry) => Add(Shape.Ellipse(cx, cy, rx, ry));
    public Shape Polygon(params Vector2[] points) => Add(Shape.Polygon(points));
    public Shape Line(Vector2 a, Vector2 b, float width) => Add(Shape.Line(a, b, width));
    public Shape Ring(float cx, float cy, float rInner, float rOuter, float startDeg = 0, float endDeg = 360) =>
        Add(Shape.Ring(cx, cy, rInner, rOuter, startDeg, endDeg));
}

public enum ShapeKind { Rect, Circle, Ellipse, Polygon, Line, Ring }

/// <summary>
/// One shape of a recipe. Geometry is fixed at creation; <see cref="Fill"/>, <see cref="Gradient"/>,
/// <see cref="Outline"/> and <see cref="Rotate"/> style it.
/// </summary>
public sealed class Shape
{
    private Shape(ShapeKind kind) => Kind = kind;

    public ShapeKind Kind { get; }

    // Rect: X, Y, W, H, Radius. Circle/Ellipse/Ring: X, Y = centre, W, H = radii (Ring: W inner, H outer).
    public float X { get; private init; }
    public float Y { get; private init; }
    public float W { get; private init; }
    public float H { get; private init; }
    public float Radius { get; private init; }
    public float StartDeg { get; private init; }
    public float EndDeg { get; private init; } = 360;

    /// <summary>Polygon points, or the two end points of a line.</summary>
    public IReadOnlyList<Vector2> Points { get; private init; } = Array.Empty<Vector2>();

    /// <summary>Line width.</summary>
    public float Width { get; private init; }

    public Color FillColor { get; private set; } = Color.White;
    public Color? GradientTop { get; private set; }
    public Color? GradientBottom { get; private set; }
    public Color? OutlineColor { get; private set; }
    public float OutlineWidth { get; private set; }
    public float RotationDeg { get; private set; }
    public Vector2 RotationPivot { get; private set; }

    public static Shape Rect(float x, float y, float w, float h, float radius = 0) =>
        new(ShapeKind.Rect) { X = x, Y = y, W = w, H = h, Radius = radius };

    public static Shape Circle(float cx, float cy, float r) => new(ShapeKind.Circle) { X = cx, Y = cy, W = r, H = r };

    public static Shape Ellipse(float cx, float cy, float rx, float ry) => new(ShapeKind.Ellipse) { X = cx, Y = cy, W = rx, H = ry };

    public static Shape Polygon(params Vector2[] points) => new(ShapeKind.Polygon) { Points = (Vector2[])points.Clone() };

    public static Shape Line(Vector2 a, Vector2 b, float width) => new(ShapeKind.Line) { Points = new[] { a, b }, Width = width };

    public static Shape Ring(float cx, float cy, float rInner, float rOuter, float startDeg = 0, float endDeg = 360) =>
        new(ShapeKind.Ring) { X = cx, Y = cy, W = rInner, H = rOuter, StartDeg = startDeg, EndDeg = endDeg };

    public Shape Fill(Color c)
    {
        FillColor = c;
        GradientTop = GradientBottom = null;
        return this;
    }

    /// <summary>A vertical gradient from the shape's top to its bottom.</summary>
    public Shape Gradient(Color top, Color bottom)
    {
        GradientTop = top;
        GradientBottom = bottom;
        return this;
    }

    public Shape Outline(Color c, float width)
    {
        OutlineColor = c;
        OutlineWidth = width;
        return this;
    }

    /// <summary>Rotates the shape by <paramref name="deg"/> degrees (clockwise on screen) about <paramref name="pivot"/>.</summary>
    public Shape Rotate(float deg, Vector2 pivot)
    {
        RotationDeg = deg;
        RotationPivot = pivot;
        return this;
    }
}
