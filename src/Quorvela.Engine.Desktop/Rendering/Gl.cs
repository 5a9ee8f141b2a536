using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>The few GL calls that raylib makes only in a costlier form, called on the GL library itself.</summary>
internal static class Gl
{
    private const uint COLOR_BUFFER_BIT = 0x4000;

    private static bool clearMissing, finishMissing;

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>
    /// Clears the colour of the target being drawn, and only the colour. Raylib's clear takes the depth buffer
    /// too, which nothing here uses (depth testing stays off); a software rasteriser clears it with a masked
    /// write (the stencil bits kept) of every pixel, which cost a tenth of the whole process while a video played.
    /// </summary>
    public static void ClearColour(Raylib_cs.Color colour)
    {
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        if (!clearMissing)
        {
            try
            {
                GlClear(COLOR_BUFFER_BIT);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                clearMissing = true;
                Debug.Log("the GL library's clear call is not there (" + e.Message + "): depth is cleared with the colour");
            }
        }
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Draws what is batched and waits until the GL has finished every picture asked of it.</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (finishMissing) return;
        try
        {
            GlFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            finishMissing = true;
            Debug.Log("the GL library's finish call is not there (" + e.Message + "): pictures go to the swap unfinished");
        }
    }
}
