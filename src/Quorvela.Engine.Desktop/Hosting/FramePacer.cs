using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Holds the window's loop to its target rate on a fixed schedule: each frame waits for its own deadline, one
/// period after the last one. A wait that oversleeps (a busy machine wakes a thread late) makes the next wait
/// shorter, so the rate holds on average. Waiting a whole period after each frame's work instead loses every
/// late wake-up for good and settles some frames a second short, which a 60 fps video shows as lost pictures.
/// After a short stall the frames it cost follow without waiting, so pictures that queued up meanwhile are
/// shown and the picture catches up with the sound.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The longest stall that is made up; beyond it the schedule starts again from now.</summary>
    public const double MAX_CATCH_UP_SECONDS = 0.1;

    private readonly Func<double> now;
    private readonly Action<double> sleep;
    private double deadline = double.NaN;

    /// <summary>On the real clock, sleeping the thread.</summary>
    public FramePacer() : this(StopwatchSeconds(), Sleep)
    {
    }

    /// <param name="now">Seconds on a steady clock.</param>
    /// <param name="sleep">Waits about that many seconds.</param>
    public FramePacer(Func<double> now, Action<double> sleep)
    {
        this.now = now;
        this.sleep = sleep;
    }

    /// <summary>Waits until the next frame is due; the first frame and 0 or less frames per second do not wait at all.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        double time = now();
        // The first frame goes to the screen at once (a start-up waits for nothing) and the schedule starts from it.
        if (framesPerSecond <= 0 || double.IsNaN(deadline))
        {
            deadline = time;
            return;
        }
        double period = 1.0 / framesPerSecond;
        deadline += period;
        // Far behind (a load, a window being dragged): the schedule starts again from now rather than
        // rushing out a long run of frames.
        if (deadline < time - MAX_CATCH_UP_SECONDS) deadline = time;
        if (deadline > time) sleep(deadline - time);
    }

    /// <summary>
    /// The runtime's sleep counts whole milliseconds and drops the rest, so a frame would leave up to a
    /// millisecond early and the next one as much late; the system's own sleep takes the wait to the microsecond.
    /// </summary>
    private static void Sleep(double seconds)
    {
        if (!OperatingSystem.IsLinux())
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        long whole = (long)seconds;
        var wait = new Timespec { Seconds = whole, Nanoseconds = (long)((seconds - whole) * 1e9) };
        // An interruption hands back what is left, which is slept in turn.
        while (clock_nanosleep(CLOCK_MONOTONIC, 0, ref wait, out var left) == EINTR) wait = left;
    }

    private const int CLOCK_MONOTONIC = 1;
    private const int EINTR = 4;

    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // Answers the error number itself rather than setting errno.
    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int clock_nanosleep(int clock, int flags, ref Timespec request, out Timespec remaining);

    private static Func<double> StopwatchSeconds()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }
}
