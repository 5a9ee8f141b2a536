using System.Runtime.CompilerServices;
using Raylib_cs;
using SkiaSharp;
using Svg.Skia;

namespace Quorvela.Engine.Desktop;

using Image = Raylib_cs.Image;

/// <summary>
/// Everything that needs the picture library (Skia and its SVG reader): rasterising art, decoding and encoding
/// pictures. Nothing outside names a type of those libraries, and every way in is kept out of its callers'
/// compiled code, so a run that finds its pictures kept on disk never loads them (see <see cref="PictureCache"/>).
/// Every way in waits for the warm-up first, so the library is never used from two threads at once.
/// </summary>
internal static class SkiaPictures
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

    /// <summary>True once the library is loaded and warm: using it then costs no set-up.</summary>
    public static bool Ready => warmUp is { IsCompleted: true };

    /// <summary>True once anything started loading the library.</summary>
    public static bool Started => warmUp is not null;

    /// <summary>Starts loading the library and compiling the SVG reader on a worker, which then runs
    /// <paramref name="then"/> (pictures wanted soon) before anything else may use the library; a second call
    /// does nothing.</summary>
    public static void StartWarmUp(Action? then = null)
    {
        if (warmUp is not null) return;
        lock (WARM_UP_ART)
            warmUp ??= Task.Run(() =>
            {
                WarmUp();
                warming = true;
                try
                {
                    then?.Invoke();
                }
                finally
                {
                    warming = false;
                }
            });
    }

    // True on the warm-up's own thread once the library is warm: what it does then must not wait for itself.
    [ThreadStatic] private static bool warming;

    /// <summary>Starts the warm-up if nothing has, and waits for it.</summary>
    public static void AwaitWarmUp()
    {
        StartWarmUp();
        if (!warming && !warmUp!.IsCompleted) warmUp.Wait();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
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

    /// <summary>Empties the library's own caches, if it was loaded: what they keep only speeds up a next
    /// rasterising of the same things, and pictures are rasterised once per size and kept as textures.</summary>
    public static void PurgeCaches()
    {
        if (!Started) return;
        AwaitWarmUp();
        Purge();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Purge() => SKGraphics.PurgeAllCaches();

    /// <summary>
    /// An SVG file rasterised whole at a pixel size, as RGBA pixels (not premultiplied) held by the returned
    /// owner until it is disposed; null (logged) when the file is not drawable.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static IDisposable? RasteriseFile(string file, int width, int height, out Image pixels)
    {
        pixels = default;
        using var document = Document.Open(file, null);
        if (document?.RasteriseBitmap(width, height, 0, 0, width, height, file) is not { } bitmap) return null;
        pixels = View(bitmap);
        return bitmap;
    }

    /// <summary>An SVG file rasterised whole at a pixel size and uploaded; its pixels are then given to
    /// <paramref name="keep"/>, which owns them. Null (logged) when the file is not drawable.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Texture2D? RasteriseFile(string file, int width, int height, Action<Image, IDisposable> keep)
    {
        if (RasteriseFile(file, width, height, out Image pixels) is not { } owner) return null;
        var texture = Pictures.Upload(pixels);
        keep(pixels, owner);
        return texture;
    }

    private static unsafe Image View(SKBitmap bitmap) => new()
    {
        Data = (void*)bitmap.GetPixels(),
        Width = bitmap.Width,
        Height = bitmap.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>Vector art parsed once (from a file or from markup) and rasterised whole or in parts.</summary>
    public sealed class Document : IDisposable
    {
        private readonly SKSvg svg;
        private readonly SKPicture picture;

        private Document(SKSvg svg, SKPicture picture)
        {
            this.svg = svg;
            this.picture = picture;
        }

        /// <summary>Parses vector art from a file or from markup; null (logged) when it is not drawable.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static Document? Open(string? file, string? markup)
        {
            AwaitWarmUp();
            var svg = new SKSvg();
            try
            {
                var picture = markup is not null ? svg.FromSvg(markup) : svg.Load(file!);
                if (picture is not null) return new Document(svg, picture);
                Debug.LogWarning("the picture " + (file ?? "in memory") + " cannot be drawn");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogWarning("the picture " + (file ?? "in memory") + " cannot be drawn: " + e.Message);
            }
            svg.Dispose();
            return null;
        }

        /// <summary>
        /// The part of the picture rasterised at <paramref name="fullWidth"/> × <paramref name="fullHeight"/>
        /// that starts at pixel (<paramref name="left"/>, <paramref name="top"/>) and is <paramref name="width"/>
        /// × <paramref name="height"/> large, uploaded: a whole picture, or one tile of a large one.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public Texture2D? Rasterise(int width, int height, int left, int top, int fullWidth, int fullHeight, string what)
        {
            using var bitmap = RasteriseBitmap(width, height, left, top, fullWidth, fullHeight, what);
            return bitmap is null ? null : Pictures.Upload(View(bitmap));
        }

        internal SKBitmap? RasteriseBitmap(int width, int height, int left, int top, int fullWidth, int fullHeight, string what)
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

        public void Dispose() => svg.Dispose();
    }

    /// <summary>Decodes PNG, JPEG, GIF, BMP or WebP, whatever the name says; null when it is none of them or
    /// has more than <paramref name="maxPixels"/> pixels (checked from the header, before any pixel is made).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, long maxPixels, int shrink = 1)
    {
        AwaitWarmUp();
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec is null) return null;
            var whole = codec.Info;
            if (whole.Width <= 0 || whole.Height <= 0 || (long)whole.Width * whole.Height > maxPixels) return null;
            // The codec gives the nearest size it can decode to (a JPEG's eighths); other formats stay whole.
            var size = shrink > 1 ? codec.GetScaledDimensions(1f / shrink) : new SKSizeI(whole.Width, whole.Height);
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            return Pictures.Upload(View(bitmap));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("a picture cannot be decoded: " + e.Message);
            return null;
        }
    }

    /// <summary>RGBA rows (read only) encoded; JPEG at quality 90. Safe on any thread.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static unsafe byte[]? Encode(byte[] pixels, int width, int height, PictureFormat format)
    {
        AwaitWarmUp();
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* rows = pixels)
        {
            using var pixmap = new SKPixmap(info, (nint)rows);
            using var data = pixmap.Encode(format == PictureFormat.Jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, 90);
            return data?.ToArray();
        }
    }
}
