/*
 * Turns SVG path text or ready-made point lists into filled outlines that can be drawn and
 * hit-tested. `FromSvgPath` has `SvgPathFlattener` read the text through its `Reader`, which
 * yields numbers, flags and points, and replace curves by short edges; the points are then mapped
 * and handed to the `VectorShape` constructor. `Triangles` passes the contours to
 * `Tessellator.Fill`, while `Contains` walks the same contours itself, so both must read the fill
 * rule alike. Contours are implicitly closed throughout: the last point joins the first without
 * being repeated.
 */
using System.Globalization;
using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// For two nested contours drawn in the same direction, the inner area has winding 2 and two
/// crossings: NonZero fills it, EvenOdd leaves a hole.
/// </summary>
public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// A filled vector shape: closed contours of straight edges (curves flattened finely enough to stay smooth at
/// the closest zoom), a fill rule, point containment for hits and, made once on first use, the triangles
/// that cover it.
/// </summary>
public sealed class VectorShape
{
    private readonly Vector2[][] contours;
    /// <summary>
    /// Null until `Triangles` is first read. Nothing resets it, so it relies on the contours
    /// staying as they were at construction.
    /// </summary>
    private Vector2[]? triangles;

    /// <summary>
    /// Contours with fewer than three points enclose no area and are dropped before the bounds are
    /// taken. The point arrays are kept by reference, not copied: a caller that edits one
    /// afterwards leaves `bounds` and any cached triangles out of step.
    /// </summary>
    public VectorShape(IReadOnlyList<Vector2[]> contours, FillRule rule = FillRule.NonZero)
    {
        this.contours = contours.Where(c => c.Length >= 3).ToArray();
        this.rule = rule;
        if (this.contours.Length == 0) bounds = default;
        else
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var c in this.contours)
                foreach (var p in c)
                {
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
            bounds = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    public FillRule rule { get; }
    public Rect bounds { get; }
    public IReadOnlyList<Vector2[]> Contours => contours;
    public bool IsEmpty => contours.Length == 0;

    /// <summary>Triangles (three points each) that cover the filled area exactly once.</summary>
    public ReadOnlySpan<Vector2> Triangles => triangles ??= Tessellator.Fill(contours, rule);

    /// <summary>
    /// Casts a ray from the point towards larger x and counts the edges it meets. In a square from
    /// (0,0) to (2,2), the point (1,1) meets only the edge at x = 2, giving one crossing and a
    /// winding of 1 or -1, so it is inside under both rules.
    /// </summary>
    public bool Contains(Vector2 p)
    {
        if (!bounds.Contains(p)) return false;
        int winding = 0, crossings = 0;
        foreach (var c in contours)
        {
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                var a = c[j];
                var b = c[i];
                // Counting an end at exactly the ray's height as below it makes a vertex shared by
                // two edges count once where the outline passes through. It also skips horizontal
                // edges, which would divide by zero on the next line.
                if ((a.Y <= p.Y) == (b.Y <= p.Y)) continue;
                float x = a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                if (x <= p.X) continue;
                crossings++;
                winding += b.Y > a.Y ? 1 : -1;
            }
        }
        return rule == FillRule.EvenOdd ? (crossings & 1) == 1 : winding != 0;
    }

    /// <summary>
    /// Reads SVG path data (every command, absolute or relative) into contours, mapping each point through
    /// <paramref name="map"/> after flattening. <paramref name="tolerance"/> is the largest distance, in the
    /// path's own units, between a curve and its straight edges.
    /// </summary>
    public static VectorShape FromSvgPath(string data, FillRule rule, float tolerance, Func<Vector2, Vector2> map)
    {
        // Flattening comes before mapping, so a map that scales by 10 also makes the curve error
        // 10 times `tolerance`. A map that mirrors flips the winding sign of all contours
        // together, which changes neither fill rule's answer.
        var raw = SvgPathFlattener.Flatten(data, tolerance);
        var mapped = new List<Vector2[]>(raw.Count);
        foreach (var c in raw)
        {
            var m = new Vector2[c.Count];
            for (int i = 0; i < m.Length; i++) m[i] = map(c[i]);
            mapped.Add(m);
        }
        return new VectorShape(mapped, rule);
    }
}

