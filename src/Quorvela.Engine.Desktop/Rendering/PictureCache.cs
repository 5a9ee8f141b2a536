using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// Art rasterised once is kept on disk, so a later start shows it without the picture library: its set-up
/// (Skia's native library, the SVG reader's first document) costs more than a tenth of a second and its code
/// and heap stay in memory for the whole run. A file holds the key it was made for, a checksum and the pixels
/// as QOI, which the window library decodes itself. The key holds the art file's path, length and a hash of
/// its bytes, the pixel size and the rasteriser's version (this assembly's build), so changed art or a new app
/// never shows old pixels. Files are written on a worker; the folder is kept under <see cref="MaxBytes"/>,
/// the least lately used going first.
/// </summary>
internal static class PictureCache
{
    /// <summary>Raised when the rasterising changes in a way the build's identity would not show.</summary>
    private const int FORMAT_VERSION = 1;

    private static ReadOnlySpan<byte> Magic => "QVPC"u8;

    /// <summary>What the folder may hold; the trim leaves three quarters of it.</summary>
    internal static long MaxBytes { get; set; } = 64L << 20;

    private static string? folder;
    private static bool writable = true;
    private static long? bytesHeld;
    private static readonly HashSet<string> damagedLogged = [];

    // Pending writes and touches, drained by one worker at a time.
    private static readonly Queue<Action> work = new();
    private static Task drained = Task.CompletedTask;
    private static bool draining;

    private static readonly string rasteriser =
        FORMAT_VERSION + "/" + typeof(PictureCache).Module.ModuleVersionId.ToString("N");

    /// <summary>The folder the pictures are kept in; null keeps none.</summary>
    public static string? Folder
    {
        get => folder;
        set
        {
            lock (work)
            {
                folder = value;
                writable = true;
                bytesHeld = null;
            }
        }
    }

    /// <summary>The app's own folder: its art is named from there, so a key made where the package was built
    /// holds where it is installed.</summary>
    private static readonly string appFolder = Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;

    /// <summary>Kept pictures the app comes with (made when its package was built), read when the user's folder
    /// has none: the first start ever needs no picture library for what it shows first.</summary>
    public static string? Shipped { get; set; }

