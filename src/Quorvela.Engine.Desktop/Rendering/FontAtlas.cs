using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The app's TTF, rasterised by Raylib at the pixel sizes it is drawn at (rounded to 4 px), with every code
/// point the app shows. Also the text measurer, from the same glyph advances.
/// </summary>
internal sealed unsafe class FontAtlas : IFontMetrics, IDisposable
{
    private const int MeasureSize = 64;
    private static readonly int[] Codepoints = BuildCodepoints();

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
        int size = Math.Clamp((pixelSize + 3) / 4 * 4, 8, 256);
        usedIn[size] = Replay;
        if (bySize.TryGetValue(size, out var font)) return font;
        if (file is null) font = Raylib.GetFontDefault();
        else
        {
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
