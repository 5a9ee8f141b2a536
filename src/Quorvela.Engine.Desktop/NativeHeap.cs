using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The C library's heap in a desktop app that runs for hours. glibc gives the threads that meet a busy heap
/// arenas of their own (48 of them twelve seconds after the start on this machine) and keeps what is freed in
/// each for later: the video decoder's threads, made anew for every song, leave their pictures' memory in arenas
/// nothing uses until the next song, and the software rasteriser's textures freed in bulk leave whole pages
/// behind. A trim at the quiet moments (a scene loaded, a song stopped) hands that memory back. Capping the
/// arenas with mallopt from here does nothing: the runtime's own threads have fixed glibc's limit before the app
/// starts, so the launchers (run.sh, the package's) set MALLOC_ARENA_MAX=2 in its environment. Large blocks
/// are kept out of the heaps altogether (<see cref="KeepLargeBlocksMapped"/>). Elsewhere than glibc nothing
/// here does anything.
/// </summary>
public static class NativeHeap
{
    private static bool missing = !OperatingSystem.IsLinux();
    private static int trimming;

    /// <summary>Blocks of this size or more get a mapping of their own, given back whole when freed.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    private const int M_MMAP_THRESHOLD = -3;
    private static int configured;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    /// <summary>
    /// glibc raises the size from which a block gets a mapping of its own each time such a block is freed, up to
    /// 32 MiB: once the first screens have let go of their pictures, a colouring page's bitmaps and the textures
    /// of a few MiB each come out of the heaps instead, and the small blocks that settle between them keep those
    /// pages from ever going back, trims or not (the main heap grew by 40 MB over a dozen colouring pages). A
    /// fixed threshold, set before the first pictures, keeps every large block in a mapping of its own. Unlike
    /// the arenas' limit, glibc reads this one at every allocation. Called once, as early as the start can.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        if (missing || Interlocked.Exchange(ref configured, 1) == 1) return;
        try
        {
            if (MallOpt(M_MMAP_THRESHOLD, LargeBlockBytes) != 1) Debug.LogWarning("the C library kept its own threshold for large blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
        }
    }

    /// <summary>Hands the free pages of every arena back to the system, on a worker thread: walking the heaps
    /// takes milliseconds the frame should not wait for. A trim asked for while one runs is the same trim.</summary>
    public static void Trim()
    {
        if (missing || Interlocked.Exchange(ref trimming, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl has no such call): its heap is left as it is.
                missing = true;
            }
            finally
            {
                Volatile.Write(ref trimming, 0);
            }
        }, null);
    }
}
