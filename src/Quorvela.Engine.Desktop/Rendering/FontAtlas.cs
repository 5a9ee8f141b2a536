using Raylib_cs;

namespace Quorvela.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// The app's TTF, rasterised by Raylib at the pixel sizes it is drawn at (rounded to 4 px), with every code
/// point the app shows. Also the text measurer, from the same glyph advances.
/// </summary>
internal sealed unsafe class FontAtlas : IFontMetrics, IDisposable
{
    private const int MeasureSize = 64;
    private static readonly int[] Codepoints = BuildCodepoints();

    // The space the window library leaves around each glyph in its atlases.
    private const int GlyphPadding = 4;

    /// <summary>A size's glyphs, rasterised and packed into one picture, waiting to become a texture.</summary>
    private readonly record struct Prepared(nint glyphs, nint recs, Image atlas);

    private static readonly object AheadLock = new();
    private static readonly Dictionary<(string file, int size), Task<Prepared?>> ahead = [];
    private static string? aheadFile;
    private readonly List<int> firstFrame = [];
    private bool firstFrameShown;
    private int takenAhead;

    /// <summary>
    /// Starts rasterising, on workers, the glyphs of <paramref name="file"/> at the measuring size and at
    /// <paramref name="pixelSizes"/> (the sizes the last start's first frame drew; more can follow in a later
    /// call): the part of an atlas that needs no window, done while the window is being made. The texture is
    /// made from them on the main thread when the size is first asked for.
    /// </summary>
    public static void StartAhead(string? file, IEnumerable<int>? pixelSizes = null)
    {
        lock (AheadLock)
        {
            file ??= aheadFile;
            if (file is null || !File.Exists(file)) return;
            aheadFile = file;
            foreach (int size in (pixelSizes ?? []).Select(Rounded).Prepend(MeasureSize).Distinct().Take(4))
                if (!ahead.ContainsKey((file, size))) ahead[(file, size)] = Task.Run(() => Rasterise(file, size));
        }
    }

    private static int Rounded(int pixelSize) => Math.Clamp((pixelSize + 3) / 4 * 4, 8, 256);

    /// <summary>What the window library's own loading of a TTF does before its texture is made.</summary>
    private static Prepared? Rasterise(string file, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        fixed (byte* d = data)
        fixed (int* cps = Codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, size, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            // Each glyph keeps its picture cut from the atlas, as the library's loading leaves it.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Prepared((nint)glyphs, (nint)recs, atlas);
        }
    }

    /// <summary>A size rasterised ahead, made into a font; false when it was not asked for ahead or failed.</summary>
    private bool TakeAhead(int size, out Font font)
    {
        font = default;
        Task<Prepared?>? pending;
        lock (AheadLock)
            if (file is null || !ahead.Remove((file, size), out pending)) return false;
        if (pending.GetAwaiter().GetResult() is not { } prepared) return false;
        font = new Font
        {
            BaseSize = size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(prepared.atlas),
            Recs = (Rectangle*)prepared.recs,
            Glyphs = (GlyphInfo*)prepared.glyphs,
        };
        Raylib.UnloadImage(prepared.atlas);
        takenAhead++;
        return true;
    }

    /// <summary>After the first frame: the sizes it drew (for the next start to rasterise ahead); those
    /// rasterised ahead that it did not take are let go.</summary>
    public IReadOnlyList<int> FirstFrameShown()
    {
        firstFrameShown = true;
        List<Task<Prepared?>> left;
        lock (AheadLock)
        {
            left = [.. ahead.Values];
            ahead.Clear();
        }
        if (takenAhead + left.Count > 0) Debug.Log($"the first frame took {takenAhead} of the {takenAhead + left.Count} font sizes rasterised ahead");
        foreach (var pending in left)
            if (pending.GetAwaiter().GetResult() is { } prepared)
            {
                Raylib.UnloadFontData((GlyphInfo*)prepared.glyphs, Codepoints.Length);
                Raylib.MemFree((void*)prepared.recs);
                Raylib.UnloadImage(prepared.atlas);
            }
        return firstFrame;
    }