/// <summary>SVG path data to polylines. Malformed data ends the path where it stops making sense.</summary>
internal static class SvgPathFlattener
{
    public static List<List<Vector2>> Flatten(string d, float tolerance)
    {
        var contours = new List<List<Vector2>>();
        List<Vector2>? current = null;
        var reader = new Reader(d);
        Vector2 pen = default, start = default, lastControl = default;
        char lastCommand = ' ';
        char command = ' ';
        // Keeps the divisions by the tolerance in the curve methods away from zero.
        tolerance = MathF.Max(tolerance, 1e-4f);

        void Close()
        {
            // An outline that returns to its start by itself would otherwise hold that point
            // twice.
            if (current is { Count: > 1 } && current[^1] == current[0]) current.RemoveAt(current.Count - 1);
            if (current is { Count: >= 3 }) contours.Add(current);
            current = null;
        }

        void LineTo(Vector2 p)
        {
            // After Z there is no open contour, so drawing on without an M starts a new one at the
            // pen, which Z put back at the start point.
            current ??= [pen];
            current.Add(p);
            pen = p;
        }

        while (true)
        {
            reader.SkipSeparators();
            if (reader.AtEnd) break;
            char c = reader.Peek();
            // Numbers without a new letter repeat the last command, except that pairs after M or m
            // become lines. Z takes no numbers, so repeating it would never advance the reader;
            // the loop ends there instead.
            if (char.IsLetter(c))
            {
                command = c;
                reader.Advance();
            }
            else if (command == ' ') break;
            else if (command is 'M') command = 'L';
            else if (command is 'm') command = 'l';
            else if (command is 'Z' or 'z') break;

            bool rel = char.IsLower(command);
            // Fixed before any point is read, so all points of a relative curve are offsets from
            // where the command began, not from each other.
            Vector2 origin = rel ? pen : Vector2.Zero;
            try
            {
                switch (char.ToUpperInvariant(command))
                {
                    case 'M':
                        Close();
                        // The old contour is already closed here, so it survives even if this
                        // point cannot be read.
                        pen = origin + reader.Point();
                        start = pen;
                        current = [pen];
                        break;
                    case 'L':
                        LineTo(origin + reader.Point());
                        break;
                    case 'H':
                        LineTo(new Vector2((rel ? pen.X : 0) + reader.Number(), pen.Y));
                        break;
                    case 'V':
                        LineTo(new Vector2(pen.X, (rel ? pen.Y : 0) + reader.Number()));
                        break;
                    case 'C':
                    {
                        // All operands are read before any line is added, so a command cut short
                        // leaves no partial curve behind.
                        var c1 = origin + reader.Point();
                        var c2 = origin + reader.Point();
                        var e = origin + reader.Point();
                        Cubic(pen, c1, c2, e, tolerance, LineTo);
                        lastControl = c2;
                        break;
                    }
                    case 'S':
                    {
                        // Mirrors the previous curve's second control point about the pen for a
                        // smooth joint: pen (10,0) and control (8,3) give (12,-3). After any other
                        // command the pen itself serves.
                        var c1 = lastCommand is 'C' or 'S' ? 2 * pen - lastControl : pen;
                        var c2 = origin + reader.Point();
                        var e = origin + reader.Point();
                        Cubic(pen, c1, c2, e, tolerance, LineTo);
                        lastControl = c2;
                        break;
                    }
                    case 'Q':
                    {
                        var c1 = origin + reader.Point();
                        var e = origin + reader.Point();
                        Quadratic(pen, c1, e, tolerance, LineTo);
                        lastControl = c1;
                        break;
                    }
                    case 'T':
                    {
                        var c1 = lastCommand is 'Q' or 'T' ? 2 * pen - lastControl : pen;
                        var e = origin + reader.Point();
                        Quadratic(pen, c1, e, tolerance, LineTo);
                        // The mirrored point is stored too, so a run of T commands keeps mirroring
                        // from one to the next.
                        lastControl = c1;
                        break;
                    }
                    case 'A':
                    {
                        float rx = reader.Number(), ry = reader.Number(), angle = reader.Number();
                        bool large = reader.Flag(), sweep = reader.Flag();
                        var e = origin + reader.Point();
                        Arc(pen, e, rx, ry, angle, large, sweep, tolerance, LineTo);
                        break;
                    }
                    case 'Z':
                        if (current is not null) Close();
                        pen = start;
                        break;
                    default:
                        reader.Fail();
                        break;
                }
            }
            catch (FormatException)
            {
                // Leaves the loop, not just the switch; the `Close` below still keeps the contour
                // drawn so far.
                break;
            }
            lastCommand = char.ToUpperInvariant(command);
        }
        Close();
        return contours;
    }

