/*
 * Checks the touch view of input from both sides: a mouse shown as a single touch, and real
 * fingers of which the first also drives the pointer. Events go in through TestHost, either as
 * direct changes of the InputState or through an InputEventQueue, and the results are read back
 * from the static Input class. Positions go in with y downwards from the top and come out with y
 * upwards, so at the test screen's height of 768 a y of 700 is read as 68. The last test follows
 * fingers through to button clicks.
 */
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

        /// <summary>
        /// GetTouch is called when there is a touch to read; a frame without one is kept as null,
        /// so the list has one entry per frame.
        /// </summary>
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
        // One entry per call above: idle, press, move, still, release, idle.
        var f = probe.frames;
        Assert.Equal(0, f[0].count);
        Assert.Equal((TouchPhase.Began, new Vector2(100, 68), Vector2.Zero), (f[1].first!.Value.phase, f[1].first!.Value.position, f[1].first!.Value.deltaPosition));
        // The window y fell from 700 to 650, which is 50 upwards, so the delta is (30, 50) and not
        // (30, -50).
        Assert.Equal((TouchPhase.Moved, new Vector2(30, 50)), (f[2].first!.Value.phase, f[2].first!.Value.deltaPosition));
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (f[3].first!.Value.phase, f[3].first!.Value.deltaPosition));
        Assert.Equal(TouchPhase.Ended, f[4].first!.Value.phase);
        Assert.Equal(0, f[5].count);
        // A mouse shown as a touch does not make the device count as a touch screen.
        Assert.False(Engine.Input.touchSupported);
    }

    [Fact]
    public void TheFirstFingerDownIsAlsoThePointerAndTheOthersAreTouchesOnly()
    {
        var probe = new GameObject("Probe").AddComponent<Probe>();
        var pointer = new List<(bool down, bool held, bool up, Vector3 at)>();
        var touches = new List<string>();
        // Runs one frame and reads the input after it, when that frame's presses and releases can
        // still be seen.
        void Frame(Action<InputState> input)
        {
            t.StepWith(input);
            pointer.Add((Engine.Input.GetMouseButtonDown(0), Engine.Input.GetMouseButton(0), Engine.Input.GetMouseButtonUp(0), Engine.Input.mousePosition));
            touches.Add(string.Join(" ", Enumerable.Range(0, Engine.Input.touchCount).Select(i => Engine.Input.GetTouch(i))
                .Select(x => x.fingerId + ":" + x.phase + x.position + x.deltaPosition)));
        }

        // The ids 7 and 9 have a gap on purpose: fingerId is the device's own number, while the
        // index given to GetTouch follows the order of landing.
        Frame(s => s.BeginTouch(7, new Vector2(100, 700)));
        Frame(s => s.BeginTouch(9, new Vector2(500, 300)));
        Frame(s => { s.MoveTouch(7, new Vector2(110, 690)); s.MoveTouch(9, new Vector2(520, 300)); });
        // The finger lifts 2 to the right of its last place, so the Ended touch carries a movement
        // of (2, 0) rather than losing it.
        Frame(s => s.EndTouch(7, new Vector2(112, 690)));
        Frame(s => s.MoveTouch(9, new Vector2(530, 300)));
        Frame(s => s.EndTouch(9, new Vector2(530, 300)));
        Frame(_ => { });

        Assert.Equal([
            "7:Began<100, 68><0, 0>",
            "7:Stationary<100, 68><0, 0> 9:Began<500, 468><0, 0>",
            "7:Moved<110, 78><10, 10> 9:Moved<520, 468><20, 0>",
            "7:Ended<112, 78><2, 0> 9:Stationary<520, 468><0, 0>",
            "9:Moved<530, 468><10, 0>",
            "9:Ended<530, 468><0, 0>",
            "",
        ], touches);
        // The pointer follows finger 7 alone: down where it landed, up where it lifted; finger 9 moves it not.
        Assert.Equal((true, true, false, new Vector3(100, 68, 0)), pointer[0]);
        // Finger 7 is at window y 690 here, and 768 - 690 = 78.
        Assert.Equal((false, true, false, new Vector3(110, 78, 0)), pointer[2]);
        Assert.Equal((false, false, true, new Vector3(112, 78, 0)), pointer[3]);
        // Finger 9 is still down after finger 7 has lifted, yet it does not take over the pointer,
        // which rests where finger 7 left it.
        Assert.All(pointer.Skip(4), p => Assert.Equal((false, false, false, new Vector3(112, 78, 0)), p));
        Assert.True(Engine.Input.touchSupported);
        // One Update per call of Frame, so no input made the host run extra frames.
        Assert.Equal(7, probe.frames.Count);
    }

    [Fact]
    public void TwoFingersTappingTwoButtonsAtOnceAreTwoClicksInTheOrderTheyLifted()
    {
        var canvas = new GameObject("Canvas", ui: true).AddComponent<Canvas>();
        var clicks = new List<string>();
        var left = Ui.Button(canvas.transform, "Left", new Vector2(-300, 0), new Vector2(200, 200), () => clicks.Add("left"));
        var right = Ui.Button(canvas.transform, "Right", new Vector2(300, 0), new Vector2(200, 200), () => clicks.Add("right"));
        t.Step();
        var queue = new InputEventQueue();
        Vector2 l = Ui.CentreOf(left), r = Ui.CentreOf(right);
        // The right finger lands second but lifts first, which tells lifting order from landing
        // order in the result.
        foreach (var e in new[] { InputEvent.TouchBegin(1, l), InputEvent.TouchBegin(2, r), InputEvent.TouchEnd(2, r), InputEvent.TouchEnd(1, l) }) queue.Enqueue(e);
        for (int i = 0; i < 6; i++) t.StepWith(s => queue.Drain(s));
        Assert.Equal(["right", "left"], clicks);

        // A second finger that slides off its button before lifting clicks nothing, as the pointer would not.
        clicks.Clear();
        // The finger slides 300 down, more than half of the button's height of 200, so it lifts
        // outside.
        foreach (var e in new[] { InputEvent.TouchBegin(3, l), InputEvent.TouchBegin(4, r), InputEvent.TouchMove(4, r + new Vector2(0, 300)), InputEvent.TouchEnd(4, r + new Vector2(0, 300)), InputEvent.TouchEnd(3, l) }) queue.Enqueue(e);
        for (int i = 0; i < 6; i++) t.StepWith(s => queue.Drain(s));
        Assert.Equal(["left"], clicks);
    }
}
