using System.Buffers.Binary;

namespace Quorvela.Engine.Desktop;

/// <summary>The matrix that turns a video's Y, Cb, Cr into R, G, B.</summary>
public enum ColourMatrix
{
    Bt601,
    Bt709,
    Bt2020,
}

/// <summary>
/// How a video's samples map to colours: its matrix and whether its samples span the full 0–255 or the
/// limited 16–235 (chroma 16–240). LibVLC's picture callbacks carry only the samples, so the file's own tags
/// are read here: the MP4 sample entry's <c>colr</c> box, else the H.264 sequence header's signal type.
/// </summary>
public readonly record struct VideoColour(ColourMatrix Matrix, bool FullRange)
{
    // ISO/IEC 23091-2 matrix coefficients: 1 BT.709; 5, 6 BT.601 (625 and 525 lines); 9, 10 BT.2020.
    private static ColourMatrix? FromCode(int code) => code switch
    {
        1 => ColourMatrix.Bt709,
        5 or 6 => ColourMatrix.Bt601,
        9 or 10 => ColourMatrix.Bt2020,
        _ => null,
    };

    /// <summary>What an untagged picture most likely is: high definition was mastered in BT.709, standard
    /// definition in BT.601, both in limited range (what broadcast and every encoder's default give).</summary>
    public static VideoColour Untagged(int height) => new(height > 576 ? ColourMatrix.Bt709 : ColourMatrix.Bt601, false);

    /// <summary>The colour of a picture <paramref name="height"/> rows high from its file's tags (see
    /// <see cref="ReadTags(string)"/>), the untagged guess filling in what they leave open; a picture the
    /// decoder says is full range is full range.</summary>
    public static VideoColour From((int matrix, bool? fullRange) tags, int height, bool fullRangeSamples = false)
    {
        var guess = Untagged(height);
        return new VideoColour(FromCode(tags.matrix) ?? guess.Matrix, fullRangeSamples || (tags.fullRange ?? guess.FullRange));
    }

    /// <summary>
    /// The matrix code (2, unspecified, when absent) and range flag of the file's first video track. Never
    /// throws for a damaged file or one that is no MP4 this reader knows: what cannot be read is untagged.
    /// </summary>
    public static (int matrix, bool? fullRange) ReadTags(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.RandomAccess);
            return ReadTags(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Debug.LogWarning($"The colour tags of \"{path}\" cannot be read ({e.Message}): its colours are guessed from its size.");
            return (2, null);
        }
    }

    /// <summary>The matrix code (2, unspecified, when absent) and range flag of the first video sample entry.</summary>
    internal static (int matrix, bool? fullRange) ReadTags(Stream file)
    {
        byte[]? entry = FindVideoSampleEntry(file);
        if (entry == null) return (2, null);
        (int matrix, bool? fullRange) fromSps = (2, null), fromBox = (2, null);
        // A visual sample entry's own fields take 78 bytes; its boxes follow.
        for (int at = 78; at + 8 <= entry.Length;)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(entry.AsSpan(at));
            uint type = BinaryPrimitives.ReadUInt32BigEndian(entry.AsSpan(at + 4));
            if (size < 8 || at + size > entry.Length) break;
            var body = entry.AsSpan(at + 8, (int)size - 8);
            if (type == Fourcc("colr") && body.Length >= 10 && BinaryPrimitives.ReadUInt32BigEndian(body) is var kind
                && (kind == Fourcc("nclx") || kind == Fourcc("nclc")))
            {
                fromBox = (BinaryPrimitives.ReadUInt16BigEndian(body[8..]), kind == Fourcc("nclx") && body.Length >= 11 ? (body[10] & 0x80) != 0 : null);
            }
            if (type == Fourcc("avcC")) fromSps = H264SignalType(body);
            at += (int)size;
        }
        // The container's tag wins over the stream's where it says something, as players read it first.
        return (FromCode(fromBox.matrix) != null ? fromBox.matrix : fromSps.matrix, fromBox.fullRange ?? fromSps.fullRange);
    }

    private static uint Fourcc(string s) => (uint)s[0] << 24 | (uint)s[1] << 16 | (uint)s[2] << 8 | s[3];

    private static readonly uint[] Containers = [Fourcc("moov"), Fourcc("trak"), Fourcc("mdia"), Fourcc("minf"), Fourcc("stbl")];

    /// <summary>The bytes of the first sample entry of the first track whose handler is video, or null.
    /// Top-level boxes are skipped by seeking, so a large file's media data is never read.</summary>
    private static byte[]? FindVideoSampleEntry(Stream file)
    {
        long end = file.Length;
        for (long at = 0; at + 8 <= end;)
        {
            var (size, type, header) = BoxHeader(file, at, end);
            if (size == 0) return null;
            if (type == Fourcc("moov"))
            {
                // A sample table is small; the whole movie box is read at once, within reason.
                if (size > 64 << 20) throw new InvalidDataException("movie box of " + size + " bytes");
                byte[] moov = new byte[size - header];
                file.Position = at + header;
                file.ReadExactly(moov);
                return VideoEntryIn(moov);
            }
            at += size;
        }
        return null;
    }

    private static (long size, uint type, int header) BoxHeader(Stream file, long at, long end)
    {
        Span<byte> head = stackalloc byte[16];
        file.Position = at;
        if (file.Read(head[..8]) < 8) return (0, 0, 0);
        long size = BinaryPrimitives.ReadUInt32BigEndian(head);
        uint type = BinaryPrimitives.ReadUInt32BigEndian(head[4..]);
        int header = 8;
        if (size == 1)
        {
            if (file.Read(head[8..16]) < 8) return (0, 0, 0);
            size = (long)BinaryPrimitives.ReadUInt64BigEndian(head[8..]);
            header = 16;
        }
        else if (size == 0) size = end - at;
        return size < header || at + size > end ? (0, 0, 0) : (size, type, header);
    }

    private static byte[]? VideoEntryIn(byte[] moov)
    {
        foreach (var (trakAt, trakLength) in Children(moov, 0, moov.Length, Fourcc("trak")))
        {
            if (!IsVideoTrack(moov, trakAt, trakLength)) continue;
            var stsd = Find(moov, trakAt, trakLength, 1);
            // stsd: version and flags, entry count, then the entries.
            if (stsd is not { } s || s.length < 16) continue;
            int entryAt = s.at + 8;
            long entrySize = BinaryPrimitives.ReadUInt32BigEndian(moov.AsSpan(entryAt));
            if (entrySize < 86 || entryAt + entrySize > s.at + s.length) continue;
            return moov.AsSpan(entryAt + 8, (int)entrySize - 8).ToArray();
        }
        return null;
    }

    private static bool IsVideoTrack(byte[] data, int at, int length)
    {
        foreach (var (mdiaAt, mdiaLength) in Children(data, at, length, Fourcc("mdia")))
        {
            foreach (var (hdlrAt, hdlrLength) in Children(data, mdiaAt, mdiaLength, Fourcc("hdlr")))
                if (hdlrLength >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(hdlrAt + 8)) == Fourcc("vide")) return true;
        }
        return false;
    }

    /// <summary>The stsd box's body under a track, walking mdia, minf and stbl.</summary>
    private static (int at, int length)? Find(byte[] data, int at, int length, int depth)
    {
        if (depth == Containers.Length - 1)
        {
            foreach (var child in Children(data, at, length, Fourcc("stsd"))) return child;
            return null;
        }
        foreach (var (childAt, childLength) in Children(data, at, length, Containers[depth + 1]))
            if (Find(data, childAt, childLength, depth + 1) is { } found) return found;
        return null;
    }

    /// <summary>The bodies of the boxes of one type directly inside a span.</summary>
    private static IEnumerable<(int at, int length)> Children(byte[] data, int at, int length, uint type)
    {
        for (int p = at, end = at + length; p + 8 <= end;)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p));
            if (size < 8 || p + size > end) yield break;
            if (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(p + 4)) == type) yield return (p + 8, (int)size - 8);
            p += (int)size;
        }
    }

    /// <summary>The signal type of the first sequence parameter set in an <c>avcC</c> box: the matrix code
    /// and range flag of its VUI, or (2, null) when it has none or cannot be read.</summary>
    internal static (int matrix, bool? fullRange) H264SignalType(ReadOnlySpan<byte> avcC)
    {
        if (avcC.Length < 8 || (avcC[5] & 0x1f) == 0) return (2, null);
        int length = BinaryPrimitives.ReadUInt16BigEndian(avcC[6..]);
        if (length < 4 || 8 + length > avcC.Length) return (2, null);
        var bits = new BitReader(Unescape(avcC.Slice(8, length))[1..]);
        try
        {
            return SpsSignalType(ref bits);
        }
        catch (InvalidDataException)
        {
            return (2, null);
        }
    }

    private static (int, bool?) SpsSignalType(ref BitReader b)
    {
        int profile = b.Bits(8);
        b.Bits(16); // constraint flags, level
        b.Ue(); // sequence parameter set id
        if (profile is 100 or 110 or 122 or 244 or 44 or 83 or 86 or 118 or 128 or 138 or 139 or 134 or 135)
        {
            int chromaFormat = b.Ue();
            if (chromaFormat == 3) b.Bits(1);
            b.Ue(); // luma bit depth
            b.Ue(); // chroma bit depth
            b.Bits(1); // transform bypass
            if (b.Bits(1) == 1)
            {
                for (int i = 0; i < (chromaFormat != 3 ? 8 : 12); i++)
                    if (b.Bits(1) == 1) SkipScalingList(ref b, i < 6 ? 16 : 64);
            }
        }
        b.Ue(); // log2 max frame number
        int pocType = b.Ue();
        if (pocType == 0) b.Ue();
        else if (pocType == 1)
        {
            b.Bits(1);
            b.Se();
            b.Se();
            int cycle = b.Ue();
            if (cycle > 255) throw new InvalidDataException("picture order cycle");
            for (int i = 0; i < cycle; i++) b.Se();
        }
        b.Ue(); // reference frames
        b.Bits(1); // gaps allowed
        b.Ue(); // width in macroblocks
        b.Ue(); // height in map units
        if (b.Bits(1) == 0) b.Bits(1); // frame macroblocks only, else adaptive
        b.Bits(1); // direct 8×8 inference
        if (b.Bits(1) == 1)
        {
            for (int i = 0; i < 4; i++) b.Ue(); // cropping
        }
        if (b.Bits(1) == 0) return (2, null); // no VUI
        if (b.Bits(1) == 1 && b.Bits(8) == 255)
        {
            b.Bits(16); // extended aspect ratio
            b.Bits(16);
        }
        if (b.Bits(1) == 1) b.Bits(1); // overscan
        if (b.Bits(1) == 0) return (2, null); // no signal type
        b.Bits(3); // video format
        bool full = b.Bits(1) == 1;
        if (b.Bits(1) == 0) return (2, full);
        b.Bits(16); // primaries, transfer
        return (b.Bits(8), full);
    }

    private static void SkipScalingList(ref BitReader b, int size)
    {
        int last = 8, next = 8;
        for (int j = 0; j < size; j++)
        {
            if (next != 0) next = (last + b.Se() + 256) % 256;
            last = next == 0 ? last : next;
        }
    }

    /// <summary>A NAL unit's payload without its emulation-prevention bytes (00 00 03 → 00 00).</summary>
    private static byte[] Unescape(ReadOnlySpan<byte> nal)
    {
        var bytes = new List<byte>(nal.Length);
        int zeros = 0;
        foreach (byte x in nal)
        {
            if (zeros >= 2 && x == 3)
            {
                zeros = 0;
                continue;
            }
            zeros = x == 0 ? zeros + 1 : 0;
            bytes.Add(x);
        }
        return [.. bytes];
    }

    private ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int bit;

        public int Bits(int count)
        {
            int value = 0;
            for (int i = 0; i < count; i++, bit++)
            {
                if (bit >> 3 >= data.Length) throw new InvalidDataException("sequence header ends early");
                value = value << 1 | (data[bit >> 3] >> (7 - (bit & 7)) & 1);
            }
            return value;
        }

        public int Ue()
        {
            int zeros = 0;
            while (Bits(1) == 0)
            {
                if (++zeros > 30) throw new InvalidDataException("exp-Golomb code too long");
            }
            return (int)((1u << zeros) - 1 + (uint)Bits(zeros));
        }

        public int Se()
        {
            int k = Ue();
            return (k & 1) == 1 ? (k + 1) / 2 : -(k / 2);
        }
    }
}
