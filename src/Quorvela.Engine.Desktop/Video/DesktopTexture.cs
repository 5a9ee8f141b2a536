/*
 * Wraps a Raylib texture handle and unloads it at most once, however often it is released.
 */
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>A GPU texture the renderer draws with Raylib.</summary>
public sealed class DesktopTexture(Texture2D native) : Texture
{
    public Texture2D Native { get; } = native;

    private bool released;

    public override int Width => Native.Width;
    public override int Height => Native.Height;

    public bool IsReleased => released;

    public override void Release()
    {
        if (released) return;
        released = true;
        // Unloading needs the window's graphics context; without a window only the flag changes.
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(Native);
    }
}
