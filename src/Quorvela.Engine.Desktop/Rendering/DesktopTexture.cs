using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>A picture on the GPU. Video frames arrive as B, G, R, X and are drawn with the swapping shader.</summary>
public sealed class DesktopTexture(Texture2D native, bool swapRedBlue = false) : Texture
{
    public Texture2D Native { get; internal set; } = native;
    public bool SwapRedBlue { get; } = swapRedBlue;
    public override int Width => Native.Width;
    public override int Height => Native.Height;
}
