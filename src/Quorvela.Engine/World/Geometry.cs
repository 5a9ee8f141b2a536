using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Triangles in world units with a colour per vertex, kept between frames: owners append and rewrite their
/// tail, and <see cref="DirtyFrom"/> tells the renderer which vertices to upload again.
/// </summary>
public sealed class GeometryBuffer
{
    private Vector3[] positions = new Vector3[64];
    private uint[] colors = new uint[64];

    /// <summary>Vertices in use (three per triangle).</summary>
    public int Count { get; private set; }

    /// <summary>The first vertex changed since the renderer last uploaded; <see cref="int.MaxValue"/> when none.</summary>
    public int DirtyFrom { get; private set; }

    /// <summary>Vertices the arrays hold now; a renderer whose copy is smaller makes a larger one.</summary>
    public int Capacity => positions.Length;

    /// <summary>Owned by the renderer: its GPU copy.</summary>
    public object? RendererCache { get; set; }

    internal Vector3[] PositionArray => positions;
    internal uint[] ColorArray => colors;

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, Count);
    public ReadOnlySpan<uint> Colors => colors.AsSpan(0, Count);

    /// <summary>
    /// True while every change since the last upload only added triangles drawn over the rest, or replaced
    /// some at the end by triangles that cover them: a picture of the old triangles then needs only the
    /// changed ones drawn over it.
    /// </summary>
    public bool OnlyGrew { get; private set; } = true;

    /// <summary>A rectangle that holds every vertex added since the buffer was last emptied (it never shrinks
    /// before that).</summary>
    public Rect Bounds => Count == 0 || minX > maxX ? default : new Rect(minX, minY, maxX - minX, maxY - minY);

    private float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;

    /// <summary>
    /// A rectangle that holds every vertex added, and every vertex dropped without being covered, since the last
    /// upload: outside it a picture of the triangles is still right after any change (a line taken away, one put
    /// back), so only this part of it needs drawing again.
    /// </summary>
    public Rect ChangedBounds => changedMinX > changedMaxX ? default : new Rect(changedMinX, changedMinY, changedMaxX - changedMinX, changedMaxY - changedMinY);

    private float changedMinX = float.MaxValue, changedMinY = float.MaxValue, changedMaxX = float.MinValue, changedMaxY = float.MinValue;

    /// <summary>Vertices of one chunk: whole triangles, so a chunk can be drawn alone.</summary>
    public const int ChunkVertices = 3 * 1024;

    // The rectangle of each chunk's vertices (min x, min y, max x, max y), so a picture drawn again within a
    // rectangle takes only the chunks that reach into it.
    private float[] chunkBounds = [float.MaxValue, float.MaxValue, float.MinValue, float.MinValue];

    /// <summary>Whether any vertex of chunk <paramref name="chunk"/> may lie in <paramref name="r"/>.</summary>
    public bool ChunkMeets(int chunk, Rect r)
    {
        int k = chunk * 4;
        return k + 3 < chunkBounds.Length && chunkBounds[k] <= r.xMax && chunkBounds[k + 2] >= r.xMin && chunkBounds[k + 1] <= r.yMax && chunkBounds[k + 3] >= r.yMin;
    }

    private void IncludeInChunk(int vertex, Vector2 p)
    {
        int k = vertex / ChunkVertices * 4;
        if (k + 3 >= chunkBounds.Length)
        {
            int old = chunkBounds.Length;
            Array.Resize(ref chunkBounds, Math.Max(k + 4, old * 2));
            ResetChunks(old / 4);
        }
        if (p.X < chunkBounds[k]) chunkBounds[k] = p.X;
        if (p.Y < chunkBounds[k + 1]) chunkBounds[k + 1] = p.Y;
        if (p.X > chunkBounds[k + 2]) chunkBounds[k + 2] = p.X;
        if (p.Y > chunkBounds[k + 3]) chunkBounds[k + 3] = p.Y;
    }

    /// <summary>Empties the chunks from <paramref name="first"/> on.</summary>
    private void ResetChunks(int first)
    {
        for (int k = first * 4; k + 3 < chunkBounds.Length; k += 4)
        {
            chunkBounds[k] = chunkBounds[k + 1] = float.MaxValue;
            chunkBounds[k + 2] = chunkBounds[k + 3] = float.MinValue;
        }
    }

    private void Include(Vector2 p)
    {
        if (p.X < minX) minX = p.X;
        if (p.X > maxX) maxX = p.X;
        if (p.Y < minY) minY = p.Y;
        if (p.Y > maxY) maxY = p.Y;
        IncludeChanged(p);
    }

    private void IncludeChanged(Vector2 p)
    {
        if (p.X < changedMinX) changedMinX = p.X;
        if (p.X > changedMaxX) changedMaxX = p.X;
        if (p.Y < changedMinY) changedMinY = p.Y;
        if (p.Y > changedMaxY) changedMaxY = p.Y;
    }

    public void MarkUploaded()
    {
        DirtyFrom = int.MaxValue;
        OnlyGrew = true;
        changedMinX = changedMinY = float.MaxValue;
        changedMaxX = changedMaxY = float.MinValue;
    }

    /// <summary>Drops the vertices from <paramref name="count"/> on; <paramref name="covered"/> says that what
    /// comes in their place covers all they covered.</summary>
    public void Truncate(int count, bool covered = false)
    {
        if (count >= Count) return;
        count = Math.Max(0, count);
        if (!covered)
        {
            OnlyGrew = false;
            foreach (var v in positions.AsSpan(count, Count - count)) IncludeChanged(new Vector2(v.X, v.Y));
        }
        Count = count;
        DirtyFrom = Math.Min(DirtyFrom, Count);
        // The chunk that still holds vertices keeps its rectangle, which then holds a little more than they.
        ResetChunks((count + ChunkVertices - 1) / ChunkVertices);
        if (Count == 0)
        {
            minX = minY = float.MaxValue;
            maxX = maxY = float.MinValue;
        }
    }

    public void Clear() => Truncate(0);

    public void Add(Vector2 p, uint color)
    {
        if (Count == positions.Length) Grow(Count + 1);
        positions[Count] = new Vector3(p, 0);
        colors[Count] = color;
        Include(p);
        IncludeInChunk(Count, p);
        DirtyFrom = Math.Min(DirtyFrom, Count);
        Count++;
    }

    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, uint color)
    {
        if (Count + 3 > positions.Length) Grow(Count + 3);
        int n = Count;
        positions[n] = new Vector3(a, 0);
        positions[n + 1] = new Vector3(b, 0);
        positions[n + 2] = new Vector3(c, 0);
        colors[n] = colors[n + 1] = colors[n + 2] = color;
        Include(a);
        Include(b);
        Include(c);
        IncludeInChunk(n, a);
        IncludeInChunk(n + 1, b);
        IncludeInChunk(n + 2, c);
        DirtyFrom = Math.Min(DirtyFrom, n);
        Count = n + 3;
    }

    /// <summary>Appends a range of another buffer's vertices.</summary>
    public void Append(GeometryBuffer source, int from)
    {
        int n = source.Count - from;
        if (n <= 0) return;
        if (Count + n > positions.Length) Grow(Count + n);
        source.positions.AsSpan(from, n).CopyTo(positions.AsSpan(Count));
        source.colors.AsSpan(from, n).CopyTo(colors.AsSpan(Count));
        var sb = source.Bounds;
        Include(new Vector2(sb.xMin, sb.yMin));
        Include(new Vector2(sb.xMax, sb.yMax));
        var added = positions.AsSpan(Count, n);
        for (int i = 0; i < added.Length; i++) IncludeInChunk(Count + i, new Vector2(added[i].X, added[i].Y));
        DirtyFrom = Math.Min(DirtyFrom, Count);
        Count += n;
    }

    private void Grow(int needed)
    {
        int size = positions.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref positions, size);
        Array.Resize(ref colors, size);
        DirtyFrom = 0;
    }

    /// <summary>A colour as the four bytes red, green, blue, alpha in memory order.</summary>
    public static uint Pack(Color c) =>
        (uint)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255)
        | (uint)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255) << 8
        | (uint)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255) << 16
        | (uint)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255) << 24;
}

