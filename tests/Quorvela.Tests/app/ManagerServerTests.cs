/*
 * Tests the connection probe of ManagerServer against the test server that the harness provides.
 * Each test sets how that server replies, lets one or two ProbingScreen objects run the probe as
 * their own routine, then steps frames until the answers are recorded. The screens note the frame
 * of each answer, so the tests can check the number and timing of callbacks as well as their
 * value. The harness and the manager are fields filled anew for each test, because xUnit builds a
 * new instance of the class per test.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ManagerServerTests : IDisposable
{
    private readonly SceneHarness h = new();
    private readonly ManagerServer server;

    public ManagerServerTests()
    {
        // The harness must exist before any GameObject is made; it does, because field
        // initialisers run ahead of the constructor body. The step takes the new component through
        // a frame before a test uses it.
        server = new GameObject("ManagerServer").AddComponent<ManagerServer>();
        h.Step();
    }

    public void Dispose() => h.Dispose();

    /// <summary>A screen that asks the probe: it hosts the routine and writes down every answer with its frame.</summary>
    private sealed class ProbingScreen : Behaviour
    {
        public readonly List<(bool online, int frame)> answers = [];
        public Action<ProbingScreen>? onUpdate;

        /// <summary>
        /// The routine is started on the screen, not on the manager, so it ends with the screen and
        /// outlives the manager. Two tests below depend on this.
        /// </summary>
        public void Ask() => StartRoutine(ManagerServer.Instance!.CheckInternetConnection(online => answers.Add((online, Time.frameCount))));

        protected override void Update()
        {
            // The hook is taken out before it runs, so it acts in one frame only, and an action
            // may set a new hook for the next frame.
            var act = onUpdate;
            onUpdate = null;
            act?.Invoke(this);
        }
    }

    private static ProbingScreen NewScreen(string name = "Screen") => new GameObject(name).AddComponent<ProbingScreen>();

    /// <summary>Runs frames (without moving the clock) until the screens have their answers, then a few more.</summary>
    private void Settle(params ProbingScreen[] screens)
    {
        // One answer per screen ends the wait. The ten extra frames then give a second callback
        // time to show up, which is what lets the tests claim "once".
        Assert.True(h.StepWhileWaiting(() => screens.All(s => s.answers.Count > 0)), "the probe never answered");
        h.Step(10);
    }

    [Fact]
    public void ARefusedConnectionAnswersFalseOnce()
    {
        h.Server.Refuse();
        var screen = NewScreen();
        screen.Ask();
        Settle(screen);

        Assert.Equal([false], screen.answers.Select(a => a.online));
    }

    [Fact]
    public void ADroppedConnectionAnswersFalseOnce()
    {
        h.Server.Probe = new Reply(Drop: true);
        var screen = NewScreen();
        screen.Ask();
        Settle(screen);

        Assert.Equal([false], screen.answers.Select(a => a.online));
    }

    [Fact]
    public void AServerThatAnswersGivesTrueOnce()
    {
        var screen = NewScreen();
        screen.Ask();
        Settle(screen);

        Assert.Equal([true], screen.answers.Select(a => a.online));
        Assert.Equal(1, h.Server.Requests);
    }

    [Fact]
    public void AScreenClosedBeforeTheAnswerIsNeverCalledBack()
    {
        var hold = new TaskCompletionSource();
        h.Server.Probe = new Reply(Hold: hold.Task);
        var screen = NewScreen();
        screen.Ask();
        // The request must have reached the server before the screen is destroyed; otherwise the
        // test could pass without a probe in flight.
        Assert.True(SpinWait.SpinUntil(() => h.Server.Requests == 1, 10_000));
        h.Step();

        GameObject.Destroy(screen.gameObject);
        h.Step();
        hold.SetResult();
        Assert.True(h.Server.WaitAnswered(1));
        // The condition is never true, so frames keep running for the whole 300 ms, and a late
        // callback would be recorded.
        h.StepWhileWaiting(() => false, timeoutMs: 300);

        Assert.Empty(screen.answers);
    }

    [Fact]
    public void TwoProbesStartedInTheSameFrameEachAnswerOnce()
    {
        var first = NewScreen("First");
        var second = NewScreen("Second");
        // Both screens get past their first frame here, so the two hooks set next run in the same
        // frame.
        h.Step();
        first.onUpdate = s => s.Ask();
        second.onUpdate = s => s.Ask();
        h.Step();
        Settle(first, second);

        Assert.Equal([true], first.answers.Select(a => a.online));
        Assert.Equal([true], second.answers.Select(a => a.online));
        Assert.Equal(2, h.Server.Requests);
    }

    [Fact]
    public void TheAnswerComesInALaterFrameEvenWhenTheServerIsFast()
    {
        var screen = NewScreen();
        h.Step();
        int started = -1;
        screen.onUpdate = s =>
        {
            started = Time.frameCount;
            s.Ask();
            // Let the answer arrive before this frame's routines run.
            Assert.True(h.Server.WaitAnswered(1));
            // WaitAnswered tells only that the server has replied; the pause gives the client side
            // time to receive it within this same frame.
            Thread.Sleep(50);
        };
        h.Step();
        Assert.Empty(screen.answers);
        Settle(screen);

        var answer = Assert.Single(screen.answers);
        Assert.True(answer.frame > started);
    }

    [Fact]
    public void TheProbeDoesNotNeedTheManagersOwnObject()
    {
        var screen = NewScreen();
        screen.Ask();
        // The manager goes after the routine has started but before the answer is awaited, so the
        // routine must finish while Instance is null.
        GameObject.Destroy(server.gameObject);
        h.Step();
        Assert.Null(ManagerServer.Instance);
        Settle(screen);

        Assert.Equal([true], screen.answers.Select(a => a.online));
    }
}
