using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Render targets with a colour picture and nothing else. Raylib's own come with a depth buffer that nothing
/// here tests (every drawing is 2D, depth testing stays off); a software rasteriser keeps that buffer in main
/// memory, four bytes a pixel beside the colour's four, for as long as the target lives.
/// </summary>
internal static class ColourTargets
{
    public static unsafe RenderTexture2D Load(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            Debug.LogWarning($"a {width}×{height} render target cannot be made here: raylib's own is used");
            return Raylib.LoadRenderTexture(width, height);
        }
        const PixelFormat format = PixelFormat.UncompressedR8G8B8A8;
        uint colour = Rlgl.LoadTexture(null, width, height, format, 1);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = format },
        };
        if (complete) return target;
        // Raylib's unload takes the colour picture and the framebuffer, with or without a depth buffer.
        Raylib.UnloadRenderTexture(target);
        Debug.LogWarning($"a {width}×{height} render target without depth is not complete here: raylib's own is used");
        return Raylib.LoadRenderTexture(width, height);
    }
}
