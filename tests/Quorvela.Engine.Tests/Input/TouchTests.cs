using System.Numerics;

namespace Quorvela.Engine.Tests.Input;

/// <summary>The mouse read as touch 0, and the fingers of a touch screen when there are some.</summary>
public sealed class TouchTests : IDisposable
{
    private readonly TestHost t = new();

    public void Dispose() => t.Dispose();

    private sealed class Probe : Behaviour
    {
        public readonly List<(int count, Touch? first)> frames = [];

        protected override void Update() =>
            frames.Add((Engine.Input.touchCount, Engine.Input.touchCount > 0 ? Engine.Input.GetTouch(0) : null));
    }

    [Fact]
    public void ThePointerIsTouchZeroBeganMovedStillAndEndedWithItsMovementUpwardsPositive()
    {
        var probe = new GameObject("Probe").AddComponent<Probe>();
        t.Step();
        t.Press(new Vector2(100, 700));
        t.MoveHeld(new Vector2(130, 650));
        t.Step();
        t.Release(new Vector2(130, 650));
        t.Step();
        var f = probe.frames;
        Assert.Equal(0, f[0].count);
        Assert.Equal((TouchPhase.Began, new Vector2(100, 68), Vector2.Zero), (f[1].first!.Value.phase, f[1].first!.Value.position, f[1].first!.Value.deltaPosition));
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 50)), (f[2].first!.Value.phase, f[2].first!.Value.deltaPosition));
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (f[3].first!.Value.phase, f[3].first!.Value.deltaPosition));
        Assert.Equal(TouchPhase.Ended, f[4].first!.Value.phase);
        Assert.Equal(0, f[5].count);
        Assert.False(Engine.Input.touchSupported);
    }

    [Fact]
    public void FingersOfATouchScreenStandInForThePointerForOneFrame()
    {
        var probe = new GameObject("Probe").AddComponent<Probe>();
        t.StepWith(s =>
        {
            s.touchSupported = true;
            s.PressPointer(new Vector2(5, 5));
            s.touches.Add(new Touch(3, new Vector2(10, 20), TouchPhase.Moved, new Vector2(1, 2)));
            s.touches.Add(new Touch(4, new Vector2(30, 40), TouchPhase.Began));
        });
        t.Step();
        Assert.Equal(2, probe.frames[0].count);
        Assert.Equal(3, probe.frames[0].first!.Value.fingerId);
        Assert.Equal(1, probe.frames[1].count);
        Assert.Equal(0, probe.frames[1].first!.Value.fingerId);
        Assert.True(Engine.Input.touchSupported);
    }
}
