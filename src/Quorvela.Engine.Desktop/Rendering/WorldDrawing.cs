using System.Numerics;
using Raylib_cs;
using Color = Quorvela.Engine.Color;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The world pass on the GPU. Triangles live in dynamic vertex buffers that take only their changed tail each
/// frame. Vector pictures drawn larger than <see cref="WholePictureLimit"/> pixels (a page at the closest
/// zoom) are rasterised in tiles at the size they are shown, only where the window sees them, with the whole
/// picture at a smaller size shown under any tile that is not ready yet.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IWorldRenderer
{
    private const int WholePictureLimit = 2048;
    private const int TileSize = 512;

    /// <summary>Tiles kept over all pictures: a little more than two screens' worth at 1080 lines.</summary>
    private const int MaxTiles = 40;

    /// <summary>Tiles are drawn one pixel inset into a slightly larger raster, so their edges filter like the inside.</summary>
    private const int TilePad = 1;

    /// <summary>Buffers of at least this many vertices are drawn through a picture of their own (see
    /// <see cref="DrawCached"/>); smaller ones straight to the screen.</summary>
    private const int CachedFromVertices = 30_000;

    private sealed class MeshCopy
    {
        public Mesh mesh;
        public int capacity;

        // The buffer's triangles as last drawn into a window-sized picture, and for which view.
        public RenderTexture2D picture;
        public bool hasPicture, pictureValid;
        public int pictureDrawn;
        public Matrix3x2 pictureView;

        /// <summary>Copies of the picture from before its latest additions, oldest first (see <see cref="KeepBefore"/>).</summary>
        public readonly List<PictureBefore> before = [];
    }

    private sealed class VectorArt : IDisposable
    {
        public SkiaPictures.Document? document;
        public bool loaded;
        public long drawnIn;
        public readonly Dictionary<(int step, int x, int y), (Texture2D? texture, long used)> tiles = [];

        public void Dispose()
        {
            foreach (var (texture, _) in tiles.Values)
                if (texture is { } t) Raylib.UnloadTexture(t);
            tiles.Clear();
            document?.Dispose();
        }
    }

    private readonly List<MeshCopy> meshes = [];
    private readonly Dictionary<Sprite, VectorArt> vectors = [];
    private long worldFrame;
    private int tileCount;

    public int TilesRasterised { get; private set; }

    // The camera's whole picture, kept while nothing in the world changes: in software GL one opaque picture
    // a frame costs less than the fills, lines and line art it holds.
    private RenderTexture2D worldPicture;
    private bool hasWorldPicture, worldPictureValid, drawingWorld, worldIncomplete;

    public bool BeginCamera(Color background, bool unchanged)
    {
        FlushQuads();
        worldFrame++;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (hasWorldPicture && (worldPicture.Texture.Width != w || worldPicture.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(worldPicture);
            hasWorldPicture = worldPictureValid = false;
        }
        if (unchanged && worldPictureValid)
        {
            ShowWorldPicture(w, h);
            return true;
        }
        worldIncomplete = false;
        if (!unchanged)
        {
            // While the world changes (a line being drawn) it goes straight to the screen; it is kept as a
            // picture once it holds still for a frame.
            worldPictureValid = false;
            DrawQuad(Rlgl.GetTextureIdDefault(), Matrix3x2.Identity, new Rect(0, 0, w, h), new Rect(0, 0, 1, 1), background);
            return false;
        }
        if (!hasWorldPicture)
        {
            worldPicture = ColourTargets.Load(w, h);
            hasWorldPicture = true;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(worldPicture);
        Gl.ClearColour(new Raylib_cs.Color((byte)(background.r * 255), (byte)(background.g * 255), (byte)(background.b * 255), (byte)255));
        drawingWorld = true;
        return false;
    }

    public void EndCamera()
    {
        if (!drawingWorld) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        drawingWorld = false;
        // A picture still waiting for its raster (or a tile) is drawn again next frame.
        worldPictureValid = !worldIncomplete;
        ShowWorldPicture(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void ShowWorldPicture(int w, int h) =>
        // Render targets come out upside down.
        DrawQuad(worldPicture.Texture.Id, new Matrix3x2(1, 0, 0, -1, 0, h), new Rect(0, 0, w, h), new Rect(0, 1, 1, -1), new Color(1, 1, 1, 1));

    public void DrawGeometry(GeometryBuffer geometry, in Matrix3x2 worldToWindow)
    {
        FlushQuads();
        int count = geometry.Count;
        if (count == 0)
        {
            geometry.MarkUploaded();
            return;
        }
        var copy = geometry.RendererCache as MeshCopy;
        int dirtyFrom = geometry.DirtyFrom;
        bool onlyGrew = geometry.OnlyGrew;
        var changed = geometry.ChangedBounds;
        if (copy is null || copy.capacity < geometry.Capacity)
        {
            if (copy is not null) Release(copy);
            copy = Upload(geometry);
            geometry.RendererCache = copy;
        }
        else if (geometry.DirtyFrom < count)
        {
            int from = geometry.DirtyFrom, n = count - from;
            fixed (Vector3* p = &geometry.PositionArray[from])
                Raylib.UpdateMeshBuffer(copy.mesh, 0, p, n * sizeof(Vector3), from * sizeof(Vector3));
            fixed (uint* c = &geometry.ColorArray[from])
                Raylib.UpdateMeshBuffer(copy.mesh, 3, c, n * sizeof(uint), from * sizeof(uint));
        }
        geometry.MarkUploaded();

        var m = worldToWindow;
        // Raylib's matrix reads x' = m0·x + m4·y + m12; System.Numerics' row form puts those in M11, M21, M31.
        var transform = new Matrix4x4(m.M11, m.M21, 0, m.M31, m.M12, m.M22, 0, m.M32, 0, 0, 1, 0, 0, 0, 0, 1);
        if (count >= CachedFromVertices) DrawCached(geometry, copy, count, dirtyFrom, onlyGrew, worldToWindow, transform, geometry.Bounds, changed);
        else
        {
            DrawRange(copy.mesh, 0, count, transform);
            // The picture misses what changed meanwhile: when the buffer grows large again it is drawn anew.
            copy.pictureValid = false;
            ForgetCopies(copy, 0);
        }
    }

    /// <summary>
    /// A page of many lines costs one picture per frame: the triangles are drawn into a window-sized picture
    /// once, and afterwards only those that changed are drawn over it (a line being drawn grows at the end of
    /// its buffer, and its new triangles cover the end cap they replace). Any other change of the triangles
    /// (a line taken away by an undo) puts back the pixels kept from before the triangles that changed, or
    /// when none are kept draws the picture again only within the rectangle where they changed, the rest being
    /// right as it is; a new view or a new window size draws it from nothing.
    /// </summary>
    private void DrawCached(GeometryBuffer geometry, MeshCopy copy, int count, int dirtyFrom, bool onlyGrew, in Matrix3x2 view, in Matrix4x4 transform, Rect bounds, Rect changed)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (copy.hasPicture && (copy.picture.Texture.Width != w || copy.picture.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(copy.picture);
            copy.hasPicture = copy.pictureValid = false;
        }
        if (!copy.hasPicture)
        {
            copy.picture = ColourTargets.Load(w, h);
            copy.hasPicture = true;
            copy.pictureValid = false;
        }
        bool sameView = copy.pictureValid && copy.pictureView == view;
        bool incremental = sameView && onlyGrew;
        int from = incremental ? Math.Min(dirtyFrom, copy.pictureDrawn) : 0;
        // The copies show the picture of another view.
        if (!sameView) ForgetCopies(copy, 0);
        if (!incremental || from < count)
        {
            Rlgl.DrawRenderBatchActive();
            // Raylib's targets do not nest: the camera's own picture is taken up again afterwards.
            if (drawingWorld) Raylib.EndTextureMode();
            if (!incremental && sameView && PutBack(copy, Math.Min(dirtyFrom, copy.pictureDrawn), out int kept))
            {
                // The picture holds the triangles before the copy's start: those from there on go over it.
                (incremental, from, copy.pictureDrawn) = (true, kept, kept);
            }
            if (incremental && from < count) KeepBefore(copy, geometry, from, view);
            // A line undone is done once its pixels are back.
            if (!incremental || from < count)
            {
                Raylib.BeginTextureMode(copy.picture);
                bool area = !incremental && sameView && changed.width > 0 && changed.height > 0;
                if (area)
                {
                    var (left, top, right, bottom) = WindowRect(changed, view, w, h);
                    Raylib.BeginScissorMode(left, top, right - left, bottom - top);
                }
                if (!incremental) Gl.ClearColour(new Raylib_cs.Color(0, 0, 0, 0));
                if (area) DrawChunksMeeting(geometry, copy.mesh, count, changed, transform);
                else DrawRange(copy.mesh, from, count - from, transform);
                if (area) Raylib.EndScissorMode();
                Raylib.EndTextureMode();
            }
            if (drawingWorld) Raylib.BeginTextureMode(worldPicture);
        }
        copy.pictureValid = true;
        copy.pictureDrawn = count;
        copy.pictureView = view;
        // Only the part where there are triangles, one to one onto the window: in software GL the cost of a
        // picture is its area. Render targets come out upside down, so y runs up here as in the target.
        var a = Vector2.Transform(new Vector2(bounds.xMin, bounds.yMin), view);
        var b = Vector2.Transform(new Vector2(bounds.xMax, bounds.yMax), view);
        float x0 = Math.Clamp(MathF.Floor(MathF.Min(a.X, b.X)) - 1, 0, w), x1 = Math.Clamp(MathF.Ceiling(MathF.Max(a.X, b.X)) + 1, 0, w);
        float y0 = Math.Clamp(h - MathF.Ceiling(MathF.Max(a.Y, b.Y)) - 1, 0, h), y1 = Math.Clamp(h - MathF.Floor(MathF.Min(a.Y, b.Y)) + 1, 0, h);
        if (x1 <= x0 || y1 <= y0) return;
        DrawQuad(copy.picture.Texture.Id, new Matrix3x2(1, 0, 0, -1, 0, h), new Rect(x0, y0, x1 - x0, y1 - y0),
            new Rect(x0 / w, y1 / h, (x1 - x0) / w, (y0 - y1) / h), new Color(1, 1, 1, 1));
    }

    /// <summary>Draws the chunks of the buffer that reach into <paramref name="area"/> (world units), runs of
    /// neighbours in one call: in software GL every vertex drawn costs, even where the scissor drops it.</summary>
    private static void DrawChunksMeeting(GeometryBuffer geometry, Mesh mesh, int count, Rect area, in Matrix4x4 transform)
    {
        int chunks = (count + GeometryBuffer.ChunkVertices - 1) / GeometryBuffer.ChunkVertices;
        for (int c = 0; c < chunks;)
        {
            if (!geometry.ChunkMeets(c, area))
            {
                c++;
                continue;
            }
            int end = c + 1;
            while (end < chunks && geometry.ChunkMeets(end, area)) end++;
            int from = c * GeometryBuffer.ChunkVertices;
            DrawRange(mesh, from, Math.Min(count, end * GeometryBuffer.ChunkVertices) - from, transform);
            c = end;
        }
    }

    /// <summary>Draws vertices [from, from + count) of a mesh with the default shader.</summary>
    private static void DrawRange(Mesh mesh, int from, int count, in Matrix4x4 transform)
    {
        if (count <= 0) return;
        // What the UI and pictures queued must reach the screen first.
        Rlgl.DrawRenderBatchActive();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(transform, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        int slot = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArray(from, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private MeshCopy Upload(GeometryBuffer geometry)
    {
        int capacity = geometry.Capacity;
        var mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
        fixed (Vector3* p = geometry.PositionArray)
        fixed (uint* c = geometry.ColorArray)
        {
            mesh.Vertices = (float*)p;
            mesh.Colors = (byte*)c;
            Raylib.UploadMesh(ref mesh, true);
            // The arrays stay managed: raylib must not free them.
            mesh.Vertices = null;
            mesh.Colors = null;
        }
        var copy = new MeshCopy { mesh = mesh, capacity = capacity };
        meshes.Add(copy);
        return copy;
    }

    private void Release(MeshCopy copy)
    {
        Raylib.UnloadMesh(copy.mesh);
        if (copy.hasPicture) Raylib.UnloadRenderTexture(copy.picture);
        copy.hasPicture = false;
        ForgetCopies(copy, 0);
        meshes.Remove(copy);
    }

    public void ReleaseGeometry(GeometryBuffer geometry)
    {
        if (geometry.RendererCache is MeshCopy copy) Release(copy);
        geometry.RendererCache = null;
    }

    public void DrawPicture(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 worldToWindow)
    {
        FlushQuads();
        float pw = MathF.Abs(worldToWindow.M11 * worldRect.width), ph = MathF.Abs(worldToWindow.M22 * worldRect.height);
        float want = MathF.Max(pw, ph);
        bool vector = sprite.SvgMarkup is not null || (sprite.FilePath?.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ?? false);
        if (!vector || want <= WholePictureLimit)
        {
            if (TextureFor(sprite, new Rect(0, 0, pw, ph), 1) is { } whole)
                DrawQuad(whole.Id, worldToWindow, worldRect, new Rect(0, 0, 1, 1), color);
            else worldIncomplete = true;
            return;
        }
        DrawTiles(sprite, worldRect, color, worldToWindow, pw, ph, want);
    }

    private void DrawTiles(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 m, float pw, float ph, float want)
    {
        if (!vectors.TryGetValue(sprite, out var art)) vectors[sprite] = art = new VectorArt();
        art.drawnIn = replays;
        if (!art.loaded)
        {
            if (!Pictures.LibraryAtHand())
            {
                worldIncomplete = true;
                picturesWaiting++;
                return;
            }
            art.loaded = true;
            art.document = SkiaPictures.Document.Open(sprite.FilePath, sprite.SvgMarkup);
        }
        if (art.document is null) return;

        int step = (int)MathF.Ceiling(MathF.Log2(want) * 4);
        float longest = MathF.Pow(2, step / 4f);
        float aspect = sprite.width / MathF.Max(1, sprite.height);
        int fullW = Math.Max(1, (int)MathF.Round(aspect >= 1 ? longest : longest * aspect));
        int fullH = Math.Max(1, (int)MathF.Round(aspect >= 1 ? longest / aspect : longest));

        var topLeft = Vector2.Transform(new Vector2(worldRect.xMin, worldRect.yMax), m);
        float kx = fullW / pw, ky = fullH / ph;
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int tx0 = Math.Max(0, (int)MathF.Floor(-topLeft.X * kx / TileSize));
        int tx1 = Math.Min((fullW - 1) / TileSize, (int)MathF.Floor((sw - topLeft.X) * kx / TileSize));
        int ty0 = Math.Max(0, (int)MathF.Floor(-topLeft.Y * ky / TileSize));
        int ty1 = Math.Min((fullH - 1) / TileSize, (int)MathF.Floor((sh - topLeft.Y) * ky / TileSize));

        bool baseDrawn = false;
        for (int ty = ty0; ty <= ty1; ty++)
        {
            for (int tx = tx0; tx <= tx1; tx++)
            {
                var key = (step, tx, ty);
                int w = Math.Min(TileSize, fullW - tx * TileSize), h = Math.Min(TileSize, fullH - ty * TileSize);
                if (!art.tiles.TryGetValue(key, out var tile))
                {
                    if (rasterClock.Elapsed.TotalMilliseconds > RasterBudgetMs)
                    {
                        worldIncomplete = true;
                        if (!baseDrawn && TextureFor(sprite, new Rect(0, 0, WholePictureLimit, WholePictureLimit * ph / pw), 1) is { } whole)
                            DrawQuad(whole.Id, m, worldRect, new Rect(0, 0, 1, 1), color);
                        baseDrawn = true;
                        continue;
                    }
                    rasterClock.Start();
                    var texture = art.document.Rasterise(w + 2 * TilePad, h + 2 * TilePad, tx * TileSize - TilePad, ty * TileSize - TilePad, fullW, fullH, sprite.name);
                    rasterClock.Stop();
                    TilesRasterised++;
                    tileCount++;
                    tile = (texture, worldFrame);
                }
                art.tiles[key] = (tile.texture, worldFrame);
                if (tile.texture is not { } t) continue;
                float x = worldRect.x + worldRect.width * tx * TileSize / fullW;
                float top = worldRect.yMax - worldRect.height * ty * TileSize / fullH;
                float width = worldRect.width * w / fullW, height = worldRect.height * h / fullH;
                var uv = new Rect((float)TilePad / t.Width, (float)TilePad / t.Height, (float)w / t.Width, (float)h / t.Height);
                DrawQuad(t.Id, m, new Rect(x, top - height, width, height), uv, color);
            }
        }
        if (tileCount > MaxTiles) EvictTiles();
    }

    /// <summary>Drops the tiles that were drawn longest ago, never those of this frame.</summary>
    private void EvictTiles()
    {
        while (tileCount > MaxTiles)
        {
            VectorArt? owner = null;
            (int, int, int) oldest = default;
            long when = long.MaxValue;
            foreach (var art in vectors.Values)
                foreach (var (key, tile) in art.tiles)
                    if (tile.used < when) { when = tile.used; oldest = key; owner = art; }
            if (owner is null || when >= worldFrame) return;
            if (owner.tiles[oldest].texture is { } t) Raylib.UnloadTexture(t);
            owner.tiles.Remove(oldest);
            tileCount--;
        }
    }

    /// <summary>Lets go of the vector art (its parsed picture and its tiles) not drawn since that replay; the
    /// bytes of the tiles let go.</summary>
    private long SweepVectorArt(long sinceReplay)
    {
        long freed = 0;
        foreach (var (sprite, art) in vectors)
        {
            if (art.drawnIn >= sinceReplay) continue;
            foreach (var (texture, _) in art.tiles.Values)
                if (texture is { } t) freed += (long)t.Width * t.Height * 4;
            tileCount -= art.tiles.Count;
            art.Dispose();
            vectors.Remove(sprite);
        }
        return freed;
    }

    /// <summary>Rasterises a picture held as markup at a pixel size.</summary>
    private static Texture2D? RasteriseVector(Sprite sprite, int width, int height)
    {
        using var document = SkiaPictures.Document.Open(sprite.FilePath, sprite.SvgMarkup);
        return document?.Rasterise(width, height, 0, 0, width, height, sprite.name);
    }

    private void DisposeWorld()
    {
        foreach (var copy in meshes.ToArray()) Release(copy);
        if (hasWorldPicture) Raylib.UnloadRenderTexture(worldPicture);
        hasWorldPicture = false;
        ForgetAllCopies();
        foreach (var art in vectors.Values) art.Dispose();
        vectors.Clear();
    }
}
