using System.Numerics;

namespace Quorvela.Engine;

public enum KeyCode
{
    None, Escape, F11, Space, Return, Backspace, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, Y, Z,
}

/// <summary>What the pointer and keys did this frame. Positions in window pixels from the top-left.</summary>
public sealed class InputState
{
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool pointerPressed;
    public bool pointerReleased;
    public float wheel;

    /// <summary>Where the pointer was at the end of the previous frame.</summary>
    public Vector2 previousPointerPosition;

    /// <summary>Fingers a touch screen reported this frame (positions from the bottom-left); when there are
    /// none, the pointer stands in as touch 0.</summary>
    public readonly List<Touch> touches = [];

    /// <summary>Whether the device has a touch screen; the desktop's mouse is none.</summary>
    public bool touchSupported;
    internal readonly HashSet<KeyCode> keysHeld = [];
    internal readonly HashSet<KeyCode> keysPressed = [];
    internal readonly HashSet<KeyCode> keysReleased = [];

    internal void BeginFrame()
    {
        pointerPressed = pointerReleased = false;
        wheel = 0;
        previousPointerPosition = pointerPosition;
        touches.Clear();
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

    public static int touchCount
    {
        get
        {
            var s = State;
            return s.touches.Count > 0 ? s.touches.Count : s.pointerHeld || s.pointerReleased ? 1 : 0;
        }
    }

    public static Touch GetTouch(int index)
    {
        var s = State;
        if (s.touches.Count > 0) return s.touches[index];
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        // Window pixels are y-down; touches, like the mouse position, are y-up.
        var delta = s.pointerPosition - s.previousPointerPosition;
        delta.Y = -delta.Y;
        var phase = s.pointerPressed ? TouchPhase.Began : s.pointerReleased ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        var p = mousePosition;
        return new Touch(0, new Vector2(p.X, p.Y), phase, s.pointerPressed ? Vector2.Zero : delta);
    }
}
