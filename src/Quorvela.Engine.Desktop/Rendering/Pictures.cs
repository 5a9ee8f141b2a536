using Raylib_cs;
using SkiaSharp;
using Svg.Skia;

namespace Quorvela.Engine.Desktop;

/// <summary>Turns SVG art and encoded pictures into textures (Skia decodes and rasterises; Raylib uploads).</summary>
internal static class Pictures
{
    /// <summary>The kinds of element the art is made of, small: what the first real picture would otherwise
    /// pay for on the main thread.</summary>
    private const string WARM_UP_ART = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 64 64">
          <defs><linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#7cc8f5"/><stop offset="1" stop-color="#dcf3ff"/></linearGradient>
          <radialGradient id="b"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#fff" stop-opacity="0"/></radialGradient>
          <clipPath id="c"><rect width="64" height="32"/></clipPath></defs>
          <rect width="64" height="64" rx="8" fill="url(#a)"/>
          <g transform="translate(8 8) scale(0.5)" opacity="0.9" clip-path="url(#c)">
            <path d="M0 0 C10 20 30 20 40 0 Q50 -10 60 0 L60 40 Z" fill="#ffe27a" stroke="#1d2b53" stroke-width="3" stroke-linejoin="round"/>
            <circle cx="30" cy="30" r="12" fill="url(#b)"/><ellipse cx="20" cy="40" rx="8" ry="4" fill="#1d2b53" fill-opacity="0.2"/>
            <polygon points="0,0 10,0 5,8" fill="#f66"/>
          </g>
        </svg>
        """;

    private static Task? warmUp;

    /// <summary>The file in the state folder that lists the pictures the last start's first frame rasterised.</summary>
    public const string FIRST_FRAME_RECORD = "first-frame.pictures";

    // At most this many pictures, none larger than this, are rasterised ahead from the record.
    private const int MaxAhead = 16, MaxAheadSide = 4096;

    private static readonly Dictionary<(string file, int width, int height), SKBitmap> ahead = [];
    private static List<(string file, int width, int height)>? firstFrame = [];
    private static string? recordFile;
    private static int madeAhead;

    /// <summary>
    /// Loading Skia and compiling the SVG reader cost the first picture more than a tenth of a second: started
    /// when the window is being opened, on a worker, that time passes beside the window's own making. The
    /// pictures the last start's first frame rasterised (as recorded in <paramref name="stateFolder"/>) are
    /// rasterised on the same worker then, at the same sizes. Every use of Skia here waits for it first, so
    /// the two never run at once.
    /// </summary>
    public static void StartWarmUp(string? stateFolder = null)
    {
        recordFile = stateFolder is null ? null : Path.Combine(stateFolder, FIRST_FRAME_RECORD);
        warmUp ??= Task.Run(() =>
        {
            WarmUp();
            RasteriseAhead();
        });
    }

    private static void RasteriseAhead()
    {
        if (recordFile is null) return;
        string[] lines;
        try
        {
            if (!File.Exists(recordFile)) return;
            lines = File.ReadAllLines(recordFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the first frame's pictures cannot be read ahead: " + e.Message);
            return;
        }
        string content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "content")) + Path.DirectorySeparatorChar;
        foreach (string line in lines.Take(MaxAhead))
        {
            // "width height file"; only the app's own art, at a sane size, is taken from the record.
            var parts = line.Split(' ', 3);
            if (parts.Length != 3 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)
                || w is < 1 or > MaxAheadSide || h is < 1 or > MaxAheadSide) continue;
            string file = parts[2];
            if (!Path.GetFullPath(file).StartsWith(content, StringComparison.Ordinal) || !file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) || !File.Exists(file)) continue;
            using var svg = new SKSvg();
            if (LoadNow(svg, file, null) is { } picture && RasteriseNow(picture, w, h, 0, 0, w, h, file) is { } bitmap)
                ahead[(file, w, h)] = bitmap;
            madeAhead = ahead.Count;
        }
    }

    /// <summary>After the first frame: what it rasterised is recorded for the next start, and pictures made
    /// ahead that it did not take are let go.</summary>
    public static void FirstFrameShown()
    {
        if (firstFrame is null) return;
        var made = firstFrame;
        firstFrame = null;
        AwaitWarmUp();
        if (madeAhead > 0) Debug.Log($"the first frame took {madeAhead - ahead.Count} of the {madeAhead} pictures rasterised ahead");
        foreach (var bitmap in ahead.Values) bitmap.Dispose();
        ahead.Clear();
        if (recordFile is null) return;
        string record = string.Concat(made.Select(p => $"{p.width} {p.height} {p.file}\n"));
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

    private static void WarmUp()
    {
        try
        {
            using var svg = new SKSvg();
            if (svg.FromSvg(WARM_UP_ART) is not { } picture) return;
            using var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            using var canvas = new SKCanvas(bitmap);
            canvas.DrawPicture(picture);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("the picture library did not warm up: " + e.Message);
        }
    }

    private static void AwaitWarmUp()
    {
        if (warmUp is { IsCompleted: false } pending) pending.Wait();
    }

    /// <summary>Empties Skia's own caches: what they keep only speeds up a next rasterising of the same
    /// things, and pictures are rasterised once per size and kept as textures.</summary>
    public static void PurgeCaches()
    {
        AwaitWarmUp();
        SKGraphics.PurgeAllCaches();
    }

    /// <summary>Renders an SVG at a pixel size; null (logged) when the file is not drawable.</summary>
    public static Texture2D? RasteriseSvg(string file, int width, int height)
    {
        AwaitWarmUp();
        firstFrame?.Add((file, width, height));
        if (ahead.Remove((file, width, height), out var early))
        {
            using (early) return Upload(early);
        }
        using var svg = new SKSvg();
        var picture = Load(svg, file, markup: null);
        return picture is null ? null : Rasterise(picture, width, height, 0, 0, width, height, file);
    }

    /// <summary>Parses vector art from a file or from markup; null (logged) when it is not drawable. The
    /// picture lives as long as <paramref name="svg"/>.</summary>
    public static SKPicture? Load(SKSvg svg, string? file, string? markup)
    {
        AwaitWarmUp();
        return LoadNow(svg, file, markup);
    }

    private static SKPicture? LoadNow(SKSvg svg, string? file, string? markup)
    {
        try
        {
            var picture = markup is not null ? svg.FromSvg(markup) : svg.Load(file!);
            if (picture is null) Debug.LogWarning("the picture " + (file ?? "in memory") + " cannot be drawn");
            return picture;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("the picture " + (file ?? "in memory") + " cannot be drawn: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The part of a picture rasterised at <paramref name="fullWidth"/> × <paramref name="fullHeight"/> that
    /// starts at pixel (<paramref name="left"/>, <paramref name="top"/>) and is <paramref name="width"/> ×
    /// <paramref name="height"/> large: a whole picture, or one tile of a large one.
    /// </summary>
    public static Texture2D? Rasterise(SKPicture picture, int width, int height, int left, int top, int fullWidth, int fullHeight, string what)
    {
        AwaitWarmUp();
        using var bitmap = RasteriseNow(picture, width, height, left, top, fullWidth, fullHeight, what);
        return bitmap is null ? null : Upload(bitmap);
    }

    private static SKBitmap? RasteriseNow(SKPicture picture, int width, int height, int left, int top, int fullWidth, int fullHeight, string what)
    {
        SKBitmap? bitmap = null;
        try
        {
            var bounds = picture.CullRect;
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Translate(-left, -top);
                if (bounds.Width > 0 && bounds.Height > 0)
                {
                    canvas.Scale(fullWidth / bounds.Width, fullHeight / bounds.Height);
                    canvas.Translate(-bounds.Left, -bounds.Top);
                }
                canvas.DrawPicture(picture);
            }
            return bitmap;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            bitmap?.Dispose();
            Debug.LogWarning("the picture " + what + " cannot be drawn: " + e.Message);
            return null;
        }
    }

    /// <summary>Decodes PNG, JPEG, GIF, BMP or WebP, whatever the name says; null when it is none of them or
    /// has more than <paramref name="maxPixels"/> pixels (checked from the header, before any pixel is made).</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, long maxPixels = IPlatform.MAX_PICTURE_PIXELS)
    {
        if (bytes.Length == 0) return null;
        AwaitWarmUp();
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) return null;
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > maxPixels) return null;
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            return Upload(bitmap);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("a picture cannot be decoded: " + e.Message);
            return null;
        }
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

    private static unsafe Texture2D Upload(SKBitmap bitmap)
    {
        var image = new Raylib_cs.Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Pictures are rasterised at the size they are drawn, so plain bilinear filtering is enough; mipmaps
        // would only cost upload time in software GL.
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Writes the frame just drawn (the back buffer) to PNG or JPEG by the file's extension.</summary>
    public static bool SaveScreen(string path)
    {
        bool jpeg = path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase);
        if (EncodeScreen(jpeg ? PictureFormat.Jpeg : PictureFormat.Png) is not { } data) return false;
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
    }

    /// <summary>The frame just drawn (the back buffer), encoded; JPEG at quality 90.</summary>
    public static unsafe byte[]? EncodeScreen(PictureFormat format)
    {
        // What was drawn is still in the batch until it is flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var pixmap = new SKPixmap(info, (nint)image.Data);
            using var data = pixmap.Encode(format == PictureFormat.Jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 90);
            return data?.ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
