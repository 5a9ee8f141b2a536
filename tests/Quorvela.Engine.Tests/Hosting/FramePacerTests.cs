using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Hosting;

/// <summary>The window loop's pacing on a clock the test moves: frame work and late wake-ups are simulated.</summary>
public sealed class FramePacerTests
{
    private double now;
    private readonly List<double> sleeps = [];

    private FramePacer Pacer(double oversleep) => new(() => now, seconds =>
    {
        sleeps.Add(seconds);
        now += seconds + oversleep;
    });

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.002)]
    [InlineData(0.006)]
    public void LateWakeUpsAreMadeUpSoTheRateHoldsOnAverage(double oversleep)
    {
        var pacer = Pacer(oversleep);
        pacer.WaitForNextFrame(60);
        double start = now;
        for (int frame = 0; frame < 600; frame++)
        {
            now += 0.005; // the frame's own work
            pacer.WaitForNextFrame(60);
        }
        // 600 frames at 60 a second take ten seconds, whatever each wake-up lost.
        Assert.InRange(now - start, 10 - 1.0 / 60, 10 + oversleep + 1e-9);
    }

    [Fact]
    public void TheFirstFrameDoesNotWaitAndTheNextComesAPeriodAfterIt()
    {
        var pacer = Pacer(0);
        now = 3;
        pacer.WaitForNextFrame(60);
        Assert.Empty(sleeps);
        now += 0.004;
        pacer.WaitForNextFrame(60);
        Assert.Equal(3 + 1.0 / 60, now, 9);
    }

    [Fact]
    public void AShortStallIsMadeUpByFramesThatDoNotWait()
    {
        var pacer = Pacer(0);
        pacer.WaitForNextFrame(60);
        double start = now;
        now += 0.045; // a frame that took almost three
        pacer.WaitForNextFrame(60);
        sleeps.Clear();
        for (int frame = 0; frame < 4; frame++)
        {
            now += 0.002;
            pacer.WaitForNextFrame(60);
        }
        // Of the five frames since, the two the stall cost did not wait, and the schedule is where it was.
        Assert.Equal(3, sleeps.Count);
        Assert.Equal(start + 5.0 / 60, now, 6);
    }

    [Fact]
    public void AStallStartsTheScheduleAgainInsteadOfRushingFramesOut()
    {
        var pacer = Pacer(0);
        pacer.WaitForNextFrame(60);
        now += 0.5; // a long load
        pacer.WaitForNextFrame(60);
        sleeps.Clear();
        for (int frame = 0; frame < 5; frame++)
        {
            now += 0.004;
            pacer.WaitForNextFrame(60);
        }
        Assert.All(sleeps, s => Assert.Equal(1.0 / 60 - 0.004, s, 6));
        Assert.Equal(5, sleeps.Count);
    }

    [Fact]
    public void NoTargetRateNeverWaits()
    {
        var pacer = Pacer(0);
        for (int frame = 0; frame < 10; frame++)
        {
            now += 0.001;
            pacer.WaitForNextFrame(0);
        }
        Assert.Empty(sleeps);
    }
}
