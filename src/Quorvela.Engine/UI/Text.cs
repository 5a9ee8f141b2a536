using System.Numerics;
using System.Text;

namespace Quorvela.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text in the app's font. Lines are broken at spaces to fit the rectangle's width; with best fit the size
/// shrinks (down to the minimum) until the text fits. Layout is redone only when something it depends on changes.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";

    public float fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool resizeTextForBestFit;
    public float resizeTextMinSize = 10;
    public float resizeTextMaxSize = 64;
    public float lineSpacing = 1f;
    public bool wrap = true;

    /// <summary>Outline drawn round the letters, in canvas units; 0 for none.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0.11f, 0.17f, 0.33f);

    public Text() => raycastTarget = false;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    internal readonly struct Line(string text, byte[] utf8, float width)
    {
        public readonly string text = text;
        public readonly byte[] utf8 = utf8;
        public readonly float width = width;
    }

    internal readonly List<Line> lines = [];
    private string laidText = "\0";
    private float laidWidth = -1, laidHeight = -1, laidSize = -1;
    private bool laidBestFit;

    /// <summary>The size the text is drawn at after best fit.</summary>
    public float renderedSize { get; private set; }

    /// <summary>Width of the widest line and height of all lines, in canvas units.</summary>
    public Vector2 renderedExtent { get; private set; }

    public IReadOnlyList<string> RenderedLines
    {
        get
        {
            Layout(GameHost.Current.Fonts);
            var list = new string[lines.Count];
            for (int i = 0; i < list.Length; i++) list[i] = lines[i].text;
            return list;
        }
    }

    /// <summary>The width the text wants on one line at its font size (for layout rows).</summary>
    public float preferredWidth => GameHost.Current.Fonts.MeasureWidth(value, fontSize);

    internal void Layout(IFontMetrics fonts)
    {
        var r = rectTransform.rect;
        if (laidText == value && laidWidth == r.width && laidHeight == r.height && laidSize == fontSize && laidBestFit == resizeTextForBestFit) return;
        laidText = value;
        laidWidth = r.width;
        laidHeight = r.height;
        laidSize = fontSize;
        laidBestFit = resizeTextForBestFit;

        float size = resizeTextForBestFit ? resizeTextMaxSize : fontSize;
        var breaks = new List<(int start, int length, float width)>();
        while (true)
        {
            Break(fonts, size, r.width, breaks);
            float height = breaks.Count * fonts.LineHeight(size) * lineSpacing;
            float widest = 0;
            foreach (var b in breaks) widest = MathF.Max(widest, b.width);
            bool fits = height <= r.height + 0.5f && widest <= r.width + 0.5f;
            if (!resizeTextForBestFit || fits || size <= resizeTextMinSize) break;
            size = MathF.Max(resizeTextMinSize, size - 1);
        }
        renderedSize = size;
        lines.Clear();
        float maxWidth = 0;
        foreach (var (start, length, width) in breaks)
        {
            string s = value.Substring(start, length);
            lines.Add(new Line(s, Encoding.UTF8.GetBytes(s + "\0"), width));
            maxWidth = MathF.Max(maxWidth, width);
        }
        renderedExtent = new Vector2(maxWidth, lines.Count * fonts.LineHeight(size) * lineSpacing);
    }

    private void Break(IFontMetrics fonts, float size, float maxWidth, List<(int, int, float)> into)
    {
        into.Clear();
        string s = value;
        int lineStart = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            BreakParagraph(fonts, size, maxWidth, lineStart, i - lineStart, into);
            lineStart = i + 1;
        }
    }

    private void BreakParagraph(IFontMetrics fonts, float size, float maxWidth, int start, int length, List<(int, int, float)> into)
    {
        string s = value;
        int end = start + length;
        int lineStart = start;
        while (true)
        {
            float whole = fonts.MeasureWidth(s.Substring(lineStart, end - lineStart), size);
            if (!wrap || whole <= maxWidth || end - lineStart <= 1)
            {
                into.Add((lineStart, end - lineStart, whole));
                return;
            }
            // The longest run of words that fits; a single word that is too long stands alone.
            int cut = -1;
            for (int i = end - 1; i > lineStart; i--)
            {
                if (s[i] != ' ') continue;
                if (fonts.MeasureWidth(s.Substring(lineStart, i - lineStart), size) <= maxWidth) { cut = i; break; }
            }
            if (cut < 0)
            {
                cut = s.IndexOf(' ', lineStart + 1, end - lineStart - 1);
                if (cut < 0)
                {
                    into.Add((lineStart, end - lineStart, whole));
                    return;
                }
            }
            into.Add((lineStart, cut - lineStart, fonts.MeasureWidth(s.Substring(lineStart, cut - lineStart), size)));
            lineStart = cut + 1;
        }
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 toScreen, float alpha, float canvasScale)
    {
        if (value.Length == 0 || color.a * alpha <= 0.001f) return;
        Layout(GameHost.Current.Fonts);
        renderer.DrawText(this, toScreen, color.WithAlpha(color.a * alpha));
    }
}
