using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// What the UI pass asks of the platform's renderer. Matrices map a graphic's own canvas units to window
/// pixels (origin top-left, y down). Nothing here may allocate per call.
/// </summary>
public interface IRenderer
{
    /// <summary>A picture over <paramref name="rect"/>; a null sprite fills the rectangle with the colour.</summary>
    void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale);

    void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color);

    /// <summary>The laid-out lines of a text.</summary>
    void DrawText(Text text, in Matrix3x2 toScreen, Color color);

    /// <summary>Clips what follows to a window rectangle (in pixels, top-left origin) until the matching pop.</summary>
    void PushClip(Rect windowRect);

    void PopClip();
}

/// <summary>Measures text for layout; the desktop layer measures with the real font.</summary>
public interface IFontMetrics
{
    /// <summary>Width in the same units as <paramref name="size"/>.</summary>
    float MeasureWidth(string text, float size);

    /// <summary>Distance between two lines' baselines.</summary>
    float LineHeight(float size);
}

/// <summary>An even estimate for headless runs: every character is 0.55 em wide.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float size) => text.Length * size * 0.55f;
    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>A renderer that makes pictures as they are first drawn (rasterised art) and can be asked to make one
/// sooner, where a long frame does not show.</summary>
public interface IPictureAhead
{
    /// <summary>Makes <paramref name="sprite"/>'s picture as it would be drawn over <paramref name="rect"/> at
    /// <paramref name="canvasScale"/> pixels a unit, and keeps it while the current screen is shown even if it
    /// is not drawn by then.</summary>
    void PrepareSprite(Sprite sprite, Rect rect, float canvasScale);
}

/// <summary>A renderer that can keep a <see cref="PictureGroup"/>'s drawing as a picture of its own.</summary>
public interface IGroupRenderer
{
    /// <summary>
    /// Starts a group of <paramref name="rect"/> (its local units) drawn at <paramref name="canvasScale"/>
    /// pixels a unit and shown through <paramref name="toScreen"/>. The draw calls that follow until
    /// <see cref="EndGroup"/> are in the group's picture's own pixels (top-left origin); they are made only when
    /// this answers true, which it does when its kept picture is missing or was drawn from other content.
    /// </summary>
    bool BeginGroup(object group, Rect rect, float canvasScale, in Matrix3x2 toScreen, float alpha, long content);

    /// <summary>Shows the group's picture.</summary>
    void EndGroup();
}
