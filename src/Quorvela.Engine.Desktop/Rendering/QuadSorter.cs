using System.Numerics;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Holds the UI pass's quads until a state change or the frame's end, then hands them on in an order that
/// draws the same picture with fewer texture changes: a quad may move ahead of the quads between it and an
/// earlier one of its texture when it overlaps none of them. Thirty letter pieces (a bubble and a letter
/// each) then cost two draw calls instead of sixty, which software GL pays for dearly. Quads in a row with
/// one texture travel together, bounded by the rectangle holding them all.
/// </summary>
internal sealed class QuadSorter
{
    internal struct Corner
    {
        public Vector2 position, uv;
    }

    /// <summary>Four corners in the order rlgl's quads take them; the colour as r, g, b, a bytes. The key is
    /// what a draw call needs the same: the texture, and the blending in the bits above it.</summary>
    internal struct Quad
    {
        public ulong key;
        public uint rgba;
        public Corner a, b, c, d;
    }

    internal struct Run
    {
        public ulong key;
        public int start, count;
        public float x0, y0, x1, y1;
        public int depth;
    }

    /// <summary>Past this many runs between two state changes the quads go in their own order: the
    /// comparison grows with the square of the runs.</summary>
    public const int MAX_SORTED_RUNS = 2048;

    private Quad[] quads = new Quad[1024];
    private Run[] runs = new Run[256];
    private int[] order = new int[256];
    private long[] keys = new long[256];
    private readonly Dictionary<(int depth, ulong key), int> leaders = [];
    private int quadCount, runCount;

    public int QuadCount => quadCount;

    public ReadOnlySpan<Quad> Quads => quads.AsSpan(0, quadCount);

    public ReadOnlySpan<Run> Runs => runs.AsSpan(0, runCount);

    public void Add(in Quad q)
    {
        if (quadCount == quads.Length) Array.Resize(ref quads, quadCount * 2);
        quads[quadCount] = q;
        float x0 = MathF.Min(MathF.Min(q.a.position.X, q.b.position.X), MathF.Min(q.c.position.X, q.d.position.X));
        float x1 = MathF.Max(MathF.Max(q.a.position.X, q.b.position.X), MathF.Max(q.c.position.X, q.d.position.X));
        float y0 = MathF.Min(MathF.Min(q.a.position.Y, q.b.position.Y), MathF.Min(q.c.position.Y, q.d.position.Y));
        float y1 = MathF.Max(MathF.Max(q.a.position.Y, q.b.position.Y), MathF.Max(q.c.position.Y, q.d.position.Y));
        if (runCount > 0 && runs[runCount - 1].key == q.key)
        {
            ref var last = ref runs[runCount - 1];
            last.count++;
            last.x0 = MathF.Min(last.x0, x0);
            last.y0 = MathF.Min(last.y0, y0);
            last.x1 = MathF.Max(last.x1, x1);
            last.y1 = MathF.Max(last.y1, y1);
        }
        else
        {
            if (runCount == runs.Length)
            {
                Array.Resize(ref runs, runCount * 2);
                Array.Resize(ref order, runCount * 2);
                Array.Resize(ref keys, runCount * 2);
            }
            runs[runCount++] = new Run { key = q.key, start = quadCount, count = 1, x0 = x0, y0 = y0, x1 = x1, y1 = y1 };
        }
        quadCount++;
    }

    /// <summary>
    /// The runs in drawing order. A run's depth is one more than that of any earlier overlapping run of another
    /// texture and at least that of an earlier overlapping run of its own, so two runs that overlap never swap;
    /// runs of one depth are then drawn texture by texture in the order the textures first came.
    /// </summary>
    public ReadOnlySpan<int> Order()
    {
        if (runCount > MAX_SORTED_RUNS)
        {
            for (int i = 0; i < runCount; i++) order[i] = i;
            return order.AsSpan(0, runCount);
        }
        for (int i = 0; i < runCount; i++)
        {
            ref var r = ref runs[i];
            int depth = 0;
            for (int j = 0; j < i; j++)
            {
                ref readonly var e = ref runs[j];
                if (e.x0 < r.x1 && r.x0 < e.x1 && e.y0 < r.y1 && r.y0 < e.y1)
                    depth = Math.Max(depth, e.depth + (e.key == r.key ? 0 : 1));
            }
            r.depth = depth;
        }
        // Each run sorts by its depth, then by the first run of its depth and texture, then by its own place.
        leaders.Clear();
        for (int i = 0; i < runCount; i++)
        {
            var group = (runs[i].depth, runs[i].key);
            if (!leaders.TryGetValue(group, out int leader)) leaders[group] = leader = i;
            keys[i] = ((long)runs[i].depth << 42) | ((long)leader << 21) | (long)i;
        }
        Array.Sort(keys, 0, runCount);
        for (int i = 0; i < runCount; i++) order[i] = (int)(keys[i] & ((1 << 21) - 1));
        return order.AsSpan(0, runCount);
    }

    public void Clear() => quadCount = runCount = 0;
}
