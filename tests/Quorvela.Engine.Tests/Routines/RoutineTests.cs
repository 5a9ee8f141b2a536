/*
 * Checks when routines begin, resume and end, by stepping a test host frame by frame and noting
 * the frame count inside the routine bodies. A routine runs up to its first wait inside
 * StartRoutine, and later frames resume it once that wait is over. StepTo(n) runs frames up to and
 * including n, so a following Step runs frame n + 1. Small behaviours act as hosts, as starters
 * from Start or Update, and as setters of a condition, so that the order within one frame can be
 * checked too.
 */
namespace Quorvela.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>Hosts routines started from the test.</summary>
    private sealed class Host : Behaviour;

    private static Host MakeHost(string name = "host") => new GameObject(name).AddComponent<Host>();

    public enum Ending { DestroyObject, DeactivateObject, DeactivateParent, DisableBehaviour, StopRoutine }

    [Theory]
    [InlineData(Ending.DestroyObject, 4)] // the destroy waits for the end of the next frame
    [InlineData(Ending.DeactivateObject, 3)]
    [InlineData(Ending.DeactivateParent, 3)]
    [InlineData(Ending.DisableBehaviour, 3)]
    [InlineData(Ending.StopRoutine, 3)]
    public void ARoutineStopsWithItsHostAndItsFinallyRuns(Ending ending, int finalTicks)
    {
        using var t = new TestHost();
        // The host sits under a parent so that one case can switch it off from above, leaving its
        // own active flag alone.
        var parent = new GameObject("parent");
        var host = MakeHost();
        host.transform.SetParent(parent.transform);
        int ticks = 0;
        bool cleaned = false;
        IEnumerator<Wait> Loop()
        {
            // A finally block in a suspended iterator runs only when the enumerator is disposed,
            // so cleaned shows that the host disposes it and does not merely stop stepping it.
            try
            {
                while (true)
                {
                    ticks++;
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                cleaned = true;
            }
        }
        var routine = host.StartRoutine(Loop());
        t.Step(3);
        Assert.Equal(3, ticks); // at once, then in frames 1 and 2

        switch (ending)
        {
            case Ending.DestroyObject: GameObject.Destroy(host.gameObject); break;
            case Ending.DeactivateObject: host.gameObject.SetActive(false); break;
            case Ending.DeactivateParent: parent.SetActive(false); break;
            case Ending.DisableBehaviour: host.enabled = false; break;
            case Ending.StopRoutine: host.StopRoutine(routine); break;
        }
        // Runs frames 3 to 5. The destroyed host still ticks in frame 3, which gives 4; in the
        // other cases the count stays at 3.
        t.Step(3);

        Assert.True(cleaned);
        Assert.True(routine.IsDone);
        Assert.Equal(finalTicks, ticks);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        using var t = new TestHost();
        var host = MakeHost();
        host.gameObject.SetActive(false);
        bool ran = false;
        // An iterator's body does not run until its first MoveNext, so ran staying false shows
        // that the routine was never advanced.
        IEnumerator<Wait> Body()
        {
            ran = true;
            yield break;
        }

        var routine = host.StartRoutine(Body());

        Assert.False(ran);
        // The caller still gets a routine object, already done, and not null.
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitForRunsTheInnerRoutineAndResumesTheOuterWhenItEndsAndStoppingTheOuterStopsBoth()
    {
        using var t = new TestHost();
        var host = MakeHost();
        var seen = new List<string>();
        bool innerCleaned = false;
        // Depth 1 waits for a second Inner and depth 2 starts no further one, so with Outer three
        // routines are nested.
        IEnumerator<Wait> Inner(int depth)
        {
            try
            {
                seen.Add("inner" + depth + " begins " + Time.frameCount);
                yield return Wait.NextFrame;
                if (depth < 2) yield return Wait.For(Inner(depth + 1));
                seen.Add("inner" + depth + " ends " + Time.frameCount);
            }
            finally
            {
                innerCleaned = true;
            }
        }
        IEnumerator<Wait> Outer()
        {
            seen.Add("outer begins " + Time.frameCount);
            yield return Wait.For(Inner(1));
            seen.Add("outer ends " + Time.frameCount);
            yield return Wait.Seconds(10);
        }

        var outer = host.StartRoutine(Outer());
        t.StepTo(3);

        // An inner routine begins in the frame that yields it, and its end resumes the whole chain
        // at once: in frame 2 the second Inner ends, then the first, then Outer, with no frame
        // lost between them.
        Assert.Equal(["outer begins 0", "inner1 begins 0", "inner2 begins 1", "inner2 ends 2", "inner1 ends 2", "outer ends 2"], seen);

        // A second nesting, stopped half-way from its owner.
        bool deepCleaned = false;
        IEnumerator<Wait> Forever()
        {
            try { while (true) yield return Wait.NextFrame; }
            finally { deepCleaned = true; }
        }
        IEnumerator<Wait> Wrapper()
        {
            yield return Wait.For(Forever());
        }
        var wrapper = host.StartRoutine(Wrapper());
        t.Step(2);
        host.StopRoutine(wrapper);
        // No step follows StopRoutine, so the inner finally block must have run within that call.
        Assert.True(deepCleaned);
        Assert.True(innerCleaned);
        // Stopping one routine leaves the host's others alone; this one is still in its ten second
        // wait.
        Assert.False(outer.IsDone);
    }

    [Theory]
    [InlineData(0.1, 1f / 60, 6)]
    [InlineData(1.0, 1f / 60, 60)]
    [InlineData(0.5, 1f / 30, 15)]
    [InlineData(0.1, 1f / 50, 5)] // 5 × (float)0.02 is a hair under 0.1
    [InlineData(0.1, 1f / 30, 3)]
    [InlineData(0.25, 0.1f, 3)]
    [InlineData(1.0, 1f, 3)] // a stalled frame counts for 1/3 s at most
    [InlineData(1f / 60, 1f / 60, 1)]
    [InlineData(0.0, 1f / 60, 1)] // even no wait at all gives up the frame
    public void ASecondsWaitStartedAtFrameZeroResumesInTheFirstFrameThatFarAlong(double seconds, float step, int resumeFrame)
    {
        using var t = new TestHost();
        var host = MakeHost();
        int resumedAt = -1;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = Time.frameCount;
        }

        // Frame 0 runs before the routine starts, so its length does not count towards the wait.
        t.Step(1, step);
        host.StartRoutine(Body());
        t.StepTo(resumeFrame - 1, step);
        // Together with the check after the next step, this rules out resuming too early as well
        // as too late.
        Assert.Equal(-1, resumedAt);
        t.Step(1, step);
        Assert.Equal(resumeFrame, resumedAt);
    }

    public enum FirstWait { ZeroSeconds, UntilTrue }

    /// <summary>Starts a routine from Start or from the Update of a given frame, noting the frames it runs in.</summary>
    private sealed class Starter : Behaviour
    {
        /// <summary>
        /// Negative means start from Start; otherwise it is the frame whose Update starts the
        /// routine. The test sets it after AddComponent, which is in time because Start waits for
        /// the first step.
        /// </summary>
        public int frame = -1;
        public FirstWait wait;
        public readonly List<string> seen = [];

        protected override void Start()
        {
            if (frame < 0) StartRoutine(Body());
        }

        protected override void Update()
        {
            if (Time.frameCount == frame) StartRoutine(Body());
        }

        private IEnumerator<Wait> Body()
        {
            seen.Add("begins " + Time.frameCount);
            // Both waits are over as soon as they are yielded, so any delay seen comes from the
            // yield itself.
            yield return wait == FirstWait.ZeroSeconds ? Wait.Seconds(0) : Wait.Until(() => true);
            seen.Add("resumes " + Time.frameCount);
        }
    }

    [Theory]
    [InlineData(FirstWait.ZeroSeconds, -1)]
    [InlineData(FirstWait.ZeroSeconds, 2)]
    [InlineData(FirstWait.UntilTrue, -1)]
    [InlineData(FirstWait.UntilTrue, 2)]
    public void EveryWaitYieldedInsideAFrameGivesUpThatFrame(FirstWait wait, int startedInUpdateOfFrame)
    {
        using var t = new TestHost();
        var starter = new GameObject("starter").AddComponent<Starter>();
        starter.wait = wait;
        starter.frame = startedInUpdateOfFrame;
        // Start runs in frame 0, so -1 becomes 0; a start in frame 2 expects "begins 2" and
        // "resumes 3".
        int begin = Math.Max(0, startedInUpdateOfFrame);

        t.StepTo(begin + 2);

        Assert.Equal(["begins " + begin, "resumes " + (begin + 1)], starter.seen);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void AnUntilWaitResumesInTheFrameItsConditionTurnsTrue(int frame, bool setDuringUpdate)
    {
        using var t = new TestHost();
        var host = MakeHost();
        bool flag = false;
        var setter = new GameObject("setter").AddComponent<Setter>();
        int resumedAt = -1;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(() => flag);
            resumedAt = Time.frameCount;
        }
        host.StartRoutine(Body());

        t.StepTo(frame - 1);
        Assert.Equal(-1, resumedAt);
        // With the setter, the flag turns true only inside the awaited frame's Update, yet the
        // routine must resume in that frame, so the condition has to be tested after that Update.
        if (setDuringUpdate) setter.set = () => flag = true;
        else flag = true;
        t.Step();

        Assert.Equal(frame, resumedAt);
    }

    /// <summary>
    /// Does nothing until a test assigns the action, then runs it in each Update.
    /// </summary>
    private sealed class Setter : Behaviour
    {
        public Action? set;

        protected override void Update() => set?.Invoke();
    }
}
