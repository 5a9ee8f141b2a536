using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Copies of a large buffer's picture as it was before an addition, so that taking the addition away again (a
/// line undone) puts the pixels back instead of drawing again every triangle under it. Before each addition
/// that rewrites nothing (a new line) a copy begins; every triangle drawn over the picture from then on first
/// saves, once, the tiles it is about to touch into the newest copy. The newest copy and the tiles of those
/// after it thus hold everything the picture had at its start, so putting the copies back newest first leaves
/// the picture as it was. Tiles live in a few shared pages within the budget the world pass gives; when it is
/// spent the oldest copies go, and taking away what they covered draws again as before.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    private const int CopyTile = 32;
    private const int CopyPageSize = 512;
    private const int TilesAPageRow = CopyPageSize / CopyTile;
    private const int SlotsAPage = TilesAPageRow * TilesAPageRow;
    private const long CopyPageBytes = (long)CopyPageSize * CopyPageSize * 4;
    private const int GL_ZERO = 0;

    /// <summary>The picture's pixels from before the triangles from <see cref="start"/> on were drawn, in the
    /// tiles those triangles touched: tile (row × columns + column) → slot in the pages.</summary>
    private sealed class PictureBefore(int start, long made)
    {
        public readonly int start = start;
        public readonly long made = made;
        public readonly Dictionary<int, int> tiles = [];
    }

    private readonly List<RenderTexture2D> copyPages = [];
    private readonly Stack<int> freeSlots = new();
    private readonly List<(int tile, int slot)> newTiles = [];
    private long copyBudget, copiesMade;

    public long PictureCopyBytes => copyPages.Count * CopyPageBytes;

    public void KeepPictureCopies(long bytes)
    {
        bytes = Math.Max(0, bytes);
        if (bytes == copyBudget) return;
        copyBudget = bytes;
        if (copyBudget < CopyPageBytes) ForgetAllCopies();
        while (PictureCopyBytes > copyBudget) ReleaseLastPage();
    }

    /// <summary>
    /// Lets the last page go, with the copies that hold tiles in it and every copy older than those: an older
    /// copy alone would put back a picture that still shows what the newer one covered.
    /// </summary>
    private void ReleaseLastPage()
    {
        int last = copyPages.Count - 1, first = last * SlotsAPage;
        foreach (var m in meshes)
        {
            int through = -1;
            for (int i = 0; i < m.before.Count; i++)
                foreach (int slot in m.before[i].tiles.Values)
                    if (slot >= first)
                    {
                        through = i;
                        break;
                    }
            for (int i = 0; i <= through; i++)
                foreach (int slot in m.before[i].tiles.Values) freeSlots.Push(slot);
            m.before.RemoveRange(0, through + 1);
        }
        // What stays free of the other pages, in the order it was.
        var others = freeSlots.Where(s => s < first).Reverse().ToArray();
        freeSlots.Clear();
        foreach (int s in others) freeSlots.Push(s);
        Raylib.UnloadRenderTexture(copyPages[last]);
        copyPages.RemoveAt(last);
    }

    /// <summary>
    /// Before the buffer's triangles from vertex <paramref name="from"/> on are drawn over the picture: copies
    /// that counted on the vertices from there on as they were go, a copy begins when the triangles add to the
    /// picture without rewriting any, and the newest copy saves the tiles they touch. Tiles are found triangle
    /// by triangle, not from their common rectangle: a line put back whole (a redo) touches a band of tiles,
    /// a fraction of the rectangle around it.
    /// </summary>
    private void KeepBefore(MeshCopy copy, GeometryBuffer geometry, int from, in System.Numerics.Matrix3x2 view)
    {
        var before = copy.before;
        int stale = before.Count;
        while (stale > 0 && before[stale - 1].start > from) stale--;
        ForgetCopies(copy, stale);
        if (copyBudget < CopyPageBytes) return;
        if (from == copy.pictureDrawn && (before.Count == 0 || before[^1].start < from)) before.Add(new PictureBefore(from, copiesMade++));
        if (before.Count == 0) return;
        var newest = before[^1];

        int w = copy.picture.Texture.Width, h = copy.picture.Texture.Height;
        int columns = (w + CopyTile - 1) / CopyTile;
        var positions = geometry.Positions;
        newTiles.Clear();
        // A triangle starts at a multiple of three; one rewritten from its middle is taken whole.
        for (int t = from - from % 3; t + 2 < positions.Length; t += 3)
        {
            var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(positions[t].X, positions[t].Y), view);
            var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(positions[t + 1].X, positions[t + 1].Y), view);
            var c = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(positions[t + 2].X, positions[t + 2].Y), view);
            // Two pixels more on every side, as the picture's other redraws take.
            int left = (int)Math.Clamp(MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))) - 2, 0, w);
            int right = (int)Math.Clamp(MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))) + 2, 0, w);
            int top = (int)Math.Clamp(MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))) - 2, 0, h);
            int bottom = (int)Math.Clamp(MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))) + 2, 0, h);
            for (int ty = top / CopyTile; ty * CopyTile < bottom; ty++)
                for (int tx = left / CopyTile; tx * CopyTile < right; tx++)
                {
                    int tile = ty * columns + tx;
                    if (newest.tiles.ContainsKey(tile)) continue;
                    int slot = TakeSlot(newest);
                    if (slot < 0)
                    {
                        // Not even alone does it fit: a copy missing some tiles would put back a wrong picture.
                        ForgetCopies(copy, before.Count - 1);
                        newTiles.Clear();
                        return;
                    }
                    newest.tiles[tile] = slot;
                    newTiles.Add((tile, slot));
                }
        }
        if (newTiles.Count == 0) return;
        // Each page that takes new tiles is drawn into once.
        for (int page = 0; page < copyPages.Count; page++)
        {
            bool drawing = false;
            foreach (var (tile, slot) in newTiles)
            {
                if (slot / SlotsAPage != page) continue;
                if (!drawing) BeginCopying(copyPages[page]);
                drawing = true;
                var (tx, ty) = (tile % columns * CopyTile, tile / columns * CopyTile);
                var (sx, sy) = SlotCorner(slot);
                Blit(copy.picture.Texture, tx, ty, sx, sy, Math.Min(CopyTile, w - tx), Math.Min(CopyTile, h - ty));
            }
            if (drawing) EndCopying();
        }
        newTiles.Clear();
    }

    /// <summary>
    /// The buffer changed from vertex <paramref name="from"/> on: puts back, newest first, every copy from the
    /// newest that begins at or before it, which leaves the picture holding the triangles before that copy's
    /// start, returned in <paramref name="drawnTo"/>. False (and every copy gone) when there is none.
    /// </summary>
    private bool PutBack(MeshCopy copy, int from, out int drawnTo)
    {
        var before = copy.before;
        int k = before.Count - 1;
        while (k >= 0 && before[k].start > from) k--;
        drawnTo = 0;
        if (k < 0)
        {
            ForgetCopies(copy, 0);
            return false;
        }
        int w = copy.picture.Texture.Width, h = copy.picture.Texture.Height, columns = (w + CopyTile - 1) / CopyTile;
        BeginCopying(copy.picture);
        for (int i = before.Count - 1; i >= k; i--)
            foreach (var (tile, slot) in before[i].tiles)
            {
                var (tx, ty) = (tile % columns * CopyTile, tile / columns * CopyTile);
                var (sx, sy) = SlotCorner(slot);
                Blit(copyPages[slot / SlotsAPage].Texture, sx, sy, tx, ty, Math.Min(CopyTile, w - tx), Math.Min(CopyTile, h - ty));
            }
        EndCopying();
        drawnTo = before[k].start;
        ForgetCopies(copy, k);
        return true;
    }

    /// <summary>A free slot, making room by letting the oldest copies other than <paramref name="keep"/> go;
    /// -1 when none is left.</summary>
    private int TakeSlot(PictureBefore keep)
    {
        while (true)
        {
            if (freeSlots.Count > 0) return freeSlots.Pop();
            if (PictureCopyBytes + CopyPageBytes <= copyBudget)
            {
                copyPages.Add(ColourTargets.Load(CopyPageSize, CopyPageSize));
                int first = (copyPages.Count - 1) * SlotsAPage;
                for (int s = first + SlotsAPage - 1; s >= first; s--) freeSlots.Push(s);
                continue;
            }
            MeshCopy? owner = null;
            foreach (var m in meshes)
                if (m.before.Count > 0 && m.before[0] != keep && (owner is null || m.before[0].made < owner.before[0].made)) owner = m;
            if (owner is null) return -1;
            foreach (var slot in owner.before[0].tiles.Values) freeSlots.Push(slot);
            owner.before.RemoveAt(0);
        }
    }

    /// <summary>Lets go of the buffer's copies from index <paramref name="first"/> on (0: all of them).</summary>
    private void ForgetCopies(MeshCopy copy, int first)
    {
        var before = copy.before;
        for (int i = first; i < before.Count; i++)
            foreach (var slot in before[i].tiles.Values) freeSlots.Push(slot);
        if (first < before.Count) before.RemoveRange(first, before.Count - first);
    }

    private void ForgetAllCopies()
    {
        foreach (var m in meshes) m.before.Clear();
        foreach (var page in copyPages) Raylib.UnloadRenderTexture(page);
        copyPages.Clear();
        freeSlots.Clear();
    }

    private static (int x, int y) SlotCorner(int slot)
    {
        int within = slot % SlotsAPage;
        return (within % TilesAPageRow * CopyTile, within / TilesAPageRow * CopyTile);
    }

    /// <summary>Pixels are copied as they are, their alpha included: no blending.</summary>
    private static void BeginCopying(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.SetBlendFactors(GL_ONE, GL_ZERO, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.Custom);
    }

    private static void EndCopying()
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Copies a rectangle of a render target's pixels (top-left origin, as drawn) into the target being
    /// drawn: both are stored upside down, so the rows keep their order.</summary>
    private static void Blit(Texture2D source, int sx, int sy, int dx, int dy, int w, int h)
    {
        float u0 = (float)sx / source.Width, u1 = (float)(sx + w) / source.Width;
        float v0 = 1 - (float)sy / source.Height, v1 = 1 - (float)(sy + h) / source.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(source.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(dx, dy);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(dx, dy + h);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(dx + w, dy + h);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(dx + w, dy);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A world rectangle's pixels in a window-sized picture, two more on every side for the edges'
    /// filtering, within the picture.</summary>
    private static (int left, int top, int right, int bottom) WindowRect(Rect r, in System.Numerics.Matrix3x2 view, int w, int h)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.xMin, r.yMin), view);
        var q = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.xMax, r.yMax), view);
        int left = (int)Math.Clamp(MathF.Floor(MathF.Min(p.X, q.X)) - 2, 0, w), right = (int)Math.Clamp(MathF.Ceiling(MathF.Max(p.X, q.X)) + 2, 0, w);
        int top = (int)Math.Clamp(MathF.Floor(MathF.Min(p.Y, q.Y)) - 2, 0, h), bottom = (int)Math.Clamp(MathF.Ceiling(MathF.Max(p.Y, q.Y)) + 2, 0, h);
        return (left, top, right, bottom);
    }
}
