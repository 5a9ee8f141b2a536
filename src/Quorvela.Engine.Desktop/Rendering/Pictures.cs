using Raylib_cs;

namespace Quorvela.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// Turns SVG art and encoded pictures into textures. Art rasterised once is read back from the disk
/// (<see cref="PictureCache"/>); only what is not kept there needs the picture library
/// (<see cref="SkiaPictures"/>), which is then loaded on a worker, so a start whose pictures are all kept never
/// loads it.
/// </summary>
internal static class Pictures
{
    /// <summary>The file in the state folder that lists the pictures the last start's first frame rasterised
    /// ("width height file") and the font sizes it drew ("font size").</summary>
    public const string FIRST_FRAME_RECORD = "first-frame.pictures";

    /// <summary>The folder beside the app that holds the pictures its package was built with, and their record
    /// (paths from the app's folder) for a start that has none of its own.</summary>
    public const string SHIPPED_FOLDER = "pictures";

    // At most this many pictures, none larger than this, are made ahead from the record.
    private const int MaxAhead = 16, MaxAheadSide = 4096;

    /// <summary>A picture made ahead: its pixels, and what holds them (null: the window library's memory).</summary>
    private readonly record struct Ahead(Image pixels, IDisposable? owner, string? key);

    private static Task? readingAhead;
    private static readonly Dictionary<(string file, int width, int height), Ahead> ahead = [];
    private static List<(string file, int width, int height)>? firstFrame = [];
    private static string? recordFile;
    private static int madeAhead;

    /// <summary>
    /// Started when the window is being opened, on a worker: the pictures the last start's first frame
    /// rasterised (as recorded in <paramref name="stateFolder"/>) are read from the kept pictures in
    /// <paramref name="cacheFolder"/>, at the same sizes. Those not kept, or all on a start with no record (a
    /// first start ever), need the picture library: it is loaded and warmed up on a worker then, beside the
    /// window's own making, and those pictures rasterised there.
    /// </summary>
    public static void StartWarmUp(string? stateFolder = null, string? cacheFolder = null)
    {
        if (readingAhead is not null) return;
        recordFile = stateFolder is null ? null : Path.Combine(stateFolder, FIRST_FRAME_RECORD);
        PictureCache.Folder = cacheFolder;
        string shipped = Path.Combine(AppContext.BaseDirectory, SHIPPED_FOLDER);
        PictureCache.Shipped = cacheFolder is not null && Directory.Exists(shipped) ? shipped : null;
        readingAhead = Task.Run(ReadAhead);
    }

    private static void ReadAhead()
    {
        var record = ReadRecord(out var fontSizes);
        FontAtlas.StartAhead(null, fontSizes);
        if (record is not { Count: > 0 })
        {
            SkiaPictures.StartWarmUp();
            return;
        }
        var missing = new List<(string file, int width, int height, string? key)>();
        foreach (var (file, w, h) in record)
        {
            string? key = PictureCache.KeyOf(file, w, h);
            if (PictureCache.TryRead(key, w, h) is { } image) ahead[(file, w, h)] = new Ahead(image, null, null);
            else missing.Add((file, w, h, key));
        }
        madeAhead = ahead.Count;
        if (missing.Count == 0) return;
        SkiaPictures.StartWarmUp(() =>
        {
            foreach (var (file, w, h, key) in missing)
                if (SkiaPictures.RasteriseFile(file, w, h, out var pixels) is { } owner) ahead[(file, w, h)] = new Ahead(pixels, owner, key);
            madeAhead = ahead.Count;
        });
    }

