using System.Diagnostics;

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
    public FramePacer() : this(StopwatchSeconds(), seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds)))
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

    private static Func<double> StopwatchSeconds()
    {
        var clock = Stopwatch.StartNew();
        return () => clock.Elapsed.TotalSeconds;
    }
}
