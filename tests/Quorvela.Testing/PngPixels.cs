/*
 * Decodes a PNG screenshot into a flat byte array and measures how much of a rectangle is lit.
 * Read is the only way to get an instance: it walks the chunks, inflates the joined image data,
 * then undoes each row's filter, with Paeth as one of the predictors. LitShare then works on the
 * decoded pixels alone, so the file is not needed again.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quorvela.Testing;

/// <summary>Reads the app's screenshots (8-bit RGB or RGBA PNG, not interlaced) into bytes, enough to
/// tell a picture from a black screen.</summary>
public sealed class PngPixels
{
    private PngPixels(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }

    /// <summary>Rows from the top, <see cref="Channels"/> bytes per pixel.</summary>
    public byte[] Pixels { get; }

    public static PngPixels Read(string file)
    {
        byte[] png = File.ReadAllBytes(file);
        if (png.Length < 8 || png[1] != 'P' || png[2] != 'N' || png[3] != 'G') throw new InvalidDataException(file + " is not a PNG");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, even mid-row, so they are joined
        // here before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced pictures are read");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + data[9] + " is not read") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum, which is
            // stepped over.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by its filter byte: an RGB picture 2 pixels wide has a stride of 6
        // but takes 7 bytes a row here.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int x = 0; x < stride; x++)
            {
                // Predictors are already decoded bytes: a is the same channel one pixel left, b
                // the one above, c above left. Outside the picture they count as 0, so rows must
                // be decoded top down, left to right.
                int a = x >= channels ? row[x - channels] : 0, b = up[x], c = x >= channels ? up[x - channels] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("filter " + filter),
                };
                // The sum wraps modulo 256, as PNG filters require: 200 + 100 is stored as 44.
                row[x] = (byte)(line[x] + predicted);
            }
        }
        return new PngPixels(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For a=10, b=20, c=15,
        // p is 15 and c wins at distance 0.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The share of pixels, in the rectangle given in pixels from the top-left, whose brightest
    /// channel is above <paramref name="threshold"/>.</summary>
    public double LitShare(int x0, int y0, int width, int height, int threshold = 40)
    {
        int lit = 0, all = 0;
        // The rectangle is clipped to the picture, and only pixels inside count towards the share:
        // x0=-5 with width 10 covers columns 0 to 4.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + height); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + width); x++)
            {
                int i = (y * Width + x) * Channels;
                all++;
                if (Math.Max(Pixels[i], Math.Max(Pixels[i + 1], Pixels[i + 2])) > threshold) lit++;
            }
        }
        // A rectangle wholly outside the picture gives 0, not NaN.
        return all == 0 ? 0 : (double)lit / all;
    }
}
