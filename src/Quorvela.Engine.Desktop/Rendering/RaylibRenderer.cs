using System.Numerics;
using Raylib_cs;
using Color = Quorvela.Engine.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Draws the UI pass with textured quads through rlgl, so any placement (turned, squashed, mirrored) is drawn
/// as given. SVG art is rasterised at the size it is drawn (in steps of a quarter octave, ignoring tweened
/// scales) once and kept.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderer, IRendererState, IGroupRenderer, IPictureAhead, IDisposable
{
    private sealed class SpriteTextures
    {
        public readonly Dictionary<int, Texture2D?> bySize = [];

        /// <summary>For each size, the replay it was last drawn in.</summary>
        public readonly Dictionary<int, long> drawnIn = [];
    }

    private readonly FontAtlas fonts;
    private readonly Stack<Rect> clips = new();
    private readonly QuadSorter quads = new();

    // Every picture cache holding textures, for the sweep after a change of scene.
    private readonly List<SpriteTextures> caches = [];

    // Pictures made ahead for the current showing: its sweep keeps them, drawn yet or not.
    private readonly HashSet<(SpriteTextures cache, int step)> kept = [];

    // What the window shows: a scene at a size. A few seconds after each change, once the last screen has
    // faded out, the pictures not drawn lately are let go (the last screen's art, the old size's pictures).
    private string? shownScene;
    private int shownWidth, shownHeight;
    private readonly System.Diagnostics.Stopwatch sinceShowing = new();
    private bool sweepPending;
    private long sweepFromReplay = -1;

    /// <summary>Seconds into a new showing from which what is drawn counts as shown, and after which the rest
    /// is let go. At rest a frame is still drawn every second, so the stretch between holds one.</summary>
    public const double SweepMarkSeconds = 1.5, SweepAfterSeconds = 3;

    public RaylibRenderer(FontAtlas fonts) => this.fonts = fonts;

    public int TexturesRasterised { get; private set; }

    /// <summary>Moves when a picture or a tile was rasterised: the same draw calls now show more; and while a
    /// picture waits for the picture library to load, so the frame is drawn again until it is there.</summary>
    public long ContentVersion => TexturesRasterised + (long)TilesRasterised + picturesWaiting;

    private long picturesWaiting;

    /// <summary>Milliseconds of rasterising one frame may spend; the rest waits for the next frames, so a screen
    /// full of new pictures (ten cards popping in) never stalls the frame rate.</summary>
    public const double RasterBudgetMs = 4;

    private readonly System.Diagnostics.Stopwatch rasterClock = new();

    /// <summary>Says which scene the next frames draw, in a window of which size.</summary>
    public void ShowScene(string scene, int width, int height)
    {
        if (scene == shownScene && width == shownWidth && height == shownHeight) return;
        if (shownScene is not null && scene != shownScene) PrepareDrawing();
        shownScene = scene;
        shownWidth = width;
        shownHeight = height;
        kept.Clear();
        sinceShowing.Restart();
        sweepPending = true;
        sweepFromReplay = -1;
    }

    /// <summary>
    /// Lets go of the pictures that the current showing has not drawn lately: held in the software
    /// rasteriser's memory, the last scene's art would otherwise stay for the rest of the run. A picture
    /// drawn again later is rasterised again, as on its first showing. Runs after each replay.
    /// </summary>
    private void SweepPictures()
    {
        if (!sweepPending) return;
        double since = sinceShowing.Elapsed.TotalSeconds;
        if (sweepFromReplay < 0)
        {
            if (since >= SweepMarkSeconds) sweepFromReplay = replays;
            return;
        }
        if (since < SweepAfterSeconds || replays == sweepFromReplay) return;
        sweepPending = false;
        long freed = 0;
        for (int i = caches.Count - 1; i >= 0; i--)
        {
            var cache = caches[i];
            foreach (var (step, drawnIn) in cache.drawnIn)
            {
                if (drawnIn >= sweepFromReplay || kept.Contains((cache, step))) continue;
                if (cache.bySize[step] is { } t)
                {
                    freed += (long)t.Width * t.Height * 4;
                    Raylib.UnloadTexture(t);
                }
                cache.bySize.Remove(step);
                cache.drawnIn.Remove(step);
            }
            if (cache.bySize.Count == 0) caches.RemoveAt(i);
        }
        freed += SweepVectorArt(sweepFromReplay);
        freed += fonts.ReleaseUnused(sweepFromReplay);
        if (freed > 0) Debug.Log($"pictures not shown in \"{shownScene}\" let go: {freed / 1024} KiB");
        // The new screen has loaded and settled: what the last one freed, pictures or not, goes back, and the
        // picture library's caches (glyphs, paths met while rasterising) are emptied first so their memory
        // goes back with it.
        Pictures.PurgeCaches();
        NativeHeap.Trim();
    }

    public void BeginFrame()
    {
        Rlgl.DisableBackfaceCulling();
        fonts.Replay = replays;
        quads.Clear();
        clips.Clear();
        rasterClock.Reset();
    }

    public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale)
    {
        uint id;
        if (sprite is null) id = Rlgl.GetTextureIdDefault();
        else if (sprite.texture is DesktopTexture dt)
        {
            if (dt.IsReleased) return;
            id = dt.Native.Id;
        }
        else if (TextureFor(sprite, rect, canvasScale) is { } t) id = t.Id;
        else return;

        if (fill.method == FillMethod.Radial360 && fill.amount < 1f) QueueRadial(id, toScreen, rect, color, fill);
        else QueueQuad(id, toScreen, Filled(rect, fill, out var uv), uv, color);
    }

    private static Rect Filled(Rect r, ImageFill fill, out Rect uv)
    {
        uv = new Rect(0, 0, 1, 1);
        if (fill.amount >= 1f || fill.method == FillMethod.Radial360) return r;
        float a = fill.amount;
        if (fill.method == FillMethod.Horizontal)
        {
            uv = fill.origin == 0 ? new Rect(0, 0, a, 1) : new Rect(1 - a, 0, a, 1);
            return fill.origin == 0 ? new Rect(r.x, r.y, r.width * a, r.height) : new Rect(r.xMax - r.width * a, r.y, r.width * a, r.height);
        }
        // Texture rows run top to bottom, canvas y runs bottom to top.
        uv = fill.origin == 0 ? new Rect(0, 1 - a, 1, a) : new Rect(0, 0, 1, a);
        return fill.origin == 0 ? new Rect(r.x, r.y, r.width, r.height * a) : new Rect(r.x, r.yMax - r.height * a, r.width, r.height * a);
    }

    private Texture2D? TextureFor(Sprite sprite, Rect rect, float canvasScale)
    {
        var cache = CacheOf(sprite);
        int step = StepFor(rect, canvasScale);
        if (cache.bySize.TryGetValue(step, out var tex))
        {
            cache.drawnIn[step] = replays;
            return tex;
        }
        if (rasterClock.Elapsed.TotalMilliseconds > RasterBudgetMs)
        {
            // A group drawn without it is drawn again once it is there.
            groupMissesPicture = true;
            return null;
        }
        return Make(sprite, cache, step);
    }

    private SpriteTextures CacheOf(Sprite sprite)
    {
        var cache = sprite.RendererCache as SpriteTextures;
        if (cache is null) sprite.RendererCache = cache = new SpriteTextures();
        if (cache.bySize.Count == 0 && !caches.Contains(cache)) caches.Add(cache);
        return cache;
    }

    private static int StepFor(Rect rect, float canvasScale)
    {
        float want = MathF.Max(rect.width, rect.height) * canvasScale;
        return Math.Clamp((int)MathF.Ceiling(MathF.Log2(MathF.Max(8, want)) * 4), 12, 46);
    }

    private Texture2D? Make(Sprite sprite, SpriteTextures cache, int step)
    {
        rasterClock.Start();
        float longest = MathF.Pow(2, step / 4f);
        float aspect = sprite.width / MathF.Max(1, sprite.height);
        int w = Math.Max(1, (int)MathF.Round(aspect >= 1 ? longest : longest * aspect));
        int h = Math.Max(1, (int)MathF.Round(aspect >= 1 ? longest / aspect : longest));
        Texture2D? tex;
        if (sprite.SvgMarkup is not null)
        {
            if (!Pictures.LibraryAtHand()) return Waiting();
            tex = RasteriseVector(sprite, w, h);
        }
        else if (sprite.FilePath is { } file && file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
        {
            if (!Pictures.RasteriseSvg(file, w, h, out tex)) return Waiting();
        }
        else tex = sprite.FilePath is { } png ? Pictures.LoadFile(png) : null;
        // Opaque art over the whole window hides what is drawn before it (see the recorder's cover), as long as
        // every size of it is opaque: the edge of one size could be soft where another's is not.
        bool opaque = tex is { } made && Pictures.UploadedOpaque(made);
        sprite.IsOpaque = opaque && (cache.bySize.Count == 0 || sprite.IsOpaque);
        cache.bySize[step] = tex;
        cache.drawnIn[step] = replays;
        TexturesRasterised++;
        rasterClock.Stop();
        return tex;

        // The picture library is still loading: the picture is drawn once it is there.
        Texture2D? Waiting()
        {
            rasterClock.Stop();
            groupMissesPicture = true;
            picturesWaiting++;
            return null;
        }
    }

    /// <summary>
    /// Made now, whatever this frame has spent on pictures already: it is asked for while its screen loads, so
    /// that the moment it first shows (a celebration at a game's end) does not wait for its rasterising. Kept
    /// through this showing's sweep; the next showing's sweep lets it go unless it was drawn by then.
    /// </summary>
    public void PrepareSprite(Sprite sprite, Rect rect, float canvasScale)
    {
        if (sprite.texture is not null) return;
        var cache = CacheOf(sprite);
        int step = StepFor(rect, canvasScale);
        if (!cache.bySize.ContainsKey(step)) Make(sprite, cache, step);
        kept.Add((cache, step));
    }

    public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color)
    {
        if (texture is VideoTexture video)
        {
            if (!video.IsReleased) DrawVideo(video, toScreen, rect, uv, color);
            return;
        }
        if (texture is not DesktopTexture dt || dt.IsReleased) return;
        QueueQuad(dt.Native.Id, toScreen, rect, uv, color);
    }

    /// <summary>
    /// A video picture. A software rasteriser pays the colour conversion per pixel drawn: a picture smaller
    /// than its place on screen (a 480-line song video in a larger window) is turned into colour once per
    /// picture at its own size, and every frame then draws that as a plain picture; a larger one (1080 lines
    /// in a smaller window) is turned into colour as it is drawn. An opaque one is drawn without blending:
    /// it covers what is under it anyway, and reading back every pixel under it costs as much as drawing it.
    /// </summary>
    private void DrawVideo(VideoTexture video, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color)
    {
        bool opaque = color.a >= 1f;
        float drawnPixels = MathF.Abs(toScreen.GetDeterminant() * rect.width * rect.height);
        if ((float)video.Width * video.Height >= drawnPixels * 0.9f)
        {
            FlushQuads();
            if (!YuvShader.Begin(video)) return;
            if (opaque) Rlgl.DisableColorBlend();
            DrawQuad(video.Plane(0).Id, toScreen, rect, uv, color);
            Raylib.EndShaderMode();
            if (opaque) Rlgl.EnableColorBlend();
            return;
        }
        if (video.Colour is not { } picture)
        {
            if (!MakeVideoColour(video)) return;
            picture = video.Colour!.Value;
        }
        var flipped = new Rect(uv.x, 1 - uv.y, uv.width, -uv.height);
        if (!opaque)
        {
            QueueQuad(picture.Texture.Id, toScreen, rect, flipped, color);
            return;
        }
        FlushQuads();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Untinted, it is drawn with a shader that only reads the picture: no colour to interpolate and multiply.
        bool copying = color.r >= 1f && color.g >= 1f && color.b >= 1f && YuvShader.BeginCopy();
        DrawQuad(picture.Texture.Id, toScreen, rect, flipped, color);
        if (copying) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool drawingPrepared;

    /// <summary>
    /// The software rasteriser compiles each shader anew for each set of states it meets (the textures' formats,
    /// whether their sides are powers of two, the blending, the target's format) the first time it draws with
    /// them: 50–100 ms each with an empty shader cache, which took a song's first picture 130–210 ms and the
    /// letter game's first pieces as long. So, at the first change of scene (a frame that is long anyway, after
    /// the first frame is on screen), tiny pictures go once through each path that only a video or a group
    /// takes: a video's planes into its colour target, that copied onto the screen and the planes turned into
    /// colour as they are drawn; a group's parts (a picture, a text's atlas, a plain colour) into its picture
    /// and that onto the screen. Drawn before the frame's clear, so what they leave in the window's corner is
    /// drawn over.
    /// </summary>
    private void PrepareDrawing()
    {
        if (drawingPrepared) return;
        drawingPrepared = true;
        var uv = new Rect(0, 0, 1, 1);
        // Sides of no power of two, as a video's are: the planes 6×6 (Cb and Cr 3×3) and the colour target.
        var video = new VideoTexture(new PlaneGeometry(PlaneLayout.Planar, 6, 6));
        DrawVideo(video, Matrix3x2.Identity, new Rect(0, 0, 12, 12), uv, Color.white);
        DrawVideo(video, Matrix3x2.Identity, new Rect(0, 0, 6, 6), uv, Color.white);
        Rlgl.DrawRenderBatchActive();
        video.Release();

        var picture = Rlgl.LoadTexture(null, 3, 3, PixelFormat.UncompressedR8G8B8A8, 1);
        var pictureTexture = new Texture2D { Id = picture, Width = 3, Height = 3, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(pictureTexture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(pictureTexture, TextureWrap.Clamp);
        var group = new object();
        var part = new Rect(0, 0, 7, 5);
        if (BeginGroup(group, part, 1, Matrix3x2.Identity, 1, 0))
        {
            QueueQuad(picture, Matrix3x2.Identity, part, uv, Color.white);
            QueueQuad(fonts.Get(64).Texture.Id, Matrix3x2.Identity, part, uv, Color.white);
            QueueQuad(Rlgl.GetTextureIdDefault(), Matrix3x2.Identity, part, uv, Color.white);
            EndGroup();
        }
        FlushQuads();
        Rlgl.DrawRenderBatchActive();
        if (groups.Remove(group, out var made) && made.target.Id != 0) Raylib.UnloadRenderTexture(made.target);
        Raylib.UnloadTexture(pictureTexture);
    }

    private bool MakeVideoColour(VideoTexture video)
    {
        FlushQuads();
        var target = video.ColourTarget();
        // A clip of the screen must not cut into the picture.
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(target);
        bool made = YuvShader.Begin(video, pixelForPixel: true);
        if (made)
        {
            Rlgl.DisableColorBlend();
            float w = video.Width, h = video.Height;
            Rlgl.SetTexture(video.Plane(0).Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(0, 0);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex2f(0, h);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex2f(w, h);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex2f(w, 0);
            Rlgl.End();
            Raylib.EndShaderMode();
            Rlgl.SetTexture(0);
            Rlgl.EnableColorBlend();
        }
        Raylib.EndTextureMode();
        if (clips.Count > 0) Scissor(clips.Peek());
        if (made) video.ColourMade();
        return made;
    }

    /// <summary>Draws one quad at once, outside the sorter (the world's pictures, a video with its shader).</summary>
    private static void DrawQuad(uint textureId, in Matrix3x2 m, Rect r, Rect uv, Color color)
    {
        var q = Quad(textureId, Rgba(color), m, r, uv);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Emit(q);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The key bit of quads whose texture holds premultiplied colour (a group's picture).</summary>
    private const ulong PREMULTIPLIED = 1UL << 32;

    private void QueueQuad(uint textureId, in Matrix3x2 m, Rect r, Rect uv, Color color, bool premultiplied = false) =>
        quads.Add(Quad(textureId | (premultiplied ? PREMULTIPLIED : 0), Rgba(color), m, r, uv));

    /// <summary>A rectangle's corners through <paramref name="m"/>, top-left first and anticlockwise on screen;
    /// the texture's top row (<c>uv.y</c>) goes to the rectangle's top (its larger y).</summary>
    private static QuadSorter.Quad Quad(ulong key, uint rgba, in Matrix3x2 m, Rect r, Rect uv) => new()
    {
        key = key,
        rgba = rgba,
        a = Corner(m, r.xMin, r.yMax, uv.x, uv.y),
        b = Corner(m, r.xMin, r.yMin, uv.x, uv.yMax),
        c = Corner(m, r.xMax, r.yMin, uv.xMax, uv.yMax),
        d = Corner(m, r.xMax, r.yMax, uv.xMax, uv.y),
    };

    private static QuadSorter.Corner Corner(in Matrix3x2 m, float x, float y, float u, float v) =>
        new() { position = Vector2.Transform(new Vector2(x, y), m), uv = new Vector2(u, v) };

    /// <summary>Draws the quads held so far, in the sorter's order; every change of state (a clip, a shader, the
    /// world's drawing, the frame's end) comes after this.</summary>
    public void FlushQuads()
    {
        if (quads.QuadCount == 0) return;
        var all = quads.Quads;
        var runs = quads.Runs;
        ulong bound = ulong.MaxValue;
        bool premultiplied = false;
        foreach (int ri in quads.Order())
        {
            ref readonly var run = ref runs[ri];
            if (run.key != bound)
            {
                if (bound != ulong.MaxValue) Rlgl.End();
                bool wantPremultiplied = (run.key & PREMULTIPLIED) != 0;
                if (wantPremultiplied != premultiplied)
                {
                    // The blend mode's change draws what is batched first.
                    if (wantPremultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
                    else Raylib.EndBlendMode();
                    premultiplied = wantPremultiplied;
                }
                Rlgl.SetTexture((uint)run.key);
                Rlgl.Begin((int)DrawMode.Quads);
                bound = run.key;
            }
            for (int i = run.start; i < run.start + run.count; i++)
            {
                // A full batch is drawn and the mode and texture carried over.
                Rlgl.CheckRenderBatchLimit(4);
                Emit(all[i]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (premultiplied) Raylib.EndBlendMode();
        quads.Clear();
    }

    private static void Emit(in QuadSorter.Quad q)
    {
        Rlgl.Color4ub((byte)q.rgba, (byte)(q.rgba >> 8), (byte)(q.rgba >> 16), (byte)(q.rgba >> 24));
        Emit(q.a);
        Emit(q.b);
        Emit(q.c);
        Emit(q.d);
    }

    private static void Emit(in QuadSorter.Corner c)
    {
        Rlgl.TexCoord2f(c.uv.X, c.uv.Y);
        Rlgl.Vertex2f(c.position.X, c.position.Y);
    }

    private static uint Rgba(Color c) =>
        (uint)Math.Clamp(c.r * 255f, 0, 255) | (uint)Math.Clamp(c.g * 255f, 0, 255) << 8
        | (uint)Math.Clamp(c.b * 255f, 0, 255) << 16 | (uint)Math.Clamp(c.a * 255f, 0, 255) << 24;

    /// <summary>A sweep from the top, as a fan of thin triangles out to the rectangle's edge. Each triangle is
    /// a quad whose last corner repeats: a change of draw mode would start a draw call with rlgl's plain white
    /// texture in place of the picture.</summary>
    private void QueueRadial(uint textureId, in Matrix3x2 m, Rect r, Color color, ImageFill fill)
    {
        const int fullTurnSegments = 96;
        int segments = Math.Max(1, (int)MathF.Ceiling(fullTurnSegments * fill.amount));
        var centre = Vertex(m, r, r.center);
        var prev = Vertex(m, r, EdgePoint(r, 0, fill.clockwise));
        var q = new QuadSorter.Quad { key = textureId, rgba = Rgba(color) };
        for (int i = 1; i <= segments; i++)
        {
            var next = Vertex(m, r, EdgePoint(r, fill.amount * i / segments, fill.clockwise));
            q.a = centre;
            q.b = prev;
            q.c = next;
            q.d = next;
            quads.Add(q);
            prev = next;
        }
    }

    private static Vector2 EdgePoint(Rect r, float turn, bool clockwise)
    {
        float angle = turn * MathF.Tau * (clockwise ? 1 : -1);
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        float hw = r.width / 2, hh = r.height / 2;
        float t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        return r.center + d * t;
    }

    private static QuadSorter.Corner Vertex(in Matrix3x2 m, Rect r, Vector2 local) =>
        new() { position = Vector2.Transform(local, m), uv = new Vector2((local.X - r.x) / r.width, 1 - (local.Y - r.y) / r.height) };

    public void DrawText(Text text, in Matrix3x2 m, Color color)
    {
        float canvasScale = Raylib.GetScreenHeight() / Canvas.ReferenceHeight;
        float size = text.renderedSize;
        var font = fonts.Get((int)MathF.Round(size * canvasScale));
        float unit = size / font.BaseSize;
        var r = text.rectTransform.rect;
        float lineHeight = fonts.LineHeight(size) * text.lineSpacing;
        float total = text.lines.Count * lineHeight;
        float vFrac = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
            _ => 1f,
        };
        float hFrac = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            _ => 1f,
        };
        float top = r.yMax - (r.height - total) * vFrac + (lineHeight - size) * 0.1f;
        uint rgba = 0;
        for (int pass = text.outlineWidth > 0 ? 0 : 8; pass <= 8; pass++)
        {
            var offset = pass == 8 ? Vector2.Zero : OutlineOffset(pass) * text.outlineWidth;
            rgba = Rgba(pass == 8 ? color : text.outlineColor.WithAlpha(text.outlineColor.a * color.a));
            float lineTop = top;
            for (int li = 0; li < text.lines.Count; li++)
            {
                var line = text.lines[li];
                float x = r.x + (r.width - line.width) * hFrac;
                foreach (char ch in line.text)
                {
                    int gi = fonts.GlyphIndex(ch);
                    if (gi < 0) continue;
                    var glyph = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    if (ch != ' ' && rec.Width > 0)
                    {
                        float pad = font.GlyphPadding;
                        var gr = new Rect(x + (glyph.OffsetX - pad) * unit + offset.X, lineTop - (glyph.OffsetY - pad + rec.Height + 2 * pad) * unit + offset.Y,
                            (rec.Width + 2 * pad) * unit, (rec.Height + 2 * pad) * unit);
                        Glyph(font.Texture, rgba, m, gr, new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad));
                    }
                    x += fonts.Advance(font, gi) * unit;
                }
                lineTop -= lineHeight;
            }
        }
    }

    private static Vector2 OutlineOffset(int i)
    {
        float a = i * MathF.Tau / 8;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    private void Glyph(Texture2D atlas, uint rgba, in Matrix3x2 m, Rect r, Rectangle src) =>
        quads.Add(Quad(atlas.Id, rgba, m, r, new Rect(src.X / atlas.Width, src.Y / atlas.Height, src.Width / atlas.Width, src.Height / atlas.Height)));

    public void PushClip(Rect windowRect)
    {
        FlushQuads();
        clips.Push(windowRect);
        Scissor(windowRect);
    }

    public void PopClip()
    {
        FlushQuads();
        if (clips.Count > 0) clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void Scissor(Rect r) =>
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    public void Dispose()
    {
        foreach (var cache in caches)
            foreach (var t in cache.bySize.Values)
                if (t is { } texture) Raylib.UnloadTexture(texture);
        caches.Clear();
        DisposeWorld();
        DisposeGroups();
        YuvShader.Unload();
    }
}
