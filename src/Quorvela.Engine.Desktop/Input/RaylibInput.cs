using System.Numerics;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// The mouse (touch 0 while no finger is down), the fingers of a touch screen, the wheel and the few keys the
/// app reads. Presses, releases, fingers, wheel ticks and keys come from the X server's own event stream where
/// there is one, queued so that each reaches a frame of its own; the window's polling stands in elsewhere (a
/// Wayland session without XWayland), where a press and release within one frame can still be missed. The
/// pointer's position between presses follows the window.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly (KeyboardKey raylib, KeyCode key)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
        (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
        (KeyboardKey.Y, KeyCode.Y), (KeyboardKey.Z, KeyCode.Z),
    ];

    private readonly XInputEvents? events;
    private readonly InputEventQueue queue = new();
    private Vector2 windowPointer = new(float.NaN);

    public RaylibInput(bool enabled)
    {
        Enabled = enabled;
        if (!enabled) return;
        events = XInputEvents.TryOpen();
        if (events is null) Debug.LogWarning("input: no XInput2 events; polling the window instead");
    }

    /// <summary>Under automation the real devices are left alone, so a stray X event cannot interfere.</summary>
    public bool Enabled { get; }

    public void Poll(InputState s)
    {
        if (!Enabled) return;
        Vector2 p = Raylib.GetMousePosition();
        if (events is not null && events.HasWindow)
        {
            events.Read(queue, Time.time);
            // The window sees no pointer events for fingers on it: its position follows only the mouse's moves.
            if (!queue.Drain(s) && !s.PointerIsFinger && p != windowPointer) s.pointerPosition = p;
            windowPointer = p;
            return;
        }
        events?.Read(queue, Time.time);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) s.PressPointer(p);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) s.ReleasePointer(p);
        else s.pointerPosition = p;
        s.wheel += Raylib.GetMouseWheelMove();
        foreach (var (raylib, key) in Keys)
        {
            if (Raylib.IsKeyPressed(raylib)) s.PressKey(key);
            if (Raylib.IsKeyReleased(raylib)) s.ReleaseKey(key);
        }
    }

    public void Dispose() => events?.Dispose();
}
