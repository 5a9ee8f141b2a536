using System.Numerics;

namespace Quorvela.Engine;

public enum InputEventKind { PointerDown, PointerUp, Wheel, KeyDown, KeyUp }

/// <summary>One press, release, wheel tick or key as a device reported it. Positions in window pixels from the top-left.</summary>
public readonly record struct InputEvent(InputEventKind kind, Vector2 position = default, float wheel = 0, KeyCode key = KeyCode.None)
{
    public static InputEvent Down(Vector2 at) => new(InputEventKind.PointerDown, at);
    public static InputEvent Up(Vector2 at) => new(InputEventKind.PointerUp, at);
    public static InputEvent Scroll(float ticks) => new(InputEventKind.Wheel, wheel: ticks);
    public static InputEvent KeyPress(KeyCode key) => new(InputEventKind.KeyDown, key: key);
    public static InputEvent KeyRelease(KeyCode key) => new(InputEventKind.KeyUp, key: key);
}

/// <summary>
/// Device events in the order they happened, handed to the frames so that none is lost: a frame takes events
/// until one would be the second of its kind in that frame (a second pointer press or release, a second wheel
/// tick, a second change of the same key, a key let go after another went down), and that one and everything
/// after it wait for the next frame.
/// A quick tap whose press and release arrived together is a press in one frame and a release in the next, as
/// if it had been slow.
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
