namespace Quorvela.Engine;

/// <summary>What the app asks of the system around it. The desktop layer serves it; tests use a recording fake.</summary>
public interface IPlatform
{
    void SetRunInBackground(bool value);

    /// <summary>Best effort: keeps the screen from dimming or locking while the app runs.</summary>
    void SetScreenSleep(bool allowSleep);

    /// <summary>Starts the browser on an address already checked to be absolute http or https.</summary>
    void OpenBrowser(Uri address);

    /// <summary>The most pixels a decoded picture may have unless the caller asks for fewer (4000 × 4000).</summary>
    const long MAX_PICTURE_PIXELS = 16_000_000;

    /// <summary>Decodes PNG, JPEG, GIF, BMP or WebP (sniffed from the bytes); null when it is not a picture or
    /// has more than <paramref name="maxPixels"/> pixels. A JPEG is decoded at 1/<paramref name="shrink"/> of its
    /// size (1, 2, 4 or 8), which costs a fraction of a whole decode; other formats come whole.</summary>
    Texture? DecodeImage(ReadOnlySpan<byte> bytes, long maxPixels = MAX_PICTURE_PIXELS, int shrink = 1);

    /// <summary>Writes the frame just drawn to a PNG or JPEG file; called at the end of the frame, which only
    /// reads the pixels: the encoding and the write finish on a worker.</summary>
    Task<bool> SaveScreenshot(string path);

    /// <summary>The frame just drawn, encoded; null when it cannot be read. Called at the end of the frame, which
    /// only reads the pixels: the encoding finishes on a worker.</summary>
    Task<byte[]?> EncodeScreen(PictureFormat format);

    void ToggleFullscreen();

    void Quit();
}

/// <summary>The headless platform: records requests, decodes only picture sizes, quits by flag.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool RunInBackground { get; private set; }
    public bool? ScreenSleepAllowed { get; private set; }
    public List<Uri> OpenedAddresses { get; } = [];
    public List<string> Screenshots { get; } = [];
    public bool QuitRequested { get; private set; }

    public void SetRunInBackground(bool value) => RunInBackground = value;
    public void SetScreenSleep(bool allowSleep) => ScreenSleepAllowed = allowSleep;
    public void OpenBrowser(Uri address) => OpenedAddresses.Add(address);
    public void ToggleFullscreen() { }
    public void Quit() => QuitRequested = true;

    /// <summary>When set, a capture writes a small picture file of the screen's size (a PNG header, which is all
    /// that <see cref="DecodeImage"/> reads), as the desktop writes the real frame.</summary>
    public bool CaptureWrites { get; set; }

    public Task<bool> SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        if (!CaptureWrites) return Task.FromResult(false);
        var host = GameHost.Current;
        Span<byte> png = stackalloc byte[33];
        ReadOnlySpan<byte> head = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        head.CopyTo(png);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png[16..], host.ScreenWidth);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png[20..], host.ScreenHeight);
        png[24] = 8;
        png[25] = 2;
        AtomicFile.WriteAllBytes(path, png);
        return Task.FromResult(true);
    }

    /// <summary>The headless screen has no pixels: a capture is a picture header of the screen's size (a JPEG
    /// start of frame, or a PNG header), which is all that <see cref="DecodeImage"/> reads.</summary>
    public Task<byte[]?> EncodeScreen(PictureFormat format) => Task.FromResult<byte[]?>(ScreenHeader(format));

    private static byte[] ScreenHeader(PictureFormat format)
    {
        var host = GameHost.Current;
        int w = host.ScreenWidth, h = host.ScreenHeight;
        if (format == PictureFormat.Png)
        {
            var png = new byte[33];
            ReadOnlySpan<byte> head = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
            head.CopyTo(png);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
            png[24] = 8;
            png[25] = 2;
            return png;
        }
        // Start of image, a baseline start of frame (8 bits, height, width, 3 components), end of image.
        return [0xFF, 0xD8, 0xFF, 0xC0, 0, 17, 8, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9];
    }

    public Texture? DecodeImage(ReadOnlySpan<byte> bytes, long maxPixels = IPlatform.MAX_PICTURE_PIXELS, int shrink = 1)
    {
        if (!PictureHeader.TryReadSize(bytes, out int w, out int h) || (long)w * h > maxPixels) return null;
        // A JPEG's scaled decode rounds its sides up.
        if (bytes[0] == 0xFF && shrink > 1) (w, h) = ((w + shrink - 1) / shrink, (h + shrink - 1) / shrink);
        return new HeadlessTexture(w, h);
    }
}

/// <summary>Reads a picture's size from its header without decoding it.</summary>
public static class PictureHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G')
        {
            width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b[16..]);
            height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b[20..]);
            return width > 0 && height > 0;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            // JPEG: walk the segments to the first start-of-frame.
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                byte marker = b[i + 1];
                int len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}

/// <summary>Process-wide options the app sets at start-up, after the usual engine names.</summary>
public static class Application
{
    public static bool runInBackground
    {
        get => runInBackgroundValue;
        set
        {
            runInBackgroundValue = value;
            GameHost.Current.Platform.SetRunInBackground(value);
        }
    }

    private static bool runInBackgroundValue;

    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    public static string persistentDataPath => AppFolders.PersistentDataPath;

    /// <summary>True for the addresses <see cref="OpenURL"/> opens: absolute http or https.</summary>
    public static bool CanOpenURL(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens an outside address in the browser: only absolute http or https; anything else is refused and logged.</summary>
    public static bool OpenURL(string address)
    {
        if (!CanOpenURL(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            Debug.LogWarning("refused to open a non-web address: " + address);
            return false;
        }
        GameHost.Current.Platform.OpenBrowser(uri);
        return true;
    }

    public static void Quit() => GameHost.Current.Platform.Quit();
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class Screen
{
    public static int width => GameHost.Current.ScreenWidth;
    public static int height => GameHost.Current.ScreenHeight;

    public static int sleepTimeout
    {
        get => sleepTimeoutValue;
        set
        {
            sleepTimeoutValue = value;
            GameHost.Current.Platform.SetScreenSleep(value != SleepTimeout.NeverSleep);
        }
    }

    private static int sleepTimeoutValue = SleepTimeout.SystemSetting;
}
