using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Covers a filled shape with triangles by cutting it into horizontal slabs at every vertex and crossing:
/// inside a slab no edge bends or crosses another, so the fill rule picks spans between edge pairs and each
/// span is one trapezoid. Any contours work: holes, overlaps, self-crossings, either fill rule. Neighbouring
/// trapezoids compute their shared corners from the same edge at the same height, so no seam opens between them.
/// </summary>
internal static class Tessellator
{
    private struct Edge
    {
        public float x0, y0, x1, y1;
        public int winding;

        public readonly float XAt(float y) => y <= y0 ? x0 : y >= y1 ? x1 : x0 + (y - y0) * ((x1 - x0) / (y1 - y0));
    }

    public static Vector2[] Fill(IReadOnlyList<Vector2[]> contours, FillRule rule)
    {
        var edges = new List<Edge>();
        var ys = new List<float>();
        foreach (var c in contours)
        {
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                var a = c[j];
                var b = c[i];
                ys.Add(b.Y);
                if (a.Y == b.Y) continue;
                edges.Add(a.Y < b.Y
                    ? new Edge { x0 = a.X, y0 = a.Y, x1 = b.X, y1 = b.Y, winding = 1 }
                    : new Edge { x0 = b.X, y0 = b.Y, x1 = a.X, y1 = a.Y, winding = -1 });
            }
        }
        var result = new List<Vector2>();
        if (edges.Count < 2) return [];
        ys.Sort();
        edges.Sort(static (a, b) => a.y0.CompareTo(b.y0));

        var active = new List<Edge>();
        var slab = new List<(float top, float bottom, Edge edge)>();
        int next = 0;
        for (int k = 0; k + 1 < ys.Count; k++)
        {
            float ya = ys[k], yb = ys[k + 1];
            if (yb <= ya) continue;
            while (next < edges.Count && edges[next].y0 <= ya) active.Add(edges[next++]);
            for (int i = active.Count - 1; i >= 0; i--)
                if (active[i].y1 <= ya) active.RemoveAt(i);
            Slab(active, ya, yb, rule, result, slab, 0);
        }
        return result.ToArray();
    }

    /// <summary>One slab, split further where two of its edges cross inside it.</summary>
    private static void Slab(List<Edge> active, float ya, float yb, FillRule rule, List<Vector2> output, List<(float top, float bottom, Edge edge)> scratch, int depth)
    {
        scratch.Clear();
        foreach (var e in active)
            if (e.y0 <= ya && e.y1 >= yb) scratch.Add((e.XAt(ya), e.XAt(yb), e));
        if (scratch.Count < 2) return;
        scratch.Sort((p, q) => (p.top + p.bottom).CompareTo(q.top + q.bottom));

        if (depth < 24)
        {
            for (int i = 0; i + 1 < scratch.Count; i++)
            {
                var p = scratch[i];
                var q = scratch[i + 1];
                float dTop = q.top - p.top, dBottom = q.bottom - p.bottom;
                if ((dTop < 0 && dBottom > 0) || (dTop > 0 && dBottom < 0))
                {
                    float y = ya + (yb - ya) * (dTop / (dTop - dBottom));
                    if (y > ya && y < yb)
                    {
                        var copy = new List<(float, float, Edge)>();
                        Slab(active, ya, y, rule, output, copy, depth + 1);
                        Slab(active, y, yb, rule, output, copy, depth + 1);
                        return;
                    }
                }
            }
        }

        int winding = 0;
        int? left = null;
        for (int i = 0; i < scratch.Count; i++)
        {
            bool wasInside = Inside(winding, rule);
            winding += scratch[i].edge.winding;
            bool isInside = Inside(winding, rule);
            if (!wasInside && isInside) left = i;
            else if (wasInside && !isInside && left is int l)
            {
                var a = scratch[l];
                var b = scratch[i];
                Trapezoid(output, a.top, b.top, ya, a.bottom, b.bottom, yb);
                left = null;
            }
        }
    }

    private static bool Inside(int winding, FillRule rule) => rule == FillRule.EvenOdd ? (winding & 1) != 0 : winding != 0;

    private static void Trapezoid(List<Vector2> o, float xl0, float xr0, float y0, float xl1, float xr1, float y1)
    {
        if (xr0 > xl0)
        {
            o.Add(new Vector2(xl0, y0)); o.Add(new Vector2(xr0, y0)); o.Add(new Vector2(xr1, y1));
        }
        if (xr1 > xl1)
        {
            o.Add(new Vector2(xl0, y0)); o.Add(new Vector2(xr1, y1)); o.Add(new Vector2(xl1, y1));
        }
    }
}
