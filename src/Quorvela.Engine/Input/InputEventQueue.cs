using System.Numerics;

namespace Quorvela.Engine;

public enum InputEventKind { PointerDown, PointerUp, Wheel, KeyDown, KeyUp, TouchBegin, TouchMove, TouchEnd }

/// <summary>One press, release, wheel tick, key or finger's change as a device reported it. Positions in window
/// pixels from the top-left; <paramref name="finger"/> is the touch screen's id of the finger.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position = default, float wheel = 0, KeyCode key = KeyCode.None, int finger = 0)
{
    public static InputEvent Down(Vector2 at) => new(InputEventKind.PointerDown, at);
    public static InputEvent Up(Vector2 at) => new(InputEventKind.PointerUp, at);
    public static InputEvent TouchBegin(int finger, Vector2 at) => new(InputEventKind.TouchBegin, at, finger: finger);
    public static InputEvent TouchMove(int finger, Vector2 at) => new(InputEventKind.TouchMove, at, finger: finger);
    public static InputEvent TouchEnd(int finger, Vector2 at) => new(InputEventKind.TouchEnd, at, finger: finger);
    public static InputEvent Scroll(float ticks) => new(InputEventKind.Wheel, wheel: ticks);
    public static InputEvent KeyPress(KeyCode key) => new(InputEventKind.KeyDown, key: key);
    public static InputEvent KeyRelease(KeyCode key) => new(InputEventKind.KeyUp, key: key);
}

/// <summary>
/// Device events in the order they happened, handed to the frames so that none is lost: a frame takes events
/// until one would be the second of its kind in that frame (a second press or release of the pointer or of any
/// finger, a second wheel tick, a second change of the same key, a key let go after another went down, a
/// finger's move after it landed), and that one and everything after it wait for the next frame. A quick tap
/// whose press and release arrived together is a press in one frame and a release in the next, as if it had
/// been slow; two fingers landing together land in two frames, in their order; a finger's moves within one
/// frame add up to one.
/// </summary>
public sealed class InputEventQueue
{
    private readonly Queue<InputEvent> events = new();
    private readonly HashSet<KeyCode> keysThisFrame = [];

    public int Count => events.Count;

    public void Enqueue(InputEvent e) => events.Enqueue(e);

    public void Clear() => events.Clear();

    /// <summary>Applies this frame's share of the events; returns whether any moved the pointer.</summary>
    public bool Drain(InputState state)
    {
        bool pointerUsed = false, wheelUsed = false, pointerMoved = false, keyPressedThisFrame = false;
        int landed = -1;
        keysThisFrame.Clear();
        while (events.TryPeek(out var e))
        {
            switch (e.kind)
            {
                case InputEventKind.PointerDown or InputEventKind.PointerUp:
                    bool down = e.kind == InputEventKind.PointerDown;
                    // A release with nothing held (or a press while held) changes nothing and costs no frame.
                    if (down != state.pointerHeld)
                    {
                        if (pointerUsed) return pointerMoved;
                        pointerUsed = true;
                    }
                    if (down) state.PressPointer(e.position);
                    else state.ReleasePointer(e.position);
                    pointerMoved = true;
                    break;
                case InputEventKind.TouchBegin or InputEventKind.TouchEnd:
                    bool begin = e.kind == InputEventKind.TouchBegin;
                    // Like the pointer's, a change that changes nothing (an unknown finger lifted) costs no frame.
                    if (begin == (state.FindFinger(e.finger) is null))
                    {
                        if (pointerUsed) return pointerMoved;
                        pointerUsed = true;
                    }
                    bool wasPointer = state.pointerFinger == e.finger;
                    if (begin)
                    {
                        state.BeginTouch(e.finger, e.position);
                        landed = e.finger;
                    }
                    else state.EndTouch(e.finger, e.position);
                    pointerMoved |= wasPointer || state.pointerFinger == e.finger;
                    break;
                case InputEventKind.TouchMove:
                    // The frame a finger lands in keeps where it landed.
                    if (e.finger == landed) return pointerMoved;
                    state.MoveTouch(e.finger, e.position);
                    pointerMoved |= state.pointerFinger == e.finger;
                    break;
                case InputEventKind.Wheel:
                    if (wheelUsed) return pointerMoved;
                    wheelUsed = true;
                    state.wheel += e.wheel;
                    break;
                case InputEventKind.KeyDown or InputEventKind.KeyUp:
                    bool press = e.kind == InputEventKind.KeyDown;
                    bool changes = press != state.keysHeld.Contains(e.key);
                    // A key let go in the frame another went down would not be held with it: Ctrl+Z sent at once
                    // must show Ctrl held in the frame Z goes down, so the release waits for the next frame.
                    if (changes && !press && keyPressedThisFrame) return pointerMoved;
                    if (changes && !keysThisFrame.Add(e.key)) return pointerMoved;
                    if (press) state.PressKey(e.key);
                    else state.ReleaseKey(e.key);
                    keyPressedThisFrame |= changes && press;
                    break;
            }
            events.Dequeue();
        }
        return pointerMoved;
    }
}
