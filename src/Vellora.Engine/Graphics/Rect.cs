/*
 * Stores just a corner and a size; edges, corners and centre are computed from them on every read.
 */
using System.Numerics;

namespace Vellora.Engine;

/// <summary>An axis-aligned rectangle given by its lower-left corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// All four edges count as inside, so touching rectangles both contain their shared border.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