    /// <summary>The record's pictures, or null when there is none; only the app's own art, at a sane size,
    /// is taken from it.</summary>
    private static List<(string file, int width, int height)>? ReadRecord(out List<int> fontSizes)
    {
        fontSizes = [];
        if (recordFile is null) return null;
        string[] lines;
        try
        {
            string? file = File.Exists(recordFile) ? recordFile
                : PictureCache.Shipped is { } shipped && File.Exists(Path.Combine(shipped, FIRST_FRAME_RECORD)) ? Path.Combine(shipped, FIRST_FRAME_RECORD)
                : null;
            if (file is null) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the first frame's pictures cannot be read ahead: " + e.Message);
            return null;
        }
        string content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content")) + Path.DirectorySeparatorChar;
        foreach (string line in lines)
            if (line.StartsWith(FONT_LINE, StringComparison.Ordinal) && int.TryParse(line.AsSpan(FONT_LINE.Length), out int size) && size is > 0 and <= 256)
                fontSizes.Add(size);
        var taken = new List<(string, int, int)>();
        foreach (string line in lines.Where(l => !l.StartsWith(FONT_LINE, StringComparison.Ordinal)).Take(MaxAhead))
        {
            // "width height file"
            var parts = line.Split(' ', 3);
            if (parts.Length != 3 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)
                || w is < 1 or > MaxAheadSide || h is < 1 or > MaxAheadSide) continue;
            string file = Path.IsPathRooted(parts[2]) ? parts[2] : Path.Combine(AppContext.BaseDirectory, parts[2]);
            if (!Path.GetFullPath(file).StartsWith(content, StringComparison.Ordinal) || !file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || !File.Exists(file)) continue;
            taken.Add((file, w, h));
        }
        return taken;
    }

    /// <summary>Waits for the pictures made ahead: those read back, and those the library rasterises.</summary>
    private static void AwaitAhead()
    {
        if (readingAhead is { IsCompleted: false } pending) pending.Wait();
        if (firstFrame is not null && SkiaPictures.Started) SkiaPictures.AwaitWarmUp();
    }

    private const string FONT_LINE = "font ";

    /// <summary>After the first frame: what it rasterised (its pictures and <paramref name="fontSizes"/>) is
    /// recorded for the next start, and pictures made ahead that it did not take are let go.</summary>
    public static void FirstFrameShown(IReadOnlyList<int> fontSizes)
    {
        if (firstFrame is null) return;
        AwaitAhead();
        var made = firstFrame;
        firstFrame = null;
        if (madeAhead > 0) Debug.Log($"the first frame took {madeAhead - ahead.Count} of the {madeAhead} pictures rasterised ahead");
        foreach (var ((_, w, h), early) in ahead) Release(early, w, h);
        ahead.Clear();
        if (recordFile is null) return;
        string record = string.Concat(made.Select(p => $"{p.width} {p.height} {p.file}\n").Concat(fontSizes.Select(size => FONT_LINE + size + "\n")));
        try
        {
            if (File.Exists(recordFile) && File.ReadAllText(recordFile) == record) return;
            AtomicFile.WriteAllBytes(recordFile, System.Text.Encoding.UTF8.GetBytes(record));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the first frame's pictures cannot be recorded: " + e.Message);
        }
    }

    /// <summary>Lets go of a picture made ahead; one the library rasterised is kept on disk first.</summary>
    private static unsafe void Release(Ahead early, int width, int height)
    {
        if (early.owner is { } owner) PictureCache.Write(early.key, (nint)early.pixels.Data, width, height, owner);
        else Raylib.UnloadImage(early.pixels);
    }

    /// <summary>Empties the picture library's own caches, if it was loaded.</summary>
    public static void PurgeCaches() => SkiaPictures.PurgeCaches();

    /// <summary>True when the picture library can be used at once (the first frame waits for it); else its
    /// loading starts on a worker, and what needs it is to be asked for again in a later frame.</summary>
    public static bool LibraryAtHand()
    {
        if (SkiaPictures.Ready || firstFrame is not null) return true;
        SkiaPictures.StartWarmUp();
        return false;
    }

    /// <summary>
    /// Renders an SVG at a pixel size: the picture made ahead, else the one kept on disk, else rasterised
    /// (and kept). False when the picture library is needed and not loaded yet: it is being loaded on a worker
    /// and the picture is to be asked for again in a later frame. The first frame waits for it instead.
    /// <paramref name="texture"/> is null (logged) when the file is not drawable.
    /// </summary>
    public static unsafe bool RasteriseSvg(string file, int width, int height, out Texture2D? texture)
    {
        AwaitAhead();
        texture = null;
        if (ahead.Remove((file, width, height), out var early))
        {
            texture = Upload(early.pixels);
            Release(early, width, height);
        }
        else
        {
            string? key = PictureCache.KeyOf(file, width, height);
            if (PictureCache.TryRead(key, width, height) is { } image)
            {
                texture = Upload(image);
                Raylib.UnloadImage(image);
            }
            else if (!LibraryAtHand()) return false;
            else texture = SkiaPictures.RasteriseFile(file, width, height, (pixels, owner) => PictureCache.Write(key, (nint)pixels.Data, width, height, owner));
        }
        firstFrame?.Add((file, width, height));
        return true;
    }

    /// <summary>Decodes PNG, JPEG, GIF, BMP or WebP, whatever the name says; null when it is none of them or
    /// has more than <paramref name="maxPixels"/> pixels (checked from the header, before any pixel is made).</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, long maxPixels = IPlatform.MAX_PICTURE_PIXELS, int shrink = 1)
    {
        if (bytes.Length == 0) return null;
        AwaitAhead();
        return SkiaPictures.Decode(bytes, maxPixels, shrink);
    }

    public static Texture2D? LoadFile(string file)
    {
        try
        {
            return Decode(File.ReadAllBytes(file));
        }
        catch (IOException e)
        {
            Debug.LogWarning("the picture " + file + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>Uploads RGBA pixels (which stay the caller's).</summary>
    public static Texture2D Upload(Image pixels)
    {
        // Pictures are rasterised at the size they are drawn, so plain bilinear filtering is enough; mipmaps
        // would only cost upload time in software GL.
        var texture = Raylib.LoadTextureFromImage(pixels);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        lastOpaqueUpload = texture.Id != 0 && AllOpaque(pixels) ? texture.Id : 0;
        return texture;
    }

    private static uint lastOpaqueUpload;

    /// <summary>The texture was the last one uploaded and every pixel of it has full alpha. Asked at once after the
    /// upload: a texture's name is used again once it is let go.</summary>
    public static bool UploadedOpaque(Texture2D texture) => texture.Id != 0 && texture.Id == lastOpaqueUpload;

    private static unsafe bool AllOpaque(Image pixels)
    {
        if (pixels.Format != PixelFormat.UncompressedR8G8B8A8 || pixels.Data == null || pixels.Width <= 0 || pixels.Height <= 0) return false;
        // R, G, B, A bytes: alpha is each pixel's top byte.
        var all = new ReadOnlySpan<uint>(pixels.Data, pixels.Width * pixels.Height);
        var alpha = new System.Numerics.Vector<uint>(0xff000000u);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= all.Length; i += System.Numerics.Vector<uint>.Count)
            if (!System.Numerics.Vector.EqualsAll(new System.Numerics.Vector<uint>(all[i..]) & alpha, alpha)) return false;
        for (; i < all.Length; i++)
            if ((all[i] & 0xff000000u) != 0xff000000u) return false;
        return true;
    }

    /// <summary>Writes the frame just drawn (the back buffer) to PNG or JPEG by the file's extension. Only the
    /// reading of the pixels holds the frame; encoding a window-sized picture took longer than a frame.</summary>
    public static Task<bool> SaveScreen(string path)
    {
        bool jpeg = path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
        return EncodeScreen(jpeg ? PictureFormat.Jpeg : PictureFormat.Png).ContinueWith(encoded =>
        {
            if (encoded.Result is not { } data) return false;
            try
            {
                AtomicFile.WriteAllBytes(path, data);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("the screenshot " + path + " cannot be written: " + e.Message);
                return false;
            }
        }, TaskScheduler.Default);
    }

    /// <summary>The frame just drawn (the back buffer), read now and encoded on a worker; JPEG at quality 90.</summary>
    public static unsafe Task<byte[]?> EncodeScreen(PictureFormat format)
    {
        // What was drawn is still in the batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte[] pixels;
        int width = image.Width, height = image.Height;
        try
        {
            if (image.Data == null || width <= 0 || height <= 0) return Task.FromResult<byte[]?>(null);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            pixels = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return Task.Run(() => SkiaPictures.Encode(pixels, width, height, format));
    }
}
