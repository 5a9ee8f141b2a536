/*
 * Checks the easing curves as plain functions, then runs tweens inside a TestHost and reads the
 * target's transform or colour at chosen frames. A tween test creates the host first, then the
 * target, starts the tween and moves time on with StepTo, which takes an absolute frame number and
 * not a count of steps. Sixty frames make one second, so a one-second tween is halfway at frame 30
 * and done at frame 60; the expected values rest on that rate. The later tests cover how a tween
 * ends: by completion, kill, restart or the death of its target.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.Tweening;

public class TweenTests
{
    public static TheoryData<Ease> EveryEase => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(EveryEase))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        // And it gets there continuously: the last step before the end is a small one.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 0.01f);
        Assert.Equal(0f, Easing.Evaluate(ease, 0.0001f), 0.01f);
    }

    /// <summary>
    /// Each expected value follows from the curve's formula. Out-quad is 1 - (1 - p)², so 0.25
    /// gives 1 - 0.5625 = 0.4375; in-out-quad is 2p² in the first half, so 0.25 gives 0.125, and
    /// mirrors that in the second, giving 0.875 at 0.75. Out-sine is sin(p × 90°), so a third gives
    /// sin 30° = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3, 0.5f)]
    public void EasesHaveTheirTextbookValues(Ease ease, float p, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, p), 1e-5f);

    [Fact]
    public void OutBackOvershootsByTheUsualTenPercent()
    {
        // Samples the curve in steps of 0.001. The peak lies near p = 0.58, between two samples,
        // but the curve is so flat there that the largest sample still falls well inside the
        // range.
        float peak = Enumerable.Range(0, 1001).Max(i => Easing.Evaluate(Ease.OutBack, i / 1000f));
        // 1.70158 is the overshoot that makes the peak 10 % past the end.
        Assert.InRange(peak, 1.0995f, 1.1005f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0, "in-back first pulls back below the start");
    }

    private static Transform Target() => new GameObject("target").transform;

    /// <summary>
    /// At frame 30 p is 0.5, so out-quad gives 1 - 0.25 = 0.75 of the way to 100, and in-quad 0.25.
    /// Frame 90 is half a second past the end and must still read 100, so progress stops at 1.
    /// </summary>
    [Theory]
    [InlineData(null, 30, 75f)] // no ease given: out-quad
    [InlineData(Ease.Linear, 30, 50f)]
    [InlineData(Ease.Linear, 15, 25f)]
    [InlineData(Ease.InQuad, 30, 25f)]
    [InlineData(Ease.OutQuad, 60, 100f)]
    [InlineData(Ease.OutQuad, 90, 100f)]
    public void ATweenValueIsExactAtEachFrameTime(Ease? ease, int frame, float expected)
    {
        using var t = new TestHost();
        var target = Target();
        var tween = target.TweenLocalMoveX(100, 1f);
        // SetEase is left out for null, so that row tests the tween's own default ease.
        if (ease is { } e) tween.SetEase(e);

        t.StepTo(frame);

        Assert.Equal(expected, target.localPosition.X, 1e-3f);
    }

    [Fact]
    public void ADelayedTweenHoldsItsStartUntilTheDelayIsOverAndStartsFromTheValueThen()
    {
        using var t = new TestHost();
        var target = Target();
        // The delay covers frames 0 to 30 and the movement frames 30 to 90.
        target.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        t.StepTo(15);
        Assert.Equal(0f, target.localPosition.X);
        target.localPosition = new Vector3(20, 0, 0); // moved by someone else while the tween waits

        // The start value is read when the delay ends, not when the tween is made: it runs from 20
        // to 100, so halfway, at frame 60, it is at 20 + 0.5 × 80 = 60. A start taken at creation
        // would give 50.
        t.StepTo(30);
        Assert.Equal(20f, target.localPosition.X, 1e-3f);
        t.StepTo(60);
        Assert.Equal(60f, target.localPosition.X, 1e-3f);
        t.StepTo(90);
        Assert.Equal(100f, target.localPosition.X, 1e-3f);
        Assert.False(Tweens.IsTweening(target));
    }

    [Fact]
    public void OnCompleteRunsOnceInTheFrameTheTweenEnds()
    {
        using var t = new TestHost();
        var target = Target();
        var completedAt = new List<int>();
        target.TweenScale(2f, 0.5f).OnComplete(() => completedAt.Add(Time.frameCount));

        // Half a second ends at frame 30; the ten frames after it would show a second call.
        t.StepTo(40);

        Assert.Equal([30], completedAt);
        Assert.Equal(new Vector3(2, 2, 2), target.localScale);
    }

    [Theory]
    [InlineData(false, 50f, 0)]
    [InlineData(true, 100f, 1)]
    public void KillStopsTheTargetsTweensAndWithCompleteJumpsToTheEndAndCallsOnComplete(bool complete, float expectedX, int expectedCompletions)
    {
        using var t = new TestHost();
        var target = Target();
        int completions = 0;
        target.TweenLocalMoveX(100, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Another object with the same name and a running tween: it must still reach scale 3,
        // which shows that Kill picks tweens by their target object and not by its name.
        var other = Target();
        other.TweenScale(3f, 1f);
        t.StepTo(30);
        Assert.True(Tweens.IsTweening(target));

        Assert.Equal(1, Tweens.Kill(target, complete));
        // Runs on past frame 60, where the tween would have ended, so a killed tween that kept
        // moving or completed late would be caught.
        t.StepTo(90);

        Assert.Equal(expectedX, target.localPosition.X, 1e-3f);
        Assert.Equal(expectedCompletions, completions);
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(new Vector3(3, 3, 3), other.localScale);
    }

    [Fact]
    public void KillWithCompleteBeforeTheTweenBeganStillLandsOnTheEnd()
    {
        using var t = new TestHost();
        var target = Target();
        bool completed = false;
        // With five seconds of delay and only one step taken, the tween has not yet begun to move.
        // Completing it must still write the end value and call the handler.
        target.TweenLocalMoveX(100, 1f).SetDelay(5).OnComplete(() => completed = true);
        t.Step();

        Tweens.Kill(target, complete: true);

        Assert.Equal(100f, target.localPosition.X);
        Assert.True(completed);
    }

    [Fact]
    public void ATweenRestartedInItsCompletionRunsTheNextLegFromWhereItEndedWithNothingNew()
    {
        using var t = new TestHost();
        var target = Target();
        // Declared ahead of Next so that the local function can capture it. It is assigned before
        // the first step, so it is set by the time a completion calls Next.
        Tween? leg = null;
        int legs = 0;
        void Next()
        {
            legs++;
            // Runs inside the tween's own completion. Odd counts head for -50 and even ones for
            // 50, each leg starting where the last one ended: 0 to 50 by frame 60, then back
            // through 0 at frame 90 to -50 at frame 120.
            leg!.Restart(legs % 2 == 1 ? -50 : 50);
        }
        leg = target.TweenLocalMoveX(50, 1f).SetEase(Ease.Linear).OnComplete(Next);
        t.StepTo(60);
        Assert.Equal(50f, target.localPosition.X, 1e-3f);
        t.StepTo(90);
        Assert.Equal(0f, target.localPosition.X, 1e-3f);
        t.StepTo(300);
        // Legs end at frames 60, 120, 180, 240 and 300, so five have completed and the sixth has
        // just been started. The count of one tween shows that Restart reuses the same object.
        Assert.Equal(5, legs);
        Assert.Equal(1, t.Host.Tweens.Count);

        // A kill stops the legs for good.
        Tweens.Kill(target);
        float at = target.localPosition.X;
        t.StepTo(400);
        Assert.Equal(at, target.localPosition.X);
        Assert.Equal(0, t.Host.Tweens.Count);

        // Restarted later, a finished tween runs again.
        leg.Restart(20).OnComplete(() => { });
        // Restarted at frame 400, the one-second tween is due at 20 exactly at frame 460.
        t.StepTo(460);
        Assert.Equal(20f, target.localPosition.X, 1e-3f);
    }

    [Fact]
    public void ATweenDiesWithItsDestroyedTargetWithoutCompleting()
    {
        using var t = new TestHost();
        var target = Target();
        bool completed = false;
        target.TweenLocalMoveX(100, 1f).OnComplete(() => completed = true);
        t.StepTo(10);

        GameObject.Destroy(target.gameObject);
        // Frame 90 lies past the tween's normal end at frame 60, so a completion that outlived the
        // target would have fired by now.
        t.StepTo(90);

        Assert.False(completed);
        Assert.False(Tweens.IsTweening(target));
        Assert.Equal(0, t.Host.Tweens.Count);
    }

    /// <summary>
    /// The turn is the signed difference brought within half a circle. From 350 to 10 is +20, so a
    /// quarter of the time gives 355 and half gives 360, which is 0. From -170 to 170 is -20, not
    /// +340, so halfway is -180, the same as 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 15, 355f)]
    [InlineData(350f, 10f, 30, 0f)]
    [InlineData(350f, 10f, 60, 10f)]
    [InlineData(10f, 350f, 30, 0f)]
    [InlineData(0f, 270f, 30, 315f)] // 270 is -90: a quarter turn back, not three forward
    [InlineData(-170f, 170f, 30, 180f)]
    public void ARotationTweenTakesTheShortestWayRound(float from, float to, int frame, float expectedAngle)
    {
        using var t = new TestHost();
        var target = Target();
        target.localEulerAngles = new Vector3(0, 0, from);
        target.TweenLocalRotate(new Vector3(0, 0, to), 1f).SetEase(Ease.Linear);

        t.StepTo(frame);

        // The remainder keeps the sign of the angle in C#, so a full turn is added and the
        // remainder taken again: -45 becomes 315.
        float angle = ((target.localEulerAngles.Z % 360f) + 360f) % 360f;
        // Measured round the circle, so 359.999 counts as a thousandth away from 0 and not as
        // almost a full turn.
        float off = MathF.Abs(TweenEngine.DeltaAngle(expectedAngle, angle));
        Assert.True(off < 1e-2f, "angle " + angle + ", expected " + expectedAngle);
    }

    [Fact]
    public void AFadeTweenChangesOnlyTheAlpha()
    {
        using var t = new TestHost();
        var canvas = Canvas.Create("canvas");
        var image = Ui.Rect(canvas.transform, "picture", Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.TweenFade(0f, 1f).SetEase(Ease.Linear);

        t.StepTo(30);

        // Half of the fade from 1 to 0 leaves an alpha of 0.5; red, green and blue are compared
        // too and must be untouched.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.color);
    }
}
