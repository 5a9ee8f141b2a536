/*
 * Gives a value rectangle its derived edges, centre and size, with a hit test and an overlap.
 */
using System.Numerics;

namespace Quorvela.Engine;

/// <summary>An axis-aligned rectangle: x, y is the corner with the smallest coordinates.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public Vector2 size => new(width, height);

    /// <summary>
    /// All four edges count as inside.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Rectangles that do not meet give a zero width or height, not a negative one: x spans 0..10
    /// and 20..30 give width 0.
    /// </summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
