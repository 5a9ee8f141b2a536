using System.Numerics;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>The mouse (touch 0), the wheel and the few keys the app reads.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey raylib, KeyCode key)[] Keys =
    [
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.F11, KeyCode.F11), (KeyboardKey.Space, KeyCode.Space),
        (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Left, KeyCode.Left),
        (KeyboardKey.Right, KeyCode.Right), (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down),
    ];

    /// <summary>Under automation the real devices are left alone, so a stray X event cannot interfere.</summary>
    public bool Enabled { get; set; } = true;

    public void Poll(InputState s)
    {
        if (!Enabled) return;
        Vector2 p = Raylib.GetMousePosition();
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
}