/// <summary>What the world pass asks of the platform's renderer, between the UI's calls of a frame.</summary>
public interface IWorldRenderer
{
    /// <summary>
    /// Starts a camera's picture: the window is painted with its background first. <paramref name="unchanged"/>
    /// says that nothing the camera shows has changed since its last picture; the renderer may then show that
    /// picture again and answer true, and nothing else is drawn for the camera.
    /// </summary>
    bool BeginCamera(Color background, bool unchanged);

    /// <summary>Ends a camera's picture that <see cref="BeginCamera"/> started anew.</summary>
    void EndCamera();

    /// <summary>Draws the buffer's triangles; uploads what changed since its last draw.</summary>
    void DrawGeometry(GeometryBuffer geometry, in Matrix3x2 worldToWindow);

    /// <summary>A picture over a world rectangle, sharp at the size it is drawn.</summary>
    void DrawPicture(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 worldToWindow);

    /// <summary>The buffer will not be drawn again: its GPU copy can go.</summary>
    void ReleaseGeometry(GeometryBuffer geometry);

    /// <summary>
    /// Lets the renderer spend up to <paramref name="bytes"/> on copies of what it has drawn of large buffers
    /// from before their latest additions, so that taking an addition away again costs about what adding it
    /// did (see <see cref="WorldPass.pictureCopyBudget"/>); 0 lets go of every copy.
    /// </summary>
    void KeepPictureCopies(long bytes)
    {
    }

    /// <summary>What those copies hold now, in bytes (RGBA at the pictures' own resolution).</summary>
    long PictureCopyBytes => 0;
}
