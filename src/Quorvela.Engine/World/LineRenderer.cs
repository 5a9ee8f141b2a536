using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// A line through world points, <see cref="startWidth"/> wide along its whole length, with round joins and
/// round caps of <see cref="numCapVertices"/> steps each. Its triangles grow with its points: adding a point
/// rewrites only the end cap and adds one join and one segment, so a line of tens of thousands of points
/// costs nothing per frame once drawn. Points that repeat the one before add no triangles.
/// </summary>
public sealed class LineRenderer : GeometryRenderer
{
    /// <summary>Below this distance two points are the same point.</summary>
    private const float SamePoint = 1e-6f;

    private Vector3[] points = new Vector3[16];
    private int count;
    private float width = 0.1f;
    private int caps;

    // What the triangles were built from, and where the growing end stands.
    private int builtPoints;
    private int pointsChangedFrom = int.MaxValue;
    private float builtWidth = -1;
    private int builtCaps = -1, builtMaterial = -1;
    private int uniquePoints;
    private Vector2 lastPoint, lastDirection;
    private int stableVertices;

    /// <summary>Points are world positions (the only kind this engine draws).</summary>
    public bool useWorldSpace = true;

    public float startWidth
    {
        get => width;
        set => width = MathF.Max(0, value);
    }

    /// <summary>Steps of each half-circle at the two ends; joins get as many per half turn.</summary>
    public int numCapVertices
    {
        get => caps;
        set => caps = Math.Clamp(value, 0, 90);
    }

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            if (value > count) Array.Clear(points, count, value - count);
            if (value < builtPoints) pointsChangedFrom = Math.Min(pointsChangedFrom, value);
            pointsChangedFrom = Math.Min(pointsChangedFrom, count);
            count = value;
        }
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        points[index] = position;
        pointsChangedFrom = Math.Min(pointsChangedFrom, index);
    }

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        positionCount = positions.Length;
        positions.CopyTo(points);
        pointsChangedFrom = 0;
    }

    /// <summary>Copies the points into <paramref name="into"/> (which must hold <see cref="positionCount"/>); returns the count.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        points.AsSpan(0, count).CopyTo(into);
        return count;
    }

    public ReadOnlySpan<Vector3> Positions => points.AsSpan(0, count);

    /// <summary>All points share one depth; an empty line sorts by its object.</summary>
    public override float SortDepth => count > 0 ? points[0].Z : transform.position.Z;

    internal override void UpdateGeometry()
    {
        bool restyled = builtWidth != width || builtCaps != caps || builtMaterial != material.version;
        // Points already drawn changed (not only the new ones since the last build): start again.
        if (restyled || pointsChangedFrom < builtPoints)
        {
            builtWidth = width;
            builtCaps = caps;
            builtMaterial = material.version;
            builtPoints = 0;
            uniquePoints = 0;
            stableVertices = 0;
            geometry.Clear();
            Changed(0);
        }
        pointsChangedFrom = int.MaxValue;
        if (builtPoints == count) return;
        int before = geometry.Count;
        uint color = GeometryBuffer.Pack(material.color);
        float r = width / 2;
        int from = int.MaxValue;
        for (int i = builtPoints; i < count; i++)
        {
            int cut = Append(new Vector2(points[i].X, points[i].Y), r, color);
            from = Math.Min(from, cut);
        }
        builtPoints = count;
        // A new point turns the end cap into a join and a segment, which cover the cap.
        if (from != int.MaxValue || geometry.Count != before) Changed(Math.Min(from, before), covers: true);
    }

    /// <summary>Adds one point to the triangles; returns the first vertex rewritten (or max when none).</summary>
    private int Append(Vector2 p, float r, uint color)
    {
        if (uniquePoints > 0 && Vector2.DistanceSquared(p, lastPoint) <= SamePoint * SamePoint) return int.MaxValue;
        if (r <= 0)
        {
            lastPoint = p;
            uniquePoints++;
            return int.MaxValue;
        }
        int cut = stableVertices;
        geometry.Truncate(cut, covered: true);
        if (uniquePoints == 0)
        {
            // A dot until a second point comes: two half-circles.
            Cap(p, new Vector2(1, 0), r, color);
            Cap(p, new Vector2(-1, 0), r, color);
        }
        else
        {
            var d = Vector2.Normalize(p - lastPoint);
            if (uniquePoints == 1) Cap(lastPoint, -d, r, color);
            else Join(lastPoint, lastDirection, d, r, color);
            var n = new Vector2(-d.Y, d.X) * r;
            geometry.AddTriangle(lastPoint + n, lastPoint - n, p - n, color);
            geometry.AddTriangle(lastPoint + n, p - n, p + n, color);
            stableVertices = geometry.Count;
            Cap(p, d, r, color);
            lastDirection = d;
        }
        lastPoint = p;
        uniquePoints++;
        return cut;
    }

    /// <summary>A half-circle at <paramref name="c"/> bulging towards <paramref name="facing"/>.</summary>
    private void Cap(Vector2 c, Vector2 facing, float r, uint color)
    {
        if (caps == 0) return;
        float start = MathF.Atan2(facing.Y, facing.X) - MathF.PI / 2;
        Fan(c, start, MathF.PI, caps, r, color);
    }

    /// <summary>Fills the outer side of a turn between two segments with a slice of a circle.</summary>
    private void Join(Vector2 c, Vector2 d0, Vector2 d1, float r, uint color)
    {
        float cross = d0.X * d1.Y - d0.Y * d1.X;
        float dot = Vector2.Dot(d0, d1);
        if (MathF.Abs(cross) < 1e-6f && dot > 0) return;
        // The outer side is right of a left turn and left of a right turn.
        var n0 = cross > 0 ? new Vector2(d0.Y, -d0.X) : new Vector2(-d0.Y, d0.X);
        float a0 = MathF.Atan2(n0.Y, n0.X);
        float turn = MathF.Atan2(cross, dot);
        int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(turn) / MathF.PI * Math.Max(caps, 8)));
        Fan(c, a0, turn, steps, r, color);
    }

    private void Fan(Vector2 c, float from, float sweep, int steps, float r, uint color)
    {
        var prev = c + new Vector2(MathF.Cos(from), MathF.Sin(from)) * r;
        for (int i = 1; i <= steps; i++)
        {
            float a = from + sweep * i / steps;
            var next = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            geometry.AddTriangle(c, prev, next, color);
            prev = next;
        }
    }
}
