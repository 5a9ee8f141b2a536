using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The C library's heap, set for a desktop app that runs for hours. glibc gives every thread that meets a
/// busy heap an arena of its own, up to eight per core, and keeps what is freed in each for later: the video
/// decoder's threads, made anew for every song, leave tens of megabytes each in arenas nothing uses until the
/// next song, and the software rasteriser's textures freed in bulk leave whole pages behind. Two arenas and a
/// trim at the quiet moments (a scene loaded, a song stopped) hand that memory back. Elsewhere than glibc
/// nothing here does anything.
/// </summary>
public static class NativeHeap
{
    /// <summary>Arenas for the whole process: the main thread's and one the others share.</summary>
    public const int ArenaMax = 2;

    private const int M_ARENA_MAX = -8;

    private static bool missing = !OperatingSystem.IsLinux();
    private static int trimming;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Sets the arenas once at start, before the video's and the rasteriser's threads exist; a choice
    /// made in the environment (MALLOC_ARENA_MAX, GLIBC_TUNABLES) is left as it is.</summary>
    public static void Configure()
    {
        if (missing) return;
        if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null
            || Environment.GetEnvironmentVariable("GLIBC_TUNABLES")?.Contains("arena_max", StringComparison.Ordinal) == true)
            return;
        Call(() => MallOpt(M_ARENA_MAX, ArenaMax));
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
                Call(() => MallocTrim(0));
            }
            finally
            {
                Volatile.Write(ref trimming, 0);
            }
        }, null);
    }

    private static void Call(Func<int> call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has neither call): its heap is left as it is.
            missing = true;
        }
    }
}
