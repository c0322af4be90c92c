using System.Numerics;

namespace Granwalk.Engine.UI;

/// <summary>
/// An axis-aligned rectangle with y up: (X, Y) is the bottom-left corner. Used in layout units and in
/// screen pixels (bottom-left origin) alike.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The rectangle from (0, 0) to (1, 1), the whole of a sprite in normalised coordinates.</summary>
    public static readonly Rect Unit = new(0, 0, 1, 1);

    /// <summary>Builds a rectangle from its minimum and maximum corners.</summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The bottom-left corner.</summary>
    public Vector2 Min => new(X, Y);

    /// <summary>The top-right corner.</summary>
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>The width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>The centre point.</summary>
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    /// <summary>The left edge.</summary>
    public float XMin => X;

    /// <summary>The bottom edge.</summary>
    public float YMin => Y;

    /// <summary>The right edge.</summary>
    public float XMax => X + Width;

    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;

    /// <summary>True when the point lies inside or on the edge (a negative size contains nothing).</summary>
    public bool Contains(Vector2 point)
        => Width >= 0 && Height >= 0 && point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
