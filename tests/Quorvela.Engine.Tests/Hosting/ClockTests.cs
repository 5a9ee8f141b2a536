namespace Quorvela.Engine.Tests.Hosting;

public sealed class ClockTests
{
    /// <summary>Notes the frame time it reads in each update, and runs a routine that waits half a second.</summary>
    private sealed class Watch : Behaviour
    {
        public readonly List<double> seen = [];
        public double? resumedAt;

        protected override void Update() => seen.Add(Time.time);

        public IEnumerator<Wait> HalfASecond()
        {
            yield return Wait.Seconds(0.5f);
            resumedAt = Time.time;
        }
    }

    [Fact]
    public void TwoHostsInOneProcessKeepTheirOwnClocksAndABehaviourRunsOnItsOwnHost()
    {
        using var a = new TestHost();
        var watch = new GameObject("Watch").AddComponent<Watch>();
        a.Step(3, 0.1f);

        using var b = new TestHost();
        b.Step(2, 0.25f);
        // Started while the other host is current: the routine still belongs to the watch's host.
        watch.StartRoutine(watch.HalfASecond());
        b.Step(4, 0.25f);
        Assert.Null(watch.resumedAt);

        a.Step(5, 0.1f);
        b.Step(1, 0.25f);

        Assert.Equal((0.7, 7), (Math.Round(a.Host.Clock.time, 6), a.Host.Clock.frameCount));
        Assert.Equal((1.5, 6), (Math.Round(b.Host.Clock.time, 6), b.Host.Clock.frameCount));
        Assert.Equal([0, 0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7], watch.seen.Select(t => Math.Round(t, 6)));
        Assert.Equal(0.7, watch.resumedAt!.Value, 6);
    }
}
