using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>A renderer that takes every draw call and only counts it: the frame's own work is measured,
/// with no pixels drawn.</summary>
internal sealed class CountingRenderer : IRenderer
{
    public long calls;
    public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale) => calls++;
    public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) => calls++;
    public void DrawText(Text text, in Matrix3x2 toScreen, Color color) => calls++;
    public void PushClip(Rect windowRect) => calls++;
    public void PopClip() => calls++;
}