    private static void Quadratic(Vector2 p0, Vector2 p1, Vector2 p2, float tol, Action<Vector2> lineTo)
    {
        float dd = (p0 - 2 * p1 + p2).Length();
        // A parabola cut into n equal steps strays at most dd / (4n²) from its chords, solved here
        // for n. With dd = 20 and a tolerance of 0.125, the root of 40 is 6.3, so 7 steps. Past
        // the cap of 512 the tolerance no longer holds.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (4 * tol))), 1, 512);
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            lineTo(u * u * p0 + 2 * u * t * p1 + t * t * p2);
        }
    }

    private static void Cubic(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float tol, Action<Vector2> lineTo)
    {
        // The larger of the two second differences bounds the bend of the whole curve, and the
        // error is at most 3dd / (4n²). With dd = 6 and a tolerance of 0.5 that gives 3 steps.
        float dd = MathF.Max((p0 - 2 * p1 + p2).Length(), (p1 - 2 * p2 + p3).Length());
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(3 * dd / (4 * tol))), 1, 512);
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            lineTo(u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
        }
    }

    /// <summary>An elliptical arc in SVG's endpoint form, through its centre form.</summary>
    private static void Arc(Vector2 p0, Vector2 p1, float rx, float ry, float degrees, bool large, bool sweep, float tol, Action<Vector2> lineTo)
    {
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        if (p0 == p1) return;
        if (rx < 1e-6f || ry < 1e-6f)
        {
            lineTo(p1);
            return;
        }
        float phi = degrees * MathF.PI / 180f, cos = MathF.Cos(phi), sin = MathF.Sin(phi);
        var h = (p0 - p1) / 2;
        var q = new Vector2(cos * h.X + sin * h.Y, -sin * h.X + cos * h.Y);
        float lambda = q.X * q.X / (rx * rx) + q.Y * q.Y / (ry * ry);
        // The radii are too small to reach both ends, so they grow just enough. Ends 10 apart with
        // radius 1 give lambda 25 and radius 5.
        if (lambda > 1)
        {
            float s = MathF.Sqrt(lambda);
            rx *= s;
            ry *= s;
        }
        float num = rx * rx * ry * ry - rx * rx * q.Y * q.Y - ry * ry * q.X * q.X;
        float den = rx * rx * q.Y * q.Y + ry * ry * q.X * q.X;
        // Rounding can push `num` slightly below zero when the radii only just reach, hence the
        // clamp. Two centres fit the ends; the sign picks the one that matches the flags.
        float k = MathF.Sqrt(MathF.Max(0, num / den)) * (large == sweep ? -1 : 1);
        var cq = new Vector2(k * rx * q.Y / ry, -k * ry * q.X / rx);
        var centre = new Vector2(cos * cq.X - sin * cq.Y, sin * cq.X + cos * cq.Y) + (p0 + p1) / 2;
        float a0 = MathF.Atan2((q.Y - cq.Y) / ry, (q.X - cq.X) / rx);
        float a1 = MathF.Atan2((-q.Y - cq.Y) / ry, (-q.X - cq.X) / rx);
        float delta = a1 - a0;
        // Sends the turn the way `sweep` asks: from 170° to -170° is -340°, which becomes +20° for
        // a positive sweep.
        if (sweep && delta < 0) delta += MathF.Tau;
        else if (!sweep && delta > 0) delta -= MathF.Tau;
        float r = MathF.Max(rx, ry);
        // The angle whose chord lies `tol` from a circle of the larger radius. Radius 10 and
        // tolerance 0.1 give about 0.283, so a quarter turn takes 6 steps. The inner limit keeps
        // the cosine valid when the tolerance exceeds the diameter.
        float step = 2 * MathF.Acos(MathF.Max(-1, 1 - tol / r));
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Abs(delta) / MathF.Max(step, 1e-3f)), 1, 1024);
        for (int i = 1; i < n; i++)
        {
            float a = a0 + delta * i / n;
            float x = rx * MathF.Cos(a), y = ry * MathF.Sin(a);
            lineTo(new Vector2(cos * x - sin * y, sin * x + cos * y) + centre);
        }
        // Adds the given end itself instead of a computed one, so rounding does not shift where
        // the next command starts.
        lineTo(p1);
    }

    /// <summary>
    /// A mutable struct: a copy would advance on its own, so keep using the one local.
    /// </summary>
    private ref struct Reader(string text)
    {
        private int i;

        public readonly bool AtEnd => i >= text.Length;
        /// <summary>
        /// Needs `AtEnd` to be false; an index error here is not the FormatException that `Flatten`
        /// catches.
        /// </summary>
        public readonly char Peek() => text[i];
        public void Advance() => i++;

        public void SkipSeparators()
        {
            while (i < text.Length && (char.IsWhiteSpace(text[i]) || text[i] == ',')) i++;
        }

        public readonly void Fail() => throw new FormatException("unexpected path data at " + i);

        /// <summary>
        /// Takes the longest number at the position, so separators are optional: "10-5" is 10 and
        /// -5, and "1.5.5" is 1.5 and .5. Throws through `Fail` when no finite number is there.
        /// </summary>
        public float Number()
        {
            SkipSeparators();
            int s = i;
            if (i < text.Length && (text[i] == '-' || text[i] == '+')) i++;
            bool dot = false, digits = false;
            while (i < text.Length && (char.IsDigit(text[i]) || (text[i] == '.' && !dot)))
            {
                if (text[i] == '.') dot = true;
                else digits = true;
                i++;
            }
            if (digits && i < text.Length && (text[i] == 'e' || text[i] == 'E'))
            {
                // An e without digits after it is not an exponent, so the position goes back to it
                // and the number ends before it.
                int e = i++;
                if (i < text.Length && (text[i] == '-' || text[i] == '+')) i++;
                if (i < text.Length && char.IsDigit(text[i])) { while (i < text.Length && char.IsDigit(text[i])) i++; }
                else i = e;
            }
            float v = 0;
            if (!digits || !float.TryParse(text.AsSpan(s, i - s), NumberStyles.Float, CultureInfo.InvariantCulture, out v) || !float.IsFinite(v))
            {
                i = s;
                Fail();
            }
            return v;
        }

        /// <summary>
        /// Reads a single character, not a number, because arc flags may be packed: "0110" is flag
        /// 0, flag 1, then the number 10.
        /// </summary>
        public bool Flag()
        {
            SkipSeparators();
            if (i < text.Length && (text[i] == '0' || text[i] == '1')) return text[i++] == '1';
            Fail();
            return false;
        }

        public Vector2 Point()
        {
            float x = Number();
            return new Vector2(x, Number());
        }
    }
}
