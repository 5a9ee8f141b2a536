/*
 * Checks how InputEventQueue spreads events that arrive together over several frames, so that
 * polled input misses no press, release or wheel tick. Delivery enqueues one scripted batch before
 * a frame and drains the queue into the input state; Recorder then reads that state in Update and
 * writes one line for the frame. Each case is compared with its expected lines and also with the
 * same events delivered one per frame. A last test drives a real button through the queue to show
 * that two quick taps give two clicks.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.Input;

public sealed class InputEventQueueTests
{
    /// <summary>
    /// Window coordinates with y counted downwards from the top, as the device events carry them.
    /// </summary>
    private static readonly Vector2 A = new(100, 200), B = new(300, 40);

    /// <summary>Writes what each frame's input said, the way the app's behaviours read it.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> frames = [];
        public readonly List<string> changes = [];

        protected override void Update()
        {
            var parts = new List<string>();
            var p = Engine.Input.mousePosition;
            // Input positions count y upwards, so this turns them back into the coordinates of the
            // events. A at y 200 is read as height - 200, and height - (height - 200) is 200
            // again, whatever the screen height.
            string at = "(" + p.X + "," + (GameHost.Current.ScreenHeight - p.Y) + ")";
            // Down is asked before up and up before held, so a frame shows one of them at most. A
            // frame with a press also counts as held, and would otherwise say both.
            if (Engine.Input.GetMouseButtonDown(0)) parts.Add("down" + at);
            else if (Engine.Input.GetMouseButtonUp(0)) parts.Add("up" + at);
            else if (Engine.Input.GetMouseButton(0)) parts.Add("held");
            if (Engine.Input.mouseScrollDelta.Y != 0) parts.Add("wheel " + Engine.Input.mouseScrollDelta.Y);
            // Keys are listed in the order of the enum's values, not in the order they were
            // pressed; expected lines with two keys have to follow that.
            foreach (var k in Enum.GetValues<KeyCode>())
            {
                if (Engine.Input.GetKeyDown(k)) parts.Add(k + " down");
                if (Engine.Input.GetKeyUp(k)) parts.Add(k + " up");
            }
            int height = GameHost.Current.ScreenHeight;
            // Without a touch screen the mouse itself is reported as touch 0. The touchSupported
            // test keeps mouse scripts from showing a finger that no event named.
            for (int i = 0; i < Engine.Input.touchCount && Engine.Input.touchSupported; i++)
            {
                var t = Engine.Input.GetTouch(i);
                // A resting finger is left out, so a line holds what changed in the frame, apart
                // from "held".
                if (t.phase != TouchPhase.Stationary) parts.Add("finger" + t.fingerId + " " + t.phase.ToString().ToLowerInvariant() + "(" + t.position.X + "," + (height - t.position.Y) + ")");
            }
            frames.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
            // Moves add up differently when they come apart; presses, releases and where they happened do not.
            changes.AddRange(parts.Where(x => x != "held" && !x.Contains("moved")));
        }
    }

    /// <summary>The events a device delivers before each frame; frames past the script deliver nothing.</summary>
    private sealed class Delivery(InputEventQueue queue, InputEvent[][] script) : IInputSource
    {
        private int frame;

        /// <summary>
        /// Draining goes on after the script has run out, since events held back from an earlier
        /// frame still have to reach later ones.
        /// </summary>
        public void Poll(InputState state)
        {
            if (frame < script.Length)
                foreach (var e in script[frame]) queue.Enqueue(e);
            frame++;
            queue.Drain(state);
        }
    }

    private static Recorder Run(InputEvent[][] script, int frames)
    {
        var queue = new InputEventQueue();
        // Errors are rethrown so that an exception in Recorder.Update fails the test, and the
        // random settings path keeps runs from sharing a settings file.
        var host = new GameHost(new HostOptions { Input = new Delivery(queue, script), RethrowBehaviourErrors = true, SettingsPath = Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N")) });
        // Added after the host is created, because a behaviour belongs to the host that is current
        // at that moment.
        var recorder = new GameObject("Recorder").AddComponent<Recorder>();
        for (int i = 0; i < frames; i++) host.Step(1f / 60);
        host.Shutdown();
        return recorder;
    }

    /// <summary>The same events, one per frame, as a slow hand would give them.</summary>
    private static InputEvent[][] Slowly(InputEvent[][] script) => script.SelectMany(f => f).Select(e => new[] { e }).ToArray();

    /// <summary>
    /// Each case is a name, the events delivered before each frame, and the line expected from each
    /// frame. Two taps in one batch take four frames, down, up, down, up, because a polled button
    /// can show one change per frame. Three wheel ticks of 1, 1 and -1 take three frames instead of
    /// adding up to 1. Presses of different keys may share a frame, but a key's release waits for
    /// the frame after its press. A closing "-" shows that nothing was left over.
    /// </summary>
    public static TheoryData<string, InputEvent[][], string[]> Cases() => new()
    {
        {
            "a press and its release in one frame",
            [[InputEvent.Down(A), InputEvent.Up(A)]],
            ["down(100,200)", "up(100,200)", "-"]
        },
        {
            "two taps in one frame",
            [[InputEvent.Down(A), InputEvent.Up(A), InputEvent.Down(B), InputEvent.Up(B)]],
            ["down(100,200)", "up(100,200)", "down(300,40)", "up(300,40)", "-"]
        },
        {
            "a press, and its release three frames later",
            [[InputEvent.Down(A)], [], [], [InputEvent.Up(B)]],
            ["down(100,200)", "held", "held", "up(300,40)", "-"]
        },
        {
            "a release with no press",
            [[InputEvent.Up(A)]],
            ["-", "-"]
        },
        {
            "wheel ticks in one frame",
            [[InputEvent.Scroll(1), InputEvent.Scroll(1), InputEvent.Scroll(-1)]],
            ["wheel 1", "wheel 1", "wheel -1", "-"]
        },
        {
            "a key pressed and released in one frame",
            [[InputEvent.KeyPress(KeyCode.Escape), InputEvent.KeyRelease(KeyCode.Escape)]],
            ["Escape down", "Escape up", "-"]
        },
        {
            "Ctrl+Z sent at once: Ctrl is still held in the frame Z goes down",
            [[InputEvent.KeyPress(KeyCode.LeftControl), InputEvent.KeyPress(KeyCode.Z), InputEvent.KeyRelease(KeyCode.LeftControl), InputEvent.KeyRelease(KeyCode.Z)]],
            ["LeftControl down Z down", "LeftControl up Z up", "-"]
        },
        {
            "a finger's tap in one frame: it is the pointer too",
            [[InputEvent.TouchBegin(5, A), InputEvent.TouchEnd(5, A)]],
            ["down(100,200) finger5 began(100,200)", "up(100,200) finger5 ended(100,200)", "-"]
        },
        {
            "two fingers landing together, moving and lifting",
            [[InputEvent.TouchBegin(1, A), InputEvent.TouchBegin(2, B), InputEvent.TouchMove(1, B), InputEvent.TouchMove(2, A), InputEvent.TouchMove(2, B), InputEvent.TouchEnd(2, B)], [InputEvent.TouchEnd(1, A)]],
            ["down(100,200) finger1 began(100,200)", "held finger1 moved(300,40) finger2 began(300,40)", "held finger2 ended(300,40)", "up(100,200) finger1 ended(100,200)", "-"]
        },
        {
            "a finger's moves within a frame add up to one",
            [[InputEvent.TouchBegin(1, A)], [InputEvent.TouchMove(1, B), InputEvent.TouchMove(1, A), InputEvent.TouchMove(1, B)], [InputEvent.TouchEnd(1, B)]],
            ["down(100,200) finger1 began(100,200)", "held finger1 moved(300,40)", "up(300,40) finger1 ended(300,40)", "-"]
        },
        {
            "a finger lifted that never landed here",
            [[InputEvent.TouchEnd(4, A), InputEvent.Down(B)]],
            ["down(300,40)", "held"]
        },
        {
            "a press, a wheel tick and a release together keep their order",
            [[InputEvent.Down(A), InputEvent.Scroll(1), InputEvent.Up(A), InputEvent.Scroll(-1)]],
            ["down(100,200) wheel 1", "up(100,200) wheel -1", "-"]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EventsThatArriveTogetherReachTheFramesAsSlowInputWould(string what, InputEvent[][] script, string[] expected)
    {
        // Runs exactly as many frames as there are expected lines, so a missing or extra frame of
        // input shows up as a difference.
        var fast = Run(script, expected.Length);
        Assert.True(expected.SequenceEqual(fast.frames), what + ": " + string.Join(" | ", fast.frames));
        // One frame per event plus some to spare: two taps give 1 + 4 + 1 = 6 frames for four
        // events.
        var slow = Run(Slowly(script), script.Length + script.Sum(f => f.Length) + 1);
        // Compares changes rather than frames, because slow input spends more frames on held
        // buttons and shows moves separately.
        Assert.Equal(slow.changes, fast.changes);
    }

    [Fact]
    public void TwoTapsOnAButtonWithinOneFrameAreTwoClicks()
    {
        using var test = new TestHost();
        var queue = new InputEventQueue();
        var canvas = new GameObject("Canvas", ui: true).AddComponent<Canvas>();
        int clicks = 0;
        var button = Ui.Button(canvas.transform, "Button", Vector2.Zero, new Vector2(200, 200), () => clicks++);
        test.Step();
        var at = Ui.CentreOf(button);
        foreach (var e in new[] { InputEvent.Down(at), InputEvent.Up(at), InputEvent.Down(at), InputEvent.Up(at) }) queue.Enqueue(e);
        // Four events need four frames, one for each press and release; the two left over would
        // show a click too many.
        for (int i = 0; i < 6; i++) test.StepWith(s => queue.Drain(s));
        Assert.Equal(2, clicks);
        // An empty queue proves that the two clicks came from all four events.
        Assert.Equal(0, queue.Count);
    }
}
