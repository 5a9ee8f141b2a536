using System.Globalization;
using System.Xml;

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
        catch (Exception e) when (e is IOException or XmlException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the picture \"" + path + "\" cannot be read: " + e.Message);
            return null;
        }
        Debug.LogWarning("there is no picture \"" + path + "\"");
        return null;
    }

    /// <summary>The SVG's own size: width and height, else the view box.</summary>
    internal static (float w, float h) SvgSize(string file)
    {
        using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        while (reader.Read())
        {
            if (reader.NodeType != XmlNodeType.Element) continue;
            if (reader.LocalName != "svg") throw new FormatException("not an SVG document");
            float w = Length(reader.GetAttribute("width")), h = Length(reader.GetAttribute("height"));
            if (w > 0 && h > 0) return (w, h);
            var box = reader.GetAttribute("viewBox")?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (box is { Length: 4 }) return (float.Parse(box[2], CultureInfo.InvariantCulture), float.Parse(box[3], CultureInfo.InvariantCulture));
            throw new FormatException("the SVG has no size");
        }
        throw new FormatException("empty SVG");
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
