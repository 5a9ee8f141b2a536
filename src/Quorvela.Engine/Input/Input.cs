using System.Numerics;

namespace Quorvela.Engine;

public enum KeyCode
{
    None, Escape, F11, Space, Return, Backspace, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, Y, Z,
}

/// <summary>What the pointer, the fingers and keys did this frame. Positions in window pixels from the top-left.</summary>
public sealed class InputState
{
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool pointerPressed;
    public bool pointerReleased;
    public float wheel;

    /// <summary>Where the pointer was at the end of the previous frame.</summary>
    public Vector2 previousPointerPosition;

    /// <summary>Whether the device has a touch screen: true once a finger has been seen; the desktop's mouse is none.</summary>
    public bool touchSupported;

    /// <summary>The fingers down, in the order they landed, and those lifted this frame (for this frame only).</summary>
    internal readonly List<Finger> fingers = [];

    /// <summary>The finger that drives the pointer (the one that landed while no other was down), or −1.</summary>
    internal int pointerFinger = -1;

    internal readonly HashSet<KeyCode> keysHeld = [];
    internal readonly HashSet<KeyCode> keysPressed = [];
    internal readonly HashSet<KeyCode> keysReleased = [];

    /// <summary>One finger on a touch screen: where it is and was at the end of the previous frame, window pixels.</summary>
    internal sealed class Finger(int id, Vector2 at)
    {
        public readonly int id = id;
        public Vector2 position = at, previous = at;
        public TouchPhase phase = TouchPhase.Began;
    }

    /// <summary>Whether a finger, rather than the mouse, holds the pointer.</summary>
    public bool PointerIsFinger => pointerFinger >= 0;

    internal void BeginFrame()
    {
        pointerPressed = pointerReleased = false;
        wheel = 0;
        previousPointerPosition = pointerPosition;
        fingers.RemoveAll(f => f.phase == TouchPhase.Ended);
        foreach (var f in fingers)
        {
            f.previous = f.position;
            f.phase = TouchPhase.Stationary;
        }
        keysPressed.Clear();
        keysReleased.Clear();
    }

    public void PressPointer(Vector2 at)
    {
        pointerPosition = at;
        if (!pointerHeld) pointerPressed = true;
        pointerHeld = true;
    }

    public void ReleasePointer(Vector2 at)
    {
        pointerPosition = at;
        if (pointerHeld) pointerReleased = true;
        pointerHeld = false;
    }

    internal Finger? FindFinger(int id)
    {
        foreach (var f in fingers)
            if (f.id == id && f.phase != TouchPhase.Ended) return f;
        return null;
    }

    /// <summary>A finger lands. The first one down while no other is (and the mouse holds nothing) is also the
    /// pointer, so one finger taps, drags and holds as the mouse does; the others are touches only.</summary>
    public void BeginTouch(int id, Vector2 at)
    {
        touchSupported = true;
        if (FindFinger(id) is not null) return;
        bool alone = fingers.TrueForAll(f => f.phase == TouchPhase.Ended);
        fingers.Add(new Finger(id, at));
        if (alone && !pointerHeld)
        {
            pointerFinger = id;
            PressPointer(at);
        }
    }

    public void MoveTouch(int id, Vector2 at)
    {
        if (FindFinger(id) is not { } f) return;
        f.position = at;
        if (f.phase == TouchPhase.Stationary) f.phase = TouchPhase.Moved;
        if (id == pointerFinger) pointerPosition = at;
    }

    public void EndTouch(int id, Vector2 at)
    {
        if (FindFinger(id) is not { } f) return;
        f.position = at;
        f.phase = TouchPhase.Ended;
        if (id != pointerFinger) return;
        pointerFinger = -1;
        ReleasePointer(at);
    }

    public void PressKey(KeyCode key)
    {
        if (keysHeld.Add(key)) keysPressed.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        if (keysHeld.Remove(key)) keysReleased.Add(key);
    }
}

/// <summary>Feeds the frame's input: the window's devices on the desktop, nothing headless.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>A touch as the app reads it, in pixels from the bottom-left; the mouse is touch 0.
/// <paramref name="deltaPosition"/> is how far it moved since the previous frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase, Vector2 deltaPosition = default);

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>The frame's input, read the way the app's screens expect (positions from the bottom-left).</summary>
public static class Input
{
    private static InputState State => GameHost.Current.InputState;

    public static Vector3 mousePosition
    {
        get
        {
            var p = State.pointerPosition;
            return new Vector3(p.X, GameHost.Current.ScreenHeight - p.Y, 0);
        }
    }

    public static bool GetMouseButtonDown(int button) => button == 0 && State.pointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && State.pointerReleased;
    public static bool GetMouseButton(int button) => button == 0 && State.pointerHeld;
    public static bool GetKeyDown(KeyCode key) => State.keysPressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => State.keysReleased.Contains(key);
    public static bool GetKey(KeyCode key) => State.keysHeld.Contains(key);
    public static Vector2 mouseScrollDelta => new(0, State.wheel);

    public static bool touchSupported => State.touchSupported;

    /// <summary>The fingers down and those lifted this frame; with no finger, the pointer while it is held or
    /// let go this frame.</summary>
    public static int touchCount
    {
        get
        {
            var s = State;
            return s.fingers.Count > 0 ? s.fingers.Count : s.pointerHeld || s.pointerReleased ? 1 : 0;
        }
    }

    public static Touch GetTouch(int index)
    {
        var s = State;
        int height = GameHost.Current.ScreenHeight;
        // Window pixels are y-down; touches, like the mouse position, are y-up.
        if (s.fingers.Count > 0)
        {
            var f = s.fingers[index];
            var moved = new Vector2(f.position.X - f.previous.X, f.previous.Y - f.position.Y);
            return new Touch(f.id, new Vector2(f.position.X, height - f.position.Y), f.phase, f.phase == TouchPhase.Began ? Vector2.Zero : moved);
        }
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var delta = s.pointerPosition - s.previousPointerPosition;
        delta.Y = -delta.Y;
        var phase = s.pointerPressed ? TouchPhase.Began : s.pointerReleased ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        var p = mousePosition;
        return new Touch(0, new Vector2(p.X, p.Y), phase, s.pointerPressed ? Vector2.Zero : delta);
    }
}