    /// <summary>The key of <paramref name="file"/> at a pixel size, or null when the file cannot be looked at.</summary>
    public static string? KeyOf(string file, int width, int height)
    {
        try
        {
            string full = Path.GetFullPath(file);
            if (!File.Exists(full)) return null;
            string name = full.StartsWith(appFolder, StringComparison.Ordinal) ? "app:" + full[appFolder.Length..] : full;
            // The art's own bytes, not its time of change: a package keeps times to the second only, and art
            // is a few kilobytes, read in microseconds.
            byte[] art = File.ReadAllBytes(full);
            return $"{rasteriser}\n{width}x{height}\n{art.Length}\n{Fnv(art):x16}\n{name}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string PathOf(string dir, string key) => Path.Combine(dir, Fnv(Encoding.UTF8.GetBytes(key)).ToString("x16") + ".picture");

    /// <summary>
    /// The picture kept for <paramref name="key"/>, decoded (pixels in native memory, for
    /// <see cref="Raylib.UnloadImage"/>), or null when none is kept. A file that is damaged or made for another
    /// key is said once, deleted and reported missing, so the picture is rasterised again.
    /// </summary>
    public static Image? TryRead(string? key, int width, int height)
    {
        if (key is null) return null;
        return (folder is { } dir ? TryRead(PathOf(dir, key), key, width, height, own: true) : null)
            ?? (Shipped is { } shipped ? TryRead(PathOf(shipped, key), key, width, height, own: false) : null);
    }

    private static unsafe Image? TryRead(string path, string key, int width, int height, bool own)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("a kept picture cannot be read: " + e.Message);
            return null;
        }
        string? fault = Check(bytes, key, out int payload);
        if (fault is null)
        {
            fixed (byte* data = bytes)
            fixed (byte* type = ".qoi\0"u8)
            {
                var image = Raylib.LoadImageFromMemory((sbyte*)type, data + payload, bytes.Length - payload);
                if (image.Data != null && image.Width == width && image.Height == height && image.Format == PixelFormat.UncompressedR8G8B8A8)
                {
                    // Marked as used, for the trim; the app's own are never written.
                    if (own) Enqueue(() => File.SetLastWriteTimeUtc(path, DateTime.UtcNow));
                    return image;
                }
                if (image.Data != null) Raylib.UnloadImage(image);
                fault = "its pixels do not decode to " + width + "×" + height;
            }
        }
        lock (damagedLogged)
            if (damagedLogged.Add(path)) Debug.LogWarning("the kept picture " + path + " is damaged (" + fault + ")" + (own ? ": it is deleted and made again" : ""));
        if (!own) return null;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>Null when <paramref name="bytes"/> is a whole file made for <paramref name="key"/>, else what is wrong.</summary>
    private static string? Check(ReadOnlySpan<byte> bytes, string key, out int payload)
    {
        payload = 0;
        if (bytes.Length < 8 || !bytes[..4].SequenceEqual(Magic)) return "not a kept picture";
        int keyLength = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (keyLength < 0 || keyLength > bytes.Length - 16) return "cut short";
        if (!bytes.Slice(8, keyLength).SequenceEqual(Encoding.UTF8.GetBytes(key))) return "made for another picture";
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(bytes[(8 + keyLength)..]);
        payload = 16 + keyLength;
        if (Fnv(bytes[payload..]) != sum) return "its checksum does not match";
        return null;
    }

    /// <summary>
    /// Keeps <paramref name="width"/> × <paramref name="height"/> RGBA pixels at <paramref name="pixels"/> for
    /// <paramref name="key"/>, written on a worker; <paramref name="owner"/> holds the pixels until then and is
    /// disposed after (also when nothing is written).
    /// </summary>
    public static unsafe void Write(string? key, nint pixels, int width, int height, IDisposable owner)
    {
        if (key is null || folder is null || !writable)
        {
            owner.Dispose();
            return;
        }
        Enqueue(() =>
        {
            using (owner) Store(key, new ReadOnlySpan<byte>((void*)pixels, checked(width * height * 4)), width, height);
        });
    }

    private static void Store(string key, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (folder is not { } dir || !writable) return;
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        byte[] file = new byte[16 + keyBytes.Length + Qoi.MaxLength(width, height)];
        int length = 16 + keyBytes.Length + Qoi.Encode(rgba, width, height, file.AsSpan(16 + keyBytes.Length));
        Magic.CopyTo(file);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), keyBytes.Length);
        keyBytes.CopyTo(file, 8);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(8 + keyBytes.Length), Fnv(file.AsSpan(16 + keyBytes.Length, length - 16 - keyBytes.Length)));
        try
        {
            if (bytesHeld is null)
            {
                Directory.CreateDirectory(dir);
                AtomicFile.RemoveStale(dir);
                bytesHeld = Held(dir).Sum(f => f.Length);
            }
            string path = PathOf(dir, key);
            long before = File.Exists(path) ? new FileInfo(path).Length : 0;
            AtomicFile.WriteAllBytes(path, file.AsSpan(0, length));
            bytesHeld += length - before;
            if (bytesHeld > MaxBytes) Trim(dir, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            Debug.LogWarning("pictures cannot be kept in " + dir + ", each start rasterises them again: " + e.Message);
        }
    }

    private static IEnumerable<FileInfo> Held(string dir) =>
        new DirectoryInfo(dir).EnumerateFiles("*.picture");

    /// <summary>Deletes the least lately used files until the folder holds three quarters of the limit.</summary>
    private static void Trim(string dir, string keep)
    {
        long held = 0;
        var files = Held(dir).OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        foreach (var f in files)
        {
            if (held + f.Length <= MaxBytes * 3 / 4 || f.FullName == keep)
            {
                held += f.Length;
                continue;
            }
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                held += f.Length;
            }
        }
        bytesHeld = held;
    }

    private static void Enqueue(Action job)
    {
        lock (work)
        {
            work.Enqueue(job);
            if (draining) return;
            draining = true;
            drained = Task.Run(Drain);
        }
    }

    private static void Drain()
    {
        while (true)
        {
            Action job;
            lock (work)
            {
                if (!work.TryDequeue(out job!))
                {
                    draining = false;
                    return;
                }
            }
            try
            {
                job();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A touch of a file deleted meanwhile, by another start's trim.
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning("a picture was not kept: " + e.Message);
            }
        }
    }

    /// <summary>Waits until what was handed to the worker is written.</summary>
    public static void Flush()
    {
        while (true)
        {
            Task pending;
            lock (work)
            {
                if (!draining) return;
                pending = drained;
            }
            pending.Wait();
        }
    }

    /// <summary>64-bit FNV-1a over the bytes eight at a time: a checksum, not a guard against forgery (the
    /// folder is the user's own).</summary>
    private static ulong Fnv(ReadOnlySpan<byte> bytes)
    {
        ulong hash = 14695981039346656037UL;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) hash = (hash ^ w) * 1099511628211UL;
        for (int i = words.Length * 8; i < bytes.Length; i++) hash = (hash ^ bytes[i]) * 1099511628211UL;
        return hash ^ (ulong)bytes.Length;
    }
}
