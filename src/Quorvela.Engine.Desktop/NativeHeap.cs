using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The C library's heap in a desktop app that runs for hours. glibc gives the threads that meet a busy heap
/// arenas of their own (48 of them twelve seconds after the start on this machine) and keeps what is freed in
/// each for later: the video decoder's threads, made anew for every song, leave their pictures' memory in arenas
/// nothing uses until the next song, and the software rasteriser's textures freed in bulk leave whole pages
/// behind. A trim at the quiet moments (a scene loaded, a song stopped) hands that memory back. Capping the
/// arenas with mallopt from here does nothing: the runtime's own threads have fixed glibc's limit before the app
/// starts (only MALLOC_ARENA_MAX in the process's environment does), and the trims alone keep the songs' memory
/// from piling up. Elsewhere than glibc nothing here does anything.
/// </summary>
public static class NativeHeap
{
    private static bool missing = !OperatingSystem.IsLinux();
    private static int trimming;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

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
