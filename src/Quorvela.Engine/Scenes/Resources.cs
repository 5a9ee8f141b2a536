using System.Globalization;

namespace Quorvela.Engine;

/// <summary>
/// Pictures by path under the content folder: "CollectionCovers/3" is content/art/CollectionCovers/3.svg
/// (or .png). A missing or unreadable picture yields null, logged once.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Sprite?> sprites = new(StringComparer.Ordinal);

    internal ResourceStore(string contentRoot) => ContentRoot = contentRoot;

    public string ContentRoot { get; }

    public string ArtRoot => Path.Combine(ContentRoot, "art");

    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        var sprite = Find(path);
        sprites[path] = sprite;
        return sprite;
    }

    private Sprite? Find(string path)
    {
        if (path.Length == 0 || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            Debug.LogWarning("refused the picture path \"" + path + "\"");
            return null;
        }
        string svg = Path.Combine(ArtRoot, path + ".svg");
        string png = Path.Combine(ArtRoot, path + ".png");
        try
        {
            if (File.Exists(svg))
            {
                var (w, h) = SvgSize(svg);
                return Sprite.FromFile(path, svg, w, h);
            }
            if (File.Exists(png))
            {
                Span<byte> head = stackalloc byte[32];
                using var f = File.OpenRead(png);
                int n = f.Read(head);
                if (PictureHeader.TryReadSize(head[..n], out int w, out int h)) return Sprite.FromFile(path, png, w, h);
                Debug.LogWarning("the picture " + png + " is not a PNG");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the picture \"" + path + "\" cannot be read: " + e.Message);
            return null;
        }
        Debug.LogWarning("there is no picture \"" + path + "\"");
        return null;
    }

    /// <summary>
    /// The SVG's own size: width and height, else the view box. Only the root element's start tag is read, by
    /// hand: an XML reader's code and tables would stay in memory on every screen for a few attributes (the
    /// picture itself is read by the picture library, or not at all when it was kept rasterised).
    /// </summary>
    internal static (float w, float h) SvgSize(string file)
    {
        using var reader = new StreamReader(file);
        var buffer = new char[8192];
        string head = new(buffer, 0, reader.ReadBlock(buffer));
        var attributes = RootAttributes(head) ?? RootAttributes(head + reader.ReadToEnd()) ?? throw new FormatException("empty SVG");
        float w = Length(attributes.GetValueOrDefault("width")), h = Length(attributes.GetValueOrDefault("height"));
        if (w > 0 && h > 0) return (w, h);
        var box = attributes.GetValueOrDefault("viewBox")?.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (box is { Length: 4 }) return (float.Parse(box[2], CultureInfo.InvariantCulture), float.Parse(box[3], CultureInfo.InvariantCulture));
        throw new FormatException("the SVG has no size");
    }

    /// <summary>The attributes of the document's root element, which must be an SVG's; null when
    /// <paramref name="text"/> ends before the root's start tag does.</summary>
    internal static Dictionary<string, string>? RootAttributes(string text)
    {
        int i = 0;
        while (true)
        {
            i = text.IndexOf('<', i);
            if (i < 0) return null;
            string? end = text.AsSpan(i).StartsWith("<?") ? "?>" : text.AsSpan(i).StartsWith("<!--") ? "-->" : text.AsSpan(i).StartsWith("<!") ? ">" : null;
            if (end is null) break;
            // A document type's internal subset ends with "]>".
            if (end == ">" && text.IndexOf('[', i) is int open and >= 0 && open < text.IndexOf('>', i)) end = "]>";
            int close = text.IndexOf(end, i + 2, StringComparison.Ordinal);
            if (close < 0) return null;
            i = close + end.Length;
        }
        int p = i + 1;
        while (p < text.Length && !char.IsWhiteSpace(text[p]) && text[p] is not ('/' or '>')) p++;
        if (p >= text.Length) return null;
        string name = text[(i + 1)..p];
        if (name[(name.IndexOf(':') + 1)..] != "svg") throw new FormatException("not an SVG document");
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal);
        while (true)
        {
            while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
            if (p >= text.Length) return null;
            if (text[p] is '/' or '>') return attributes;
            int start = p;
            while (p < text.Length && text[p] != '=' && !char.IsWhiteSpace(text[p]) && text[p] is not ('/' or '>')) p++;
            string attribute = text[start..p];
            while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
            if (p >= text.Length) return null;
            if (text[p] != '=') throw new FormatException("the SVG's attribute " + attribute + " has no value");
            p++;
            while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
            if (p >= text.Length) return null;
            char quote = text[p];
            if (quote is not ('"' or '\'')) throw new FormatException("the SVG's attribute " + attribute + " is not quoted");
            int valueEnd = text.IndexOf(quote, p + 1);
            if (valueEnd < 0) return null;
            attributes[attribute] = text[(p + 1)..valueEnd];
            p = valueEnd + 1;
        }
    }

    private static float Length(string? value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.EndsWith('%')) return 0;
        string number = value.Trim().TrimEnd('x').TrimEnd('p');
        return float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : 0;
    }
}

/// <summary>The running host's pictures and templates, by path name.</summary>
public static class Resources
{
    public static Sprite? LoadSprite(string path) => GameHost.Current.Resources.LoadSprite(path);
}
