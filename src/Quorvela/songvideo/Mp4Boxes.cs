using System.Buffers.Binary;

/// <summary>
/// Tells a whole MP4 file from what a server may send instead with a success status: a login page, an empty
/// body, a body cut where the connection closed. Only the top-level boxes are read, a few bytes each.
/// </summary>
public static class Mp4Boxes
{
    private const int MAX_BOXES = 10_000;

    /// <summary>True when the top-level boxes tile the file exactly, the first is "ftyp", and a "moov" and an
    /// "mdat" are among them; otherwise false, with what is wrong in <paramref name="reason"/>.</summary>
    public static bool IsWhole(string path, out string reason)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
            return IsWhole(file, out reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "it cannot be read: " + e.Message;
            return false;
        }
    }

    public static bool IsWhole(Stream file, out string reason)
    {
        long length = file.Length;
        Span<byte> head = stackalloc byte[16];
        bool moov = false, mdat = false;
        long at = 0;
        for (int count = 0; at < length; count++)
        {
            if (count == MAX_BOXES) return Fail("it has more than " + MAX_BOXES + " top-level boxes", out reason);
            if (length - at < 8) return Fail("it ends inside a box header at byte " + at, out reason);
            file.Position = at;
            file.ReadExactly(head[..8]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(head);
            string type = System.Text.Encoding.ASCII.GetString(head[4..8]);
            int header = 8;
            if (size == 1)
            {
                if (length - at < 16) return Fail("it ends inside a box header at byte " + at, out reason);
                file.ReadExactly(head[8..16]);
                size = (long)Math.Min(BinaryPrimitives.ReadUInt64BigEndian(head[8..]), long.MaxValue);
                header = 16;
            }
            else if (size == 0)
            {
                size = length - at; // the last box runs to the end of the file
            }
            if (count == 0 && type != "ftyp") return Fail("it does not start with an ftyp box (it starts \"" + Printable(head[..8]) + "\")", out reason);
            if (size < header) return Fail("the box \"" + type + "\" at byte " + at + " is smaller than its header", out reason);
            if (size > length - at) return Fail("the box \"" + type + "\" at byte " + at + " claims " + size + " bytes but the file ends after " + (length - at), out reason);
            moov |= type == "moov";
            mdat |= type == "mdat";
            at += size;
        }
        if (length == 0) return Fail("it is empty", out reason);
        if (!moov) return Fail("it has no moov box", out reason);
        if (!mdat) return Fail("it has no mdat box", out reason);
        reason = "";
        return true;
    }

    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }

    private static string Printable(ReadOnlySpan<byte> bytes)
    {
        var chars = new char[bytes.Length];
        for (int i = 0; i < bytes.Length; i++) chars[i] = bytes[i] is >= 32 and < 127 ? (char)bytes[i] : '.';
        return new string(chars);
    }
}
