/*
 * Draws simple antialiased shapes into a float RGBA buffer and encodes the result as PNG. The
 * shape methods each hand Paint an inside test and a bounding box; Paint samples the test, turns
 * the hits into coverage and lets Blend mix the colour into the pixel. Fill overwrites instead of
 * blending, so a background belongs before the shapes. ToPng rounds the floats to bytes and passes
 * them to Png.Encode, which compresses the rows and wraps them in checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ContentServer;

/// <summary>
/// An RGBA picture in memory with the few drawing operations the demo art needs, and an encoder to
/// 8-bit RGBA PNG. Shapes are given as coverage functions and sampled 4×4 per pixel, which gives
/// smooth edges without a drawing library.
/// </summary>
public sealed class Raster
{
    /// <summary>
    /// Samples per pixel side: 4 gives 16 samples, so coverage moves in steps of 1/16. Raising it
    /// smooths edges at quadratic cost.
    /// </summary>
    private const int SUPERSAMPLES = 4;

    public Raster(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        // A new array is all zeros, so the picture starts fully transparent.
        Pixels = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Straight (not premultiplied) RGBA, 0..1, row by row from the top.</summary>
    public float[] Pixels { get; }

    /// <summary>Fills every pixel with a colour that depends on its normalised position (0..1, 0..1).</summary>
    public void Fill(Func<double, double, Rgba> colourAt)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Takes the colour at the pixel's centre, so positions stay strictly between 0 and
                // 1: a width of 4 gives 0.125, 0.375, 0.625 and 0.875. Alpha is replaced as well.
                var c = colourAt((x + 0.5) / Width, (y + 0.5) / Height);
                var i = (y * Width + x) * 4;
                Pixels[i] = c.R;
                Pixels[i + 1] = c.G;
                Pixels[i + 2] = c.B;
                Pixels[i + 3] = c.A;
            }
        }
    }

    /// <summary>
    /// Paints <paramref name="colour"/> over the picture where <paramref name="inside"/> holds, in pixel
    /// coordinates, limited to the given bounds so that small shapes cost little.
    /// </summary>
    public void Paint(Rgba colour, Func<double, double, bool> inside, int left = 0, int top = 0, int right = int.MaxValue, int bottom = int.MaxValue)
    {
        // Clamping keeps the loops inside the buffer and turns the int.MaxValue defaults into the
        // full size. Right and bottom are exclusive, and a shape wholly outside leaves the loops
        // empty.
        left = Math.Max(0, left);
        top = Math.Max(0, top);
        right = Math.Min(Width, right);
        bottom = Math.Min(Height, bottom);
        const double step = 1.0 / SUPERSAMPLES;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var hits = 0;
                for (var sy = 0; sy < SUPERSAMPLES; sy++)
                {
                    for (var sx = 0; sx < SUPERSAMPLES; sx++)
                    {
                        // Tests the middle of each sub-cell, at offsets 0.125, 0.375, 0.625 and
                        // 0.875 within the pixel.
                        if (inside(x + (sx + 0.5) * step, y + (sy + 0.5) * step))
                        {
                            hits++;
                        }
                    }
                }

                if (hits > 0)
                {
                    // The float cast comes before the division, which would otherwise truncate to
                    // 0 for partial hits. With 4 hits of 16 the coverage is 0.25.
                    Blend(x, y, colour, (float)hits / (SUPERSAMPLES * SUPERSAMPLES));
                }
            }
        }
    }

    /// <summary>
    /// The box must contain the whole circle, as Paint cuts off what lies beyond it. The margins
    /// absorb the int truncation and the exclusive right edge: centre 10.5 and radius 3 give
    /// columns 6 to 14.
    /// </summary>
    public void Circle(Rgba colour, double cx, double cy, double radius) =>
        Paint(colour, (x, y) => Square(x - cx) + Square(y - cy) <= radius * radius,
            (int)(cx - radius) - 1, (int)(cy - radius) - 1, (int)(cx + radius) + 2, (int)(cy + radius) + 2);

    public void RoundedRectangle(Rgba colour, double left, double top, double right, double bottom, double radius) =>
        Paint(colour, (x, y) =>
        {
            // dx and dy measure how far the point lies beyond the inner rectangle of corner-arc
            // centres, and are 0 within its range. With left and top 4 and radius 42, the point
            // (10, 10) gives 36 and 36; 2592 exceeds 1764, so it falls outside the rounded corner.
            var dx = Math.Max(Math.Max(left + radius - x, x - (right - radius)), 0);
            var dy = Math.Max(Math.Max(top + radius - y, y - (bottom - radius)), 0);
            return x >= left && x <= right && y >= top && y <= bottom && dx * dx + dy * dy <= radius * radius;
        }, (int)left - 1, (int)top - 1, (int)right + 2, (int)bottom + 2);

    /// <summary>A five-pointed star, point up, given by its outer and inner radii.</summary>
    public void Star(Rgba colour, double cx, double cy, double outer, double inner)
    {
        var corners = new (double X, double Y)[10];
        for (var k = 0; k < 10; k++)
        {
            // Starts straight up, because y grows downwards, and turns 36 degrees per corner. Even
            // corners are tips on the outer radius, odd ones the notches between them.
            var angle = -Math.PI / 2 + k * Math.PI / 5;
            var r = k % 2 == 0 ? outer : inner;
            corners[k] = (cx + r * Math.Cos(angle), cy + r * Math.Sin(angle));
        }

        Paint(colour, (x, y) => InsidePolygon(corners, x, y),
            (int)(cx - outer) - 1, (int)(cy - outer) - 1, (int)(cx + outer) + 2, (int)(cy + outer) + 2);
    }

    public byte[] ToPng() => Png.Encode(Width, Height, ToBytes());

    private byte[] ToBytes()
    {
        var bytes = new byte[Pixels.Length];
        for (var i = 0; i < Pixels.Length; i++)
        {
            // Clamping first keeps the byte cast in range. Math.Round sends halves to the even
            // number, so 0.5 becomes 127.5 and then 128.
            bytes[i] = (byte)Math.Round(Math.Clamp(Pixels[i], 0f, 1f) * 255f);
        }

        return bytes;
    }

    // Source-over on straight alpha.
    private void Blend(int x, int y, Rgba colour, float coverage)
    {
        // Half-covered white over opaque black gives alpha 1 and grey 0.5. Over a transparent
        // pixel it gives alpha 0.5 and pure white, because dividing by outA takes the empty
        // background out of the colour.
        var i = (y * Width + x) * 4;
        var srcA = colour.A * coverage;
        var dstA = Pixels[i + 3];
        var outA = srcA + dstA * (1 - srcA);
        // Both source and destination are transparent here; going on would divide zero by zero and
        // store NaN.
        if (outA <= 0)
        {
            return;
        }

        Pixels[i] = (colour.R * srcA + Pixels[i] * dstA * (1 - srcA)) / outA;
        Pixels[i + 1] = (colour.G * srcA + Pixels[i + 1] * dstA * (1 - srcA)) / outA;
        Pixels[i + 2] = (colour.B * srcA + Pixels[i + 2] * dstA * (1 - srcA)) / outA;
        Pixels[i + 3] = outA;
    }

    /// <summary>
    /// Even-odd rule: counts the edges crossed by a ray from the point towards larger x, and an odd
    /// count means inside.
    /// </summary>
    private static bool InsidePolygon((double X, double Y)[] corners, double x, double y)
    {
        var inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is included.
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var (xi, yi) = corners[i];
            var (xj, yj) = corners[j];
            // The first test picks edges whose ends lie on different sides of y. It also skips
            // horizontal edges, so the division can't be by zero, and counts a corner shared by
            // two edges consistently.
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static double Square(double v) => v * v;
}

/// <summary>A colour with straight alpha, each channel 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Bits above the low 24 are ignored. 0x4FC3F7 splits into 79, 195 and 247, or about 0.31, 0.76
    /// and 0.97.
    /// </summary>
    public static Rgba FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>
    /// t is clamped, so values outside 0..1 give one of the end colours. Alpha is interpolated
    /// along with the colour.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, double t)
    {
        var f = (float)Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }

    public Rgba WithAlpha(float alpha) => this with { A = alpha };
}

/// <summary>Minimal PNG writer: one IHDR, one zlib IDAT with filter 0 on every row, IEND.</summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <param name="rgba">width × height × 4 bytes, rows from the top.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // An exact length keeps each row slice below within the buffer. The checked product throws
        // on overflow instead of wrapping to a size that might match.
        if (rgba.Length != checked(width * height * 4))
        {
            throw new ArgumentException("The pixel buffer does not match the picture's size.", nameof(rgba));
        }

        // The IHDR layout is fixed at 13 bytes: two big-endian sizes and five single-byte fields,
        // the last three left at zero.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type RGBA
        // compression, filter and interlace methods all 0

        var raw = new MemoryStream();
        // Closing the stream flushes the last compressed data and the zlib checksum, so raw must
        // not be read before this block ends.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter byte, where 0 means unfiltered. A row 192 pixels
                // wide thus takes 769 bytes before compression.
                zlib.WriteByte(0);
                zlib.Write(rgba.Slice(y * stride, stride));
            }
        }

        var output = new MemoryStream();
        output.Write(Signature);
        // PNG requires IHDR first and IEND last.
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and CRC in that order. The length counts the data alone, while the
    /// CRC covers type and data.
    /// </summary>
    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        // The type must be four ASCII letters, whose case carries meaning in PNG.
        for (var i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }

        output.Write(typeBytes);
        output.Write(data);
        // The checksum of the type is carried on into the data, as if both were one run of bytes.
        // The start value and the final inversion belong here, once per chunk.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Returns the running value without the final inversion, so that calls can be chained; empty
    /// data gives it back unchanged.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    /// <summary>
    /// Precomputes the CRC-32 step for each byte value, with the lowest bit first as PNG expects.
    /// Entry 128 shifts down to 1 in seven rounds, and the eighth yields the polynomial 0xEDB88320
    /// itself.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
