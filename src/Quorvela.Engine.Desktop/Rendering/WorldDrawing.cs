using System.Numerics;
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;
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

    private sealed class MeshCopy
    {
        public Mesh mesh;
        public int capacity;
    }

    private sealed class VectorArt : IDisposable
    {
        public readonly SKSvg svg = new();
        public SKPicture? picture;
        public bool loaded;
        public readonly Dictionary<(int step, int x, int y), (Texture2D? texture, long used)> tiles = [];

        public void Dispose()
        {
            foreach (var (texture, _) in tiles.Values)
                if (texture is { } t) Raylib.UnloadTexture(t);
            tiles.Clear();
            svg.Dispose();
        }
    }

    private readonly List<MeshCopy> meshes = [];
    private readonly Dictionary<Sprite, VectorArt> vectors = [];
    private Raylib_cs.Material? worldMaterial;
    private long worldFrame;
    private int tileCount;

    public int TilesRasterised { get; private set; }

    public void BeginCamera(Color background)
    {
        worldFrame++;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        DrawQuad(Rlgl.GetTextureIdDefault(), Matrix3x2.Identity, new Rect(0, 0, w, h), new Rect(0, 0, 1, 1), background);
    }

    public void DrawGeometry(GeometryBuffer geometry, in Matrix3x2 worldToWindow)
    {
        int count = geometry.Count;
        if (count == 0)
        {
            geometry.MarkUploaded();
            return;
        }
        var copy = geometry.RendererCache as MeshCopy;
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

        // What the UI and pictures queued must reach the screen first.
        Rlgl.DrawRenderBatchActive();
        worldMaterial ??= Raylib.LoadMaterialDefault();
        var mesh = copy.mesh;
        mesh.VertexCount = count;
        mesh.TriangleCount = count / 3;
        var m = worldToWindow;
        // Raylib's matrix reads x' = m0·x + m4·y + m12; System.Numerics' row form puts those in M11, M21, M31.
        var transform = new Matrix4x4(m.M11, m.M21, 0, m.M31, m.M12, m.M22, 0, m.M32, 0, 0, 1, 0, 0, 0, 0, 1);
        Raylib.DrawMesh(mesh, worldMaterial.Value, transform);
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
        meshes.Remove(copy);
    }

    public void ReleaseGeometry(GeometryBuffer geometry)
    {
        if (geometry.RendererCache is MeshCopy copy) Release(copy);
        geometry.RendererCache = null;
    }

    public void DrawPicture(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 worldToWindow)
    {
        float pw = MathF.Abs(worldToWindow.M11 * worldRect.width), ph = MathF.Abs(worldToWindow.M22 * worldRect.height);
        float want = MathF.Max(pw, ph);
        bool vector = sprite.SvgMarkup is not null || (sprite.FilePath?.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ?? false);
        if (!vector || want <= WholePictureLimit)
        {
            if (TextureFor(sprite, new Rect(0, 0, pw, ph), 1) is { } whole)
                DrawQuad(whole.Id, worldToWindow, worldRect, new Rect(0, 0, 1, 1), color);
            return;
        }
        DrawTiles(sprite, worldRect, color, worldToWindow, pw, ph, want);
    }

    private void DrawTiles(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 m, float pw, float ph, float want)
    {
        if (!vectors.TryGetValue(sprite, out var art)) vectors[sprite] = art = new VectorArt();
        if (!art.loaded)
        {
            art.loaded = true;
            art.picture = Pictures.Load(art.svg, sprite.FilePath, sprite.SvgMarkup);
        }
        if (art.picture is null) return;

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
                        if (!baseDrawn && TextureFor(sprite, new Rect(0, 0, WholePictureLimit, WholePictureLimit * ph / pw), 1) is { } whole)
                            DrawQuad(whole.Id, m, worldRect, new Rect(0, 0, 1, 1), color);
                        baseDrawn = true;
                        continue;
                    }
                    rasterClock.Start();
                    var texture = Pictures.Rasterise(art.picture, w + 2 * TilePad, h + 2 * TilePad, tx * TileSize - TilePad, ty * TileSize - TilePad, fullW, fullH, sprite.name);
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

    /// <summary>Rasterises a picture held as markup at a pixel size.</summary>
    private static Texture2D? RasteriseVector(Sprite sprite, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = Pictures.Load(svg, sprite.FilePath, sprite.SvgMarkup);
        return picture is null ? null : Pictures.Rasterise(picture, width, height, 0, 0, width, height, sprite.name);
    }

    private void DisposeWorld()
    {
        foreach (var copy in meshes.ToArray()) Release(copy);
        foreach (var art in vectors.Values) art.Dispose();
        vectors.Clear();
        if (worldMaterial is { } material) Raylib.UnloadMaterial(material);
        worldMaterial = null;
    }
}
