/*
 * Steps iterator bodies from one yielded Wait to the next. Start runs a body to its first yield at
 * once; later Tick and EndOfFrame pick the routines whose wait is over and pass them to Advance,
 * which also starts nested routines and continues a parent when its child ends. Finished routines
 * stay in the running list, marked done, until EndOfFrame sweeps them out, so both loops can index
 * it while bodies start or stop others.
 */
namespace Quorvela.Engine;

/// <summary>A running routine, owned by the behaviour that started it.</summary>
public sealed class Routine
{
    internal readonly Behaviour host;
    internal readonly IEnumerator<Wait> body;
    internal Wait wait;
    internal long resumeFrame;
    internal double resumeTime;
    internal Routine? parent;
    /// <summary>
    /// While this is set, Tick and EndOfFrame pass the routine over.
    /// </summary>
    internal Routine? child;

    internal Routine(Behaviour host, IEnumerator<Wait> body)
    {
        this.host = host;
        this.body = body;
    }

    public bool IsDone { get; internal set; }
}

/// <summary>Runs routines: resumes them in step 5 of the frame (and at its end), stops them with their host.</summary>
public sealed class RoutineScheduler
{
    /// <summary>Frame-time comparisons allow this much rounding, so 6 frames of 1/60 s make 0.1 s.</summary>
    private const double Epsilon = 1e-7;

    private readonly GameHost host;
    private readonly List<Routine> running = [];
    private bool anyDone;

    internal RoutineScheduler(GameHost host) => this.host = host;

    /// <summary>
    /// Includes finished routines until the next sweep, and counts a nested child as its own entry.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// The body runs to its first yield before this returns, so the result may already be done.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning("a routine cannot start on the inactive object " + owner);
            r.IsDone = true;
            body.Dispose();
            return r;
        }
        running.Add(r);
        owner.routines.Add(r);
        Advance(r);
        return r;
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            bool more;
            try
            {
                more = r.body.MoveNext();
            }
            catch (Exception e) when (!host.RethrowBehaviourErrors)
            {
                Debug.LogException(e, "routine of " + r.host + " failed");
                more = false;
            }
            if (!more)
            {
                Finish(r);
                if (r.parent is { IsDone: false } parent)
                {
                    // Cleared first, since the parent may yield another child inside this call.
                    parent.child = null;
                    Advance(parent);
                }
                return;
            }
            r.wait = r.body.Current;
            // Whatever it waits for, a routine that yields gives up the rest of this frame.
            r.resumeFrame = host.Clock.frameCount + 1;
            switch (r.wait.kind)
            {
                case WaitKind.NextFrame:
                    return;
                case WaitKind.Seconds:
                    // At time 2.0 a wait of 0.5 gives 2.5; zero seconds still waits for the next
                    // frame, because Tick checks resumeFrame first.
                    r.resumeTime = host.Clock.time + r.wait.seconds;
                    return;
                case WaitKind.Routine:
                    var child = new Routine(r.host, r.wait.routine!) { parent = r };
                    // Linked before the child runs: a child that ends in its first step clears
                    // this link and continues the parent, so linking afterwards would leave the
                    // parent waiting on a finished child.
                    r.child = child;
                    running.Add(child);
                    r.host.routines.Add(child);
                    Advance(child);
                    if (!child.IsDone) return;
                    // The child ended at once: its parent already went on inside that call.
                    return;
                default:
                    return;
            }
        }
    }

    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        // Marked before Dispose, so a finally block in the body that stops this routine again
        // returns at once.
        r.IsDone = true;
        anyDone = true;
        r.host.routines.Remove(r);
        try
        {
            r.body.Dispose();
        }
        catch (Exception e) when (!host.RethrowBehaviourErrors)
        {
            Debug.LogException(e, "routine of " + r.host + " failed while stopping");
        }
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        if (r.child is not null) Stop(r.child);
        r.parent = null;
        Finish(r);
    }

    internal void StopAll(Behaviour owner)
    {
        // Each stop takes its routine (and its children) off the owner's list.
        var list = owner.routines;
        while (list.Count > 0) Stop(list[^1]);
    }

    internal void Tick()
    {
        // Fixed before the loop: routines added during it have already run to their first yield
        // and wait for a later call.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone || r.child is not null || host.Clock.frameCount < r.resumeFrame) continue;
            bool ready = r.wait.kind switch
            {
                WaitKind.NextFrame => host.Clock.frameCount >= r.resumeFrame,
                WaitKind.Seconds => host.Clock.time + Epsilon >= r.resumeTime,
                WaitKind.Until => Check(r),
                _ => false,
            };
            if (ready) Advance(r);
        }
    }

    /// <summary>
    /// Unless errors are rethrown, a condition that throws ends its routine, and false keeps Tick
    /// from advancing it.
    /// </summary>
    private bool Check(Routine r)
    {
        try
        {
            return r.wait.condition!();
        }
        catch (Exception e) when (!host.RethrowBehaviourErrors)
        {
            Debug.LogException(e, "routine condition of " + r.host + " failed");
            Stop(r);
            return false;
        }
    }

    internal void EndOfFrame()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            // resumeFrame is not consulted here, so a routine that yields EndOfFrame during Tick
            // resumes in the same frame.
            if (!r.IsDone && r.child is null && r.wait.kind == WaitKind.EndOfFrame) Advance(r);
        }
        if (!anyDone) return;
        anyDone = false;
        running.RemoveAll(static r => r.IsDone);
    }
}
