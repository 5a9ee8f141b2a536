using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Text;

namespace Quorvela.EndToEnd.Visual;

/// <summary>
/// Compares a screenshot with its reference the way software GL allows: a pixel differs when one of its
/// channels is off by more than <see cref="PIXEL_THRESHOLD"/>, and a picture matches while the share of
/// differing pixels stays within its state's limit. Writes the diff picture and the contact sheet.
/// </summary>
public static class VisualCheck
{
    /// <summary>Per channel, out of 255: edges and gradients rasterised a little differently stay below it.</summary>
    public const int PIXEL_THRESHOLD = 40;

    public const double DEFAULT_MAX_SHARE = 0.003;

    public sealed record Result(string Name, string Actual, string? Reference, string? Diff, double DifferingShare, double MaxShare, string? Problem)
    {
        public bool Passed => Problem is null;
    }

    /// <summary>The share of pixels that differ, and the diff picture: differing pixels in red over a pale copy
    /// of the reference. Pictures of other sizes differ everywhere.</summary>
    public static (double share, byte[] diffRgb) Compare(PngPixels actual, PngPixels reference)
    {
        int w = reference.Width, h = reference.Height;
        var diff = new byte[w * h * 3];
        if (actual.Width != w || actual.Height != h) return (1, diff);
        int differing = 0;
        for (int i = 0; i < w * h; i++)
        {
            int a = i * actual.Channels, r = i * reference.Channels;
            int worst = 0;
            for (int c = 0; c < 3; c++) worst = Math.Max(worst, Math.Abs(actual.Pixels[a + c] - reference.Pixels[r + c]));
            if (worst > PIXEL_THRESHOLD)
            {
                differing++;
                diff[i * 3] = 255;
            }
            else
            {
                int grey = (reference.Pixels[r] + reference.Pixels[r + 1] + reference.Pixels[r + 2]) / 3;
                byte pale = (byte)(160 + grey * 95 / 255);
                diff[i * 3] = diff[i * 3 + 1] = diff[i * 3 + 2] = pale;
            }
        }
        return ((double)differing / (w * h), diff);
    }

    /// <summary>Writes 8-bit RGB rows (from the top) as a PNG.</summary>
    public static void WritePng(string path, int width, int height, byte[] rgb)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), data) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>A page and a picture of every state for a person to look at: the HTML shows each actual
    /// picture with its reference and diff; the PNG is a grid of quarter-size pictures, each under a bar,
    /// green when it matched and red when not.</summary>
    public static void WriteContactSheet(string folder, IReadOnlyList<Result> results)
    {
        string Relative(string path) => Path.GetRelativePath(folder, path).Replace('\\', '/');
        var html = new StringBuilder();
        html.Append("<!doctype html><meta charset=\"utf-8\"><title>Quorvela: every screen</title>")
            .Append("<style>body{font-family:sans-serif;background:#fff6e0;color:#1d2b53}figure{display:inline-block;margin:8px;vertical-align:top}")
            .Append("img{width:341px;border:1px solid #1d2b53}.failed{color:#c0392b}</style>")
            .Append("<h1>Every screen, ").Append(results.Count(r => r.Passed)).Append(" of ").Append(results.Count).Append(" as their references</h1>");
        foreach (var r in results)
        {
            html.Append("<section><h2 class=\"").Append(r.Passed ? "passed" : "failed").Append("\">").Append(WebUtility.HtmlEncode(r.Name)).Append(": ")
                .Append(WebUtility.HtmlEncode(r.Problem ?? "matches")).Append(" (")
                .Append((r.DifferingShare * 100).ToString("0.###", CultureInfo.InvariantCulture)).Append(" % of pixels differ, ")
                .Append((r.MaxShare * 100).ToString("0.###", CultureInfo.InvariantCulture)).Append(" % allowed)</h2>");
            Figure(html, "actual", Relative(r.Actual));
            if (r.Reference is not null && File.Exists(r.Reference)) Figure(html, "reference", Relative(r.Reference));
            if (r.Diff is not null) Figure(html, "diff", Relative(r.Diff));
            html.Append("</section>");
        }
        File.WriteAllText(Path.Combine(folder, "contact-sheet.html"), html.ToString());

        const int columns = 4, scale = 4, bar = 6, gap = 8;
        var pictures = results.Select(r => (r, png: File.Exists(r.Actual) ? PngPixels.Read(r.Actual) : null)).ToList();
        int cellW = 1366 / scale, cellH = 768 / scale + bar;
        int rows = (pictures.Count + columns - 1) / columns;
        int sheetW = columns * (cellW + gap) + gap, sheetH = rows * (cellH + gap) + gap;
        var sheet = new byte[sheetW * sheetH * 3];
        for (int i = 0; i < sheet.Length; i += 3) { sheet[i] = 255; sheet[i + 1] = 246; sheet[i + 2] = 224; }
        for (int k = 0; k < pictures.Count; k++)
        {
            int x0 = gap + k % columns * (cellW + gap), y0 = gap + k / columns * (cellH + gap);
            var (r, png) = pictures[k];
            for (int y = 0; y < bar; y++)
                for (int x = 0; x < cellW; x++)
                {
                    int at = ((y0 + y) * sheetW + x0 + x) * 3;
                    (sheet[at], sheet[at + 1], sheet[at + 2]) = r.Passed ? ((byte)63, (byte)163, (byte)77) : ((byte)192, (byte)57, (byte)43);
                }
            if (png is null) continue;
            for (int y = 0; y < cellH - bar; y++)
                for (int x = 0; x < cellW; x++)
                {
                    // The mean of the scale × scale block it stands for.
                    int sr = 0, sg = 0, sb = 0, n = 0;
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                        {
                            int px = x * png.Width / cellW + dx, py = y * png.Height / (cellH - bar) + dy;
                            if (px >= png.Width || py >= png.Height) continue;
                            int src = (py * png.Width + px) * png.Channels;
                            sr += png.Pixels[src]; sg += png.Pixels[src + 1]; sb += png.Pixels[src + 2]; n++;
                        }
                    int at = ((y0 + bar + y) * sheetW + x0 + x) * 3;
                    sheet[at] = (byte)(sr / Math.Max(1, n)); sheet[at + 1] = (byte)(sg / Math.Max(1, n)); sheet[at + 2] = (byte)(sb / Math.Max(1, n));
                }
        }
        WritePng(Path.Combine(folder, "contact-sheet.png"), sheetW, sheetH, sheet);
    }

    private static void Figure(StringBuilder html, string caption, string src) =>
        html.Append("<figure><a href=\"").Append(WebUtility.HtmlEncode(src)).Append("\"><img src=\"").Append(WebUtility.HtmlEncode(src))
            .Append("\" alt=\"").Append(caption).Append("\"></a><figcaption>").Append(caption).Append("</figcaption></figure>");
}
