using System.Buffers.Binary;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Writes RGBA pixels as QOI ("Quite OK Image", a lossless format the window library reads itself): fast to
/// make and to decode, and flat cartoon art shrinks to a small part of its raw size.
/// </summary>
internal static class Qoi
{
    private const byte OP_INDEX = 0x00, OP_DIFF = 0x40, OP_LUMA = 0x80, OP_RUN = 0xc0, OP_RGB = 0xfe, OP_RGBA = 0xff;
    private const int HEADER = 14;
    private static ReadOnlySpan<byte> End => [0, 0, 0, 0, 0, 0, 0, 1];

    /// <summary>The most bytes <see cref="Encode"/> can write for a picture of this size.</summary>
    public static int MaxLength(int width, int height) => checked(HEADER + width * height * 5 + End.Length);

    /// <summary>Writes the picture into <paramref name="output"/> (at least <see cref="MaxLength"/> long) and
    /// says how many bytes it took.</summary>
    public static int Encode(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> output)
    {
        "qoif"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt32BigEndian(output[4..], (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(output[8..], (uint)height);
        output[12] = 4;
        output[13] = 0;
        int p = HEADER;
        Span<uint> index = stackalloc uint[64];
        index.Clear();
        // Pixels as little-endian words: r in the low byte, a in the high one.
        uint prev = 0xff000000;
        int run = 0;
        int count = width * height;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(count * 4)]);
        for (int i = 0; i < count; i++)
        {
            uint px = pixels[i];
            if (px == prev)
            {
                run++;
                if (run == 62 || i == count - 1)
                {
                    output[p++] = (byte)(OP_RUN | (run - 1));
                    run = 0;
                }
                continue;
            }
            if (run > 0)
            {
                output[p++] = (byte)(OP_RUN | (run - 1));
                run = 0;
            }
            byte r = (byte)px, g = (byte)(px >> 8), b = (byte)(px >> 16), a = (byte)(px >> 24);
            int slot = (r * 3 + g * 5 + b * 7 + a * 11) % 64;
            if (index[slot] == px)
            {
                output[p++] = (byte)(OP_INDEX | slot);
            }
            else
            {
                index[slot] = px;
                if (a == (byte)(prev >> 24))
                {
                    int vr = (sbyte)(r - (byte)prev), vg = (sbyte)(g - (byte)(prev >> 8)), vb = (sbyte)(b - (byte)(prev >> 16));
                    int vgr = vr - vg, vgb = vb - vg;
                    if (vr is >= -2 and <= 1 && vg is >= -2 and <= 1 && vb is >= -2 and <= 1)
                    {
                        output[p++] = (byte)(OP_DIFF | (vr + 2) << 4 | (vg + 2) << 2 | (vb + 2));
                    }
                    else if (vgr is >= -8 and <= 7 && vg is >= -32 and <= 31 && vgb is >= -8 and <= 7)
                    {
                        output[p++] = (byte)(OP_LUMA | (vg + 32));
                        output[p++] = (byte)((vgr + 8) << 4 | (vgb + 8));
                    }
                    else
                    {
                        output[p++] = OP_RGB;
                        output[p++] = r;
                        output[p++] = g;
                        output[p++] = b;
                    }
                }
                else
                {
                    output[p++] = OP_RGBA;
                    output[p++] = r;
                    output[p++] = g;
                    output[p++] = b;
                    output[p++] = a;
                }
            }
            prev = px;
        }
        End.CopyTo(output[p..]);
        return p + End.Length;
    }
}
