/*
 * Drives touch events in the X server's form through the desktop reader into an InputEventQueue,
 * and from there into the engine's touches and pointer. XServerEvents writes the events and owns
 * the queue; Frames drains that queue into a TestHost and describes each frame as one line of
 * text. A test alternates between sending events and calling Frames, so the grouping of calls
 * decides which events arrive together. Finger and pointer state carries over from one Frames call
 * to the next.
 */
using System.Numerics;
using Quorvela.Testing;

namespace Quorvela.Engine.Tests.Input;

/// <summary>
/// Fingers from the X server: touch events written as the server sends them, decoded by libXi and read by the
/// desktop reader as live ones are, down to the engine's touches and pointer.
/// </summary>
public sealed class XInputTouchTests : IDisposable
{
    /// <summary>
    /// The host and the event source get the same size; the 600 in Frames is this height.
    /// </summary>
    private readonly TestHost t = new(800, 600);
    private readonly XServerEvents x = new(800, 600);

    public void Dispose()
    {
        x.Dispose();
        t.Dispose();
    }

    /// <summary>Runs frames until the queue is empty and one more, and says what each showed.</summary>
    private List<string> Frames()
    {
        var frames = new List<string>();
        bool last;
        do
        {
            // Read before the drain, so a last frame runs with nothing queued. It shows the state
            // that remains, and it means the list is never empty.
            last = x.Queue.Count == 0;
            t.StepWith(s => x.Queue.Drain(s));
            // 600 - y turns the engine's upward y back into the server's downward one, so tests
            // compare the numbers they sent.
            var parts = Enumerable.Range(0, Engine.Input.touchCount).Select(i => Engine.Input.GetTouch(i))
                .Select(f => f.fingerId + " " + f.phase.ToString().ToLowerInvariant() + " " + f.position.X + "," + (600 - f.position.Y)).ToList();
            var p = Engine.Input.mousePosition;
            if (Engine.Input.GetMouseButtonDown(0)) parts.Add("pointer down " + p.X + "," + (600 - p.Y));
            else if (Engine.Input.GetMouseButtonUp(0)) parts.Add("pointer up " + p.X + "," + (600 - p.Y));
            else if (Engine.Input.GetMouseButton(0)) parts.Add("pointer held");
            frames.Add(string.Join(" | ", parts));
        } while (!last);
        return frames;
    }

    [Fact]
    public void ATapIsAFingerAndAPointerThatLandAndLiftInTwoFramesAndItsEmulatedButtonCountsNot()
    {
        x.TouchBegin(41, 120.5f, 80.25f, emulatingPointer: true);
        x.EmulatedButton(press: true);
        x.TouchEnd(41, 121, 80.25f, emulatingPointer: true);
        x.EmulatedButton(press: false);
        // Four events were sent but two are queued: the emulated button's press and release add
        // nothing, or the tap would press the pointer twice.
        Assert.Equal(2, x.Queue.Count);
        Assert.Equal(["41 began 120.5,80.25 | pointer down 120.5,80.25", "41 ended 121,80.25 | pointer up 121,80.25", ""], Frames());
        Assert.True(Engine.Input.touchSupported);
    }

    [Fact]
    public void ADragMovesTheFingerAndThePointerWithItAndAFingerLiftedOutsideTheWindowStillEnds()
    {
        x.TouchBegin(7, 700, 300, emulatingPointer: true);
        // The second line is the extra frame: the finger rests, and the pointer stays held for the
        // next call.
        Assert.Equal(["7 began 700,300 | pointer down 700,300", "7 stationary 700,300 | pointer held"], Frames());
        x.TouchUpdate(7, 760, 310, emulatingPointer: true);
        x.TouchUpdate(7, 790, 320, emulatingPointer: true);
        // Both updates were waiting in the queue, so they become one move to the latest place.
        Assert.Equal(["7 moved 790,320 | pointer held", "7 stationary 790,320 | pointer held"], Frames());
        // Past the window's right edge the server still sends the finger's events to our window.
        x.TouchUpdate(7, 950, 330, emulatingPointer: true);
        x.TouchEnd(7, 1010, 340, emulatingPointer: true);
        // The update and the end share a frame, and the end wins. The position 1010 is kept
        // although the window is 800 wide, so it is not clamped to the edge.
        Assert.Equal(["7 ended 1010,340 | pointer up 1010,340", ""], Frames());
        Assert.False(Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void TwoFingersPinchingAreTwoTouchesInTheOrderTheyLandedAndOnlyTheFirstIsThePointer()
    {
        x.TouchBegin(3, 300, 300, emulatingPointer: true);
        x.TouchBegin(4, 500, 300);
        x.TouchUpdate(3, 250, 300, emulatingPointer: true);
        x.TouchUpdate(4, 550, 300);
        // Each landing gets its own frame, and a finger's move waits until the frame after its
        // landing. Finger 3 can therefore move in the frame in which finger 4 lands, while finger
        // 4 moves one frame later.
        Assert.Equal(["3 began 300,300 | pointer down 300,300", "3 moved 250,300 | 4 began 500,300 | pointer held", "3 stationary 250,300 | 4 moved 550,300 | pointer held", "3 stationary 250,300 | 4 stationary 550,300 | pointer held"], Frames());
        x.TouchEnd(3, 250, 300, emulatingPointer: true);
        x.TouchUpdate(4, 600, 300);
        x.TouchEnd(4, 600, 300);
        // The lifts take separate frames, and the pointer goes up with finger 3 without passing to
        // finger 4.
        Assert.Equal(["3 ended 250,300 | 4 moved 600,300 | pointer up 250,300", "4 ended 600,300", ""], Frames());
    }

    [Fact]
    public void AFingerOnAnotherWindowIsNotOurs()
    {
        // An id other than our window's is enough for the event to be dropped before it reaches
        // the queue.
        x.TouchBeginOn(x.Window + 1, 9, 100, 100);
        Assert.Equal(0, x.Queue.Count);
        Assert.Equal([""], Frames());
    }
}
