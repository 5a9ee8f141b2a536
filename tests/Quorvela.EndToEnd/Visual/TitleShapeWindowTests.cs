using System.Globalization;
using System.Xml.Linq;

namespace Quorvela.EndToEnd.Visual;

/// <summary>
/// The collection's name on its banner at four shapes of window. The banner keeps its aspect, so in a narrow
/// window it is drawn smaller than its rectangle and centred in it; the name must stay on the drawn banner's
/// plate, not slide onto its lower border. Each shape's banner is also compared with a reference picture
/// (Visual/references/title-*.png, replaced with QUORVELA_VISUAL_UPDATE=1 like the other visual checks).
/// </summary>
public sealed class TitleShapeWindowTests
{
    [Theory]
    [InlineData(1024, 768, "title-4x3")]
    [InlineData(1280, 1024, "title-5x4")]
    [InlineData(1366, 768, "title-16x9")]
    [InlineData(1920, 822, "title-21x9")]
    public void TheCollectionsNameSitsOnTheDrawnBanner(int width, int height, string name)
    {
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_AUTOMATION_CLOCK"] = "frames",
            ["QUORVELA_WINDOW_SIZE"] = width + "x" + height,
        });
        app.Send(new { cmd = "show", scene = "Main" });
        app.Send(new { cmd = "wait", seconds = 1.5 });
        var tree = app.Tree().GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
        (double x, double y, double w, double h) Rect(string path)
        {
            var r = tree[path].GetProperty("rect");
            return (r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
        }

        // Where the banner is drawn: its picture's aspect, fitted in the title's rectangle and placed in it by
        // the rectangle's pivot (a pivot at the top keeps the banner at the top).
        var box = Rect("CanvasMain/ImageTitle");
        var pivot = app.Send(new { cmd = "get", path = "CanvasMain/ImageTitle", component = "RectTransform", member = "pivot" }).GetProperty("value");
        double px = pivot[0].GetDouble(), py = pivot[1].GetDouble();
        var viewBox = XDocument.Load(Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "art", "CollectionTitles", "4.svg"))
            .Root!.Attribute("viewBox")!.Value.Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        double aspect = viewBox[2] / viewBox[3];
        double dw = Math.Min(box.w, box.h * aspect), dh = dw / aspect;
        // The window's y grows downwards, the canvas's upwards.
        var drawn = (x: box.x + (box.w - dw) * px, y: box.y + (box.h - dh) * (1 - py), w: dw, h: dh);

        // The name's box lies on the plate: inside the drawn banner, clear of its top and bottom borders.
        var text = Rect("CanvasMain/ImageTitle/TextTitle");
        Assert.True(text.x >= drawn.x + 0.15 * drawn.w && text.x + text.w <= drawn.x + 0.85 * drawn.w, $"the name's box {text} leaves the banner drawn at {drawn} sideways");
        Assert.True(text.y >= drawn.y + 0.18 * drawn.h && text.y + text.h <= drawn.y + 0.82 * drawn.h, $"the name's box {text} sits on a border of the banner drawn at {drawn}");
        Assert.Equal(drawn.y + drawn.h / 2, text.y + text.h / 2, 1.5);

        string folder = Path.Combine(AppProcess.ShotsRoot, "visual", "title");
        Directory.CreateDirectory(folder);
        string actual = Path.Combine(folder, name + "-window.png");
        app.Send(new { cmd = "screenshot", file = actual });
        var (rgb, cw, ch) = Crop(PngPixels.Read(actual), box);
        string cropped = Path.Combine(folder, name + ".png");
        VisualCheck.WritePng(cropped, cw, ch, rgb);

        string reference = Path.Combine(VisualWindowTests.ReferenceFolder, name + ".png");
        bool update = Environment.GetEnvironmentVariable("QUORVELA_VISUAL_UPDATE") == "1";
        var shot = PngPixels.Read(cropped);
        if (update && (!File.Exists(reference) || VisualCheck.Compare(shot, PngPixels.Read(reference)).share > VisualCheck.DEFAULT_MAX_SHARE))
            File.Copy(cropped, reference, overwrite: true);
        Assert.True(File.Exists(reference), "there is no reference picture " + reference + " (tools/scripts/update-visual-references.sh makes it)");
        var (share, diff) = VisualCheck.Compare(shot, PngPixels.Read(reference));
        if (share > VisualCheck.DEFAULT_MAX_SHARE) VisualCheck.WritePng(Path.Combine(folder, name + "-diff.png"), cw, ch, diff);
        Assert.True(share <= VisualCheck.DEFAULT_MAX_SHARE, $"{name}: {share:P3} of the banner's pixels differ from its reference (see {folder})");
    }

    private static (byte[] rgb, int width, int height) Crop(PngPixels shot, (double x, double y, double w, double h) r)
    {
        int x0 = Math.Max(0, (int)Math.Floor(r.x)), y0 = Math.Max(0, (int)Math.Floor(r.y));
        int x1 = Math.Min(shot.Width, (int)Math.Ceiling(r.x + r.w)), y1 = Math.Min(shot.Height, (int)Math.Ceiling(r.y + r.h));
        int w = x1 - x0, h = y1 - y0;
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 3; c++)
                    rgb[(y * w + x) * 3 + c] = shot.Pixels[((y0 + y) * shot.Width + x0 + x) * shot.Channels + c];
        return (rgb, w, h);
    }
}