    private readonly string? file;
    private readonly Dictionary<int, Font> bySize = [];
    private readonly Dictionary<int, long> usedIn = [];
    private readonly Dictionary<int, int> glyphIndex = [];
    // The measuring size's advances, kept apart from its atlas: the atlas goes with the sizes not drawn lately.
    private readonly float[] advances;
    private readonly float measureBase;
    private bool missingLogged;

    public FontAtlas(string path)
    {
        if (File.Exists(path)) file = path;
        else Debug.LogError("the font " + path + " is missing: texts use the built-in font");
        var measure = Get(MeasureSize);
        advances = new float[measure.GlyphCount];
        for (int i = 0; i < measure.GlyphCount; i++)
        {
            glyphIndex[measure.Glyphs[i].Value] = i;
            advances[i] = Advance(measure, i);
        }
        measureBase = measure.BaseSize;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "ÁÀÂÃÄÇÉÈÊËÍÌÎÏÑÓÒÔÕÖÚÙÛÜáàâãäçéèêëíìîïñóòôõöúùûü°ºª–—…“”‘’•×÷«»¡¿€") list.Add(c);
        return [.. list];
    }

    /// <summary>The drawing's count of replays, stamped on every size it takes (see <see cref="ReleaseUnused"/>).</summary>
    public long Replay { get; set; }

    public Font Get(int pixelSize)
    {
        int size = Rounded(pixelSize);
        usedIn[size] = Replay;
        if (bySize.TryGetValue(size, out var font)) return font;
        if (!firstFrameShown && size != MeasureSize) firstFrame.Add(size);
        if (file is null) font = Raylib.GetFontDefault();
        else
        {
            if (!TakeAhead(size, out font))
                fixed (int* cps = Codepoints)
                {
                    var utf8 = System.Text.Encoding.UTF8.GetBytes(file + "\0");
                    fixed (byte* p = utf8) font = Raylib.LoadFontEx((sbyte*)p, size, cps, Codepoints.Length);
                }
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Debug.LogError("the font " + file + " cannot be loaded: texts use the built-in font");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                // Raylib keeps every glyph's own bitmap beside the atlas it made from them; drawing reads only
                // the atlas, so the bitmaps go now (raylib's unload frees nothing twice: they are left empty).
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Raylib.UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = default;
                }
            }
        }
        bySize[size] = font;
        return font;
    }

    /// <summary>
    /// Lets go of the atlases of the sizes not taken since replay <paramref name="sinceReplay"/>, the measuring
    /// size's among them unless it is drawn: a large size is megabytes in the rasteriser's memory, and the
    /// intro's title, say, is never drawn again. A size drawn again later is rasterised again. The bytes let go.
    /// </summary>
    public long ReleaseUnused(long sinceReplay)
    {
        long freed = 0;
        foreach (var (size, replay) in usedIn)
        {
            if (replay >= sinceReplay || !bySize.Remove(size, out var font)) continue;
            usedIn.Remove(size);
            if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id) continue;
            freed += (long)font.Texture.Width * font.Texture.Height * 2;
            Raylib.UnloadFont(font);
        }
        return freed;
    }

    /// <summary>Index of a code point's glyph in every atlas (they share one code point list), or -1.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (glyphIndex.TryGetValue(codepoint, out int i)) return i;
        if (!missingLogged)
        {
            missingLogged = true;
            Debug.LogWarning("the font has no glyph for U+" + codepoint.ToString("X4"));
        }
        return glyphIndex.TryGetValue('?', out i) ? i : -1;
    }

    public float Advance(Font font, int index) =>
        font.Glyphs[index].AdvanceX != 0 ? font.Glyphs[index].AdvanceX : font.Recs[index].Width;

    public float MeasureWidth(string text, float size)
    {
        float total = 0;
        foreach (char c in text)
        {
            int i = GlyphIndex(c);
            if (i >= 0 && i < advances.Length) total += advances[i];
        }
        return total * size / measureBase;
    }

    public float LineHeight(float size) => size * 1.2f;

    public void Dispose()
    {
        foreach (var f in bySize.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        bySize.Clear();
    }
}
