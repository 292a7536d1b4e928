/*
 * Keeps a corner and a size, and computes the far edges and centre from them at each read.
 */
using System.Numerics;

namespace TenvoraZuvo.Platform.Engine;

/// <summary>An axis-aligned rectangle in pixels, y growing downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Far edges are outside, so two rectangles sharing an edge never both contain a point on it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var xm = Math.Min(XMax, other.XMax);
        var ym = Math.Min(YMax, other.YMax);
        // Without overlap the difference is negative and becomes 0: spans 0..10 and 20..30 give x
        // 20, width 0.
        return new Rect(x, y, Math.Max(0, xm - x), Math.Max(0, ym - y));
    }

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
