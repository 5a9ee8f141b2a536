using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;
using Quorvela.Engine;

/// <summary>
/// The colouring pages as object templates, one per illustration, read from content/art/Illustrations.
/// A page is an SVG whose paintable regions are the <c>path</c>s of its group "regions" (each with a unique
/// id and a fill) and whose dark line art is its group "lines". A region becomes a child object named by its
/// id, tagged "Paintable", with a region renderer in its fill colour and a region collider; later regions lie
/// a little nearer the camera, so what is drawn over another region is also what a tap finds. The line art
/// becomes one picture above every line and fill, which nothing can hit.
/// </summary>
public sealed class ColouringPages
{
    public const string PAINTABLE_TAG = "Paintable";
    public const string LINE_ART_NAME = "Lines";

    /// <summary>Side of a page in world units; the page's centre sits a little above the world's origin so the
    /// palette fits under it at the widest view.</summary>
    public const float PAGE_SIZE = 6.8f;
    public static readonly Vector3 PAGE_POSITION = new(0, 0.7f, 0.5f);

    /// <summary>Depth between two regions of a page.</summary>
    public const float REGION_STEP = 0.0001f;

    /// <summary>Curves are flattened to this distance, in page units (a thousandth of the page's side): under a
    /// third of a pixel at the closest zoom of a 1080-line window.</summary>
    private const float FLATTEN_TOLERANCE = 0.05f;

    private sealed record Region(string name, VectorShape shape, Color color);
    private sealed record Page(IReadOnlyList<Region> regions, Sprite? lines);

    private readonly string folder;
    private readonly Dictionary<string, Page> pages = new(StringComparer.Ordinal);

    public ColouringPages(string artRoot) => folder = Path.Combine(artRoot, "Illustrations");

    /// <summary>Registers one template per illustration, named by the illustration's id.</summary>
    public void Register(GameHost host, IEnumerable<string> ids)
    {
        foreach (string id in ids) host.Templates.Register(id, parent => Build(id, parent));
    }

    private GameObject Build(string id, Transform? parent)
    {
        if (!pages.TryGetValue(id, out var page)) pages[id] = page = Read(Path.Combine(folder, id + ".svg"));
        var root = new GameObject(id);
        if (parent is not null) root.transform.SetParent(parent);
        root.transform.localPosition = PAGE_POSITION;
        for (int k = 0; k < page.regions.Count; k++)
        {
            var region = page.regions[k];
            var go = new GameObject(region.name) { tag = PAINTABLE_TAG };
            go.transform.SetParent(root.transform);
            go.transform.localPosition = new Vector3(0, 0, -k * REGION_STEP);
            var renderer = go.AddComponent<RegionRenderer>();
            renderer.shape = region.shape;
            renderer.material.color = region.color;
            go.AddComponent<RegionCollider>().shape = region.shape;
        }
        if (page.lines is { } lines)
        {
            var art = new GameObject(LINE_ART_NAME);
            art.transform.SetParent(root.transform);
            art.transform.localPosition = new Vector3(0, 0, -page.regions.Count * REGION_STEP);
            var picture = art.AddComponent<SpriteRenderer>();
            picture.sprite = lines;
            picture.size = new Vector2(PAGE_SIZE, PAGE_SIZE);
            // Above every fill and every brush line, whatever their depth.
            picture.sortingOrder = 1;
        }
        return root;
    }

    /// <summary>Reads a page; a missing or broken file gives an empty page and one log line.</summary>
    private static Page Read(string file)
    {
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using var reader = XmlReader.Create(file, settings);
            var doc = XDocument.Load(reader);
            var svg = doc.Root ?? throw new FormatException("empty document");
            var box = ViewBox(svg);
            float scale = PAGE_SIZE / MathF.Max(box.width, box.height);
            var centre = box.center;
            Vector2 Map(Vector2 p) => new((p.X - centre.X) * scale, (centre.Y - p.Y) * scale);

            var regions = new List<Region>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var group = svg.Elements().FirstOrDefault(e => e.Name.LocalName == "g" && (string?)e.Attribute("id") == "regions");
            foreach (var path in group?.Descendants().Where(e => e.Name.LocalName == "path") ?? [])
            {
                string? name = (string?)path.Attribute("id");
                string? d = (string?)path.Attribute("d");
                if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(d) || !names.Add(name))
                {
                    Debug.LogWarning(Path.GetFileName(file) + ": a region without a name of its own or without a shape is left out (" + (name ?? "no id") + ")");
                    continue;
                }
                var rule = (string?)path.Attribute("fill-rule") == "evenodd" ? FillRule.EvenOdd : FillRule.NonZero;
                var shape = VectorShape.FromSvgPath(d, rule, FLATTEN_TOLERANCE, Map);
                regions.Add(new Region(name, shape, Fill((string?)path.Attribute("fill"))));
            }

            Sprite? lines = null;
            var art = svg.Elements().FirstOrDefault(e => e.Name.LocalName == "g" && (string?)e.Attribute("id") == "lines");
            if (art is not null)
            {
                var layer = new XElement(svg.Name, svg.Attributes(), svg.Elements().Where(e => e.Name.LocalName == "defs"), art);
                lines = Sprite.FromSvgMarkup(Path.GetFileNameWithoutExtension(file) + "/" + LINE_ART_NAME, layer.ToString(SaveOptions.DisableFormatting), box.width, box.height);
            }
            return new Page(regions, lines);
        }
        catch (Exception e) when (e is IOException or XmlException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogError("the colouring page " + file + " cannot be read: " + e.Message);
            return new Page([], null);
        }
    }

    private static Rect ViewBox(XElement svg)
    {
        var parts = ((string?)svg.Attribute("viewBox"))?.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        if (parts is { Length: 4 }
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)
            && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h)
            && w > 0 && h > 0)
        {
            return new Rect(x, y, w, h);
        }
        throw new FormatException("the page has no view box");
    }

    /// <summary>A region's first colour: its fill, white when it has none that reads as a colour.</summary>
    private static Color Fill(string? fill)
    {
        if (fill is { Length: 7 or 9 } && fill[0] == '#')
        {
            try
            {
                return Color.FromHex(fill);
            }
            catch (FormatException)
            {
            }
        }
        return Color.white;
    }
}
