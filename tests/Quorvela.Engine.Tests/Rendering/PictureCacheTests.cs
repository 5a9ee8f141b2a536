/*
 * Checks the on-disk picture cache by writing pixels under a key, waiting for its worker, and
 * reading them back through the same key. Each test gets its own temporary folder, set in the
 * constructor and removed in Dispose, because the cache's folder and size bound are static and
 * would carry over into the next test. Keep writes and flushes, Read copies the decoded pixels
 * out, and Noise and Art supply the input. Warnings are gathered from the debug log, so a test can
 * count what the cache reports.
 */
using System.Runtime.InteropServices;
using Quorvela.Engine.Desktop;
using Quorvela.Testing;
using Raylib_cs;

namespace Quorvela.Engine.Tests.Rendering;

/// <summary>
/// Pictures kept on disk between starts, read back by the window library's own decoder: exactly the pixels
/// that were rasterised, never those of art that changed since, and a damaged or unwritable folder costs only
/// a rasterising again.
/// </summary>
public sealed class PictureCacheTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-picture-cache-").FullName;
    private readonly List<string> warnings = [];

    public PictureCacheTests()
    {
        PictureCache.Folder = Path.Combine(folder, "pictures");
        Debug.LineWritten += Listen;
    }

    public void Dispose()
    {
        // Flushing comes first, so that the worker has nothing left to write when the folder is
        // unset and deleted.
        PictureCache.Flush();
        PictureCache.Folder = null;
        // Undoes the bound of 100,000 bytes that one test sets; 64L << 20 is 67,108,864 bytes.
        PictureCache.MaxBytes = 64L << 20;
        Debug.LineWritten -= Listen;
        Directory.Delete(folder, recursive: true);
    }

    private void Listen(LogLevel level, string line)
    {
        // A line may arrive from the cache's worker as well as from the test's thread, hence the
        // lock.
        if (level == LogLevel.Warning) lock (warnings) warnings.Add(line);
    }

    /// <summary>Managed pixels pinned until the cache's worker has written them.</summary>
    private sealed class Pinned(byte[] bytes) : IDisposable
    {
        /// <summary>
        /// Must not be readonly: GCHandle is a struct, so Free would clear a copy and Released
        /// would stay false after Dispose.
        /// </summary>
        private GCHandle handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        public nint Address => handle.AddrOfPinnedObject();
        public bool Released => !handle.IsAllocated;
        public void Dispose() => handle.Free();
    }

    /// <summary>
    /// Ownership of the pin passes to the cache, which disposes it when done with the pixels. Flush
    /// waits for that, so the assertion holds on return, and it must hold for a failed write too.
    /// </summary>
    private static void Keep(string key, byte[] rgba, int width, int height)
    {
        var pinned = new Pinned(rgba);
        PictureCache.Write(key, pinned.Address, width, height, pinned);
        PictureCache.Flush();
        Assert.True(pinned.Released);
    }

    /// <summary>
    /// Null means the cache gave no picture for the key. The pixels are copied before the finally
    /// block frees the native image, at four bytes each, so the image must really be width by
    /// height in RGBA.
    /// </summary>
    private static unsafe byte[]? Read(string key, int width, int height)
    {
        if (PictureCache.TryRead(key, width, height) is not { } image) return null;
        try
        {
            return new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run. From the second pixel to the middle, a byte
    /// differs from the same channel one pixel earlier by -3 to 3, wrapping at 256; the last
    /// quarter is all 17. A 1 by 1 picture has 4 bytes, so the loop does nothing and only byte 3
    /// becomes 17.
    /// </summary>
    private static byte[] Noise(int width, int height, int seed, bool alpha)
    {
        var bytes = new byte[width * height * 4];
        new Random(seed).NextBytes(bytes);
        if (!alpha) for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        // Rows of near neighbours and long runs, so every kind of step the format has is taken.
        for (int i = 4; i < bytes.Length / 2; i++) bytes[i] = (byte)(bytes[i - 4] + (i % 7) - 3);
        bytes.AsSpan(bytes.Length * 3 / 4).Fill(17);
        return bytes;
    }

    private string Art(string content)
    {
        string file = Path.Combine(folder, "art.svg");
        File.WriteAllText(file, content);
        return file;
    }

    private const string Square = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="10" height="10" fill="#f80"/></svg>""";

    public static TheoryData<string, int, int> Pictures => new()
    {
        { "art/Intro/Background.svg", 362, 204 },
        { "art/Intro/Mascot.svg", 181, 181 },
        { "noise", 97, 61 },
        { "noise, opaque", 64, 3 },
        { "noise", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void AKeptPictureComesBackPixelForPixel(string what, int width, int height)
    {
        byte[] rgba;
        if (what.EndsWith(".svg", StringComparison.Ordinal))
        {
            string file = Path.Combine(Repository.Root, "src", "Quorvela", "content", what);
            using var owner = SkiaPictures.RasteriseFile(file, width, height, out var pixels);
            Assert.NotNull(owner);
            rgba = new ReadOnlySpan<byte>(pixels.Data, width * height * 4).ToArray();
            // A value strictly between 0 and 255 shows that the art was really drawn; a blank
            // picture would also come back equal.
            Assert.Contains(rgba, b => b is not 0 and not 255);
        }
        else rgba = Noise(width, height, width * height, alpha: !what.Contains("opaque"));
        string key = "test\n" + what + "\n" + width + "x" + height;
        // Nothing is kept under this key yet, so the later hit can come only from Keep.
        Assert.Null(Read(key, width, height));
        Keep(key, rgba, width, height);
        Assert.Equal(rgba, Read(key, width, height));
        Assert.Empty(warnings);
    }

    [Fact]
    public void ChangedArtOrAnotherSizeIsNeverServedTheOldPixels()
    {
        string file = Art(Square);
        string key = PictureCache.KeyOf(file, 8, 8)!;
        var pixels = Noise(8, 8, 1, alpha: true);
        Keep(key, pixels, 8, 8);
        Assert.Equal(key, PictureCache.KeyOf(file, 8, 8));
        Assert.Equal(pixels, Read(key, 8, 8));

        Assert.NotEqual(key, PictureCache.KeyOf(file, 8, 9));
        var time = File.GetLastWriteTimeUtc(file);
        // Written again as it was, the same picture; changed at the same length and its time put back, another.
        File.WriteAllText(file, Square);
        Assert.Equal(key, PictureCache.KeyOf(file, 8, 8));
        File.WriteAllText(file, Square.Replace("#f80", "#08f"));
        File.SetLastWriteTimeUtc(file, time);
        Assert.NotEqual(key, PictureCache.KeyOf(file, 8, 8));
        File.WriteAllText(file, Square.Replace("#f80", "#0088ff"));
        Assert.NotEqual(key, PictureCache.KeyOf(file, 8, 8));
        // The new key has no picture of its own, and the old one's pixels are not given in its
        // place.
        Assert.Null(Read(PictureCache.KeyOf(file, 8, 8)!, 8, 8));
        File.Delete(file);
        // Art that is missing has no key, and asking for one does not throw.
        Assert.Null(PictureCache.KeyOf(file, 8, 8));
    }

    public static TheoryData<string> Damages => ["cut in half", "cut to its header", "empty", "a pixel byte flipped", "the key changed", "another picture's file"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedKeptPictureIsSaidOnceDeletedAndMadeAgain(string damage)
    {
        const string key = "test\ndamaged";
        var pixels = Noise(40, 30, 2, alpha: true);
        Keep(key, pixels, 40, 30);
        string path = Directory.GetFiles(PictureCache.Folder!).Single();
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut in half": bytes = bytes[..(bytes.Length / 2)]; break;
            case "cut to its header": bytes = bytes[..10]; break;
            case "empty": bytes = []; break;
            case "a pixel byte flipped": bytes[bytes.Length - 100] ^= 0x10; break;
            case "the key changed": bytes[10] ^= 0x01; break;
            case "another picture's file":
                // The first file goes so that Single finds the other one, which then takes its
                // name. Size and pixels are equal in both, so only the key can tell that the file
                // does not belong here.
                File.Delete(path);
                Keep("test\nanother", pixels, 40, 30);
                File.Move(Directory.GetFiles(PictureCache.Folder!).Single(), path);
                bytes = File.ReadAllBytes(path);
                break;
        }
        File.WriteAllBytes(path, bytes);
        Assert.Null(Read(key, 40, 30));
        // The failed read itself removes the file, before anything is kept again.
        Assert.False(File.Exists(path));
        Assert.Single(warnings, w => w.Contains("is damaged", StringComparison.Ordinal));

        Keep(key, pixels, 40, 30);
        Assert.Equal(pixels, Read(key, 40, 30));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenKeepsNothingAndSaysSoOnce()
    {
        // A plain file stands where a parent folder would be needed, so the pictures folder cannot
        // be created.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        PictureCache.Folder = Path.Combine(blocker, "pictures");
        var pixels = Noise(4, 4, 3, alpha: true);
        Keep("test\none", pixels, 4, 4);
        Keep("test\ntwo", pixels, 4, 4);
        Assert.Null(Read("test\none", 4, 4));
        Assert.Single(warnings, w => w.Contains("cannot be kept", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFolderKeepsUnderItsBoundAndLetsTheLeastLatelyUsedGo()
    {
        PictureCache.MaxBytes = 100_000;
        var pixels = Noise(64, 64, 4, alpha: true);
        Keep("test\n0", pixels, 64, 64);
        long one = new DirectoryInfo(PictureCache.Folder!).EnumerateFiles().Single().Length;
        for (int i = 1; i < 12; i++)
        {
            // Spaces the pictures in time, so that their order of last use can be told apart.
            Thread.Sleep(5);
            Keep("test\n" + i, pixels, 64, 64);
            // The first stays in use: each read marks it.
            Assert.NotNull(Read("test\n0", 64, 64));
            PictureCache.Flush();
        }
        Assert.True(Directory.GetFiles(PictureCache.Folder!).Sum(f => new FileInfo(f).Length) <= PictureCache.MaxBytes);
        // Guards against dropping too much: with files of 10,000 bytes, 75,000 / 10,000 - 1 asks
        // for at least 6 left.
        Assert.True(Directory.GetFiles(PictureCache.Folder!).Length >= PictureCache.MaxBytes * 3 / 4 / one - 1);
        Assert.NotNull(Read("test\n0", 64, 64));
        Assert.NotNull(Read("test\n11", 64, 64));
        // Picture 1 is the oldest that was not read after its writing; picture 0 is older but was
        // read in each round.
        Assert.Null(Read("test\n1", 64, 64));
    }
}
