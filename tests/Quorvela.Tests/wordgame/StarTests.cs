/*
 * Watches one star frame by frame for its turning and its twinkling. The scene is registered first
 * and then loaded, and a fixed random seed makes each run follow the same course.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.WordGame;

public sealed class StarTests : IDisposable
{
    private readonly SceneHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void AStarTurnsFourDegreesAFrameAndTwinklesUpToAtMostFullSizeBackToNothingBeforeGrowingAgain()
    {
        h.Host.Scenes.Register("Stars", () =>
        {
            var root = UIFactory.CanvasRoot("Canvas");
            UIFactory.Node("Star", root).Size(60, 60).gameObject.AddComponent<Star>().random = new Random(3);
        });
        h.Host.LoadFirstScene("Stars");
        h.Step();
        var star = h.Get("Canvas/Star").transform;
        float angle = star.localEulerAngles.Z;
        h.Step();
        // The expected angle wraps at 360, so a start close to a full turn still compares
        // correctly.
        Assert.Equal((angle + Star.DEGREES_PER_FRAME) % 360f, star.localEulerAngles.Z, 3);

        // Over 30 s: every growth stays within 0.25..1 and starts from nothing.
        float peak = 0, previous = 0;
        int growths = 0;
        bool rising = false;
        for (int i = 0; i < 60 * 30; i++)
        {
            h.Step();
            float s = star.localScale.X;
            Assert.InRange(s, 0f, 1f);
            // The first larger value after a fall or a wait marks a new growth, and the scale
            // before it must be exactly zero.
            if (!rising && s > previous)
            {
                Assert.Equal(0f, previous);
                rising = true;
                growths++;
            }
            if (rising && s < previous)
            {
                // The value before the first fall is the growth's top as sampled by frames. A
                // frame can miss the true peak, hence 0.2 rather than 0.25 as the lower limit.
                Assert.InRange(previous, 0.2f, 1f);
                rising = false;
            }
            peak = MathF.Max(peak, s);
            previous = s;
        }
        // A cycle is 1 s of scaling and 1.1 to 3 s of waiting from its start.
        Assert.InRange(growths, 30 / 3, 30 / 1.1 + 1);
        Assert.True(peak > 0.25f);
    }
}
