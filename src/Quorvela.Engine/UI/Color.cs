/*
 * Holds an immutable colour value; parsing, tinting and blending each return a new colour, and
 * none of them clamps the channels.
 */
namespace Quorvela.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    /// <summary>
    /// White at zero alpha, so a Lerp from here to white changes only the alpha and never darkens.
    /// </summary>
    public static readonly Color clear = new(1, 1, 1, 0);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        string s = hex.TrimStart('#');
        if (s.Length is not (6 or 8)) throw new FormatException("colour " + hex);
        // Channel i starts at digit 2i: in "#ff8000", Channel(1) reads "80", 128, giving about
        // 0.502.
        int Channel(int i) => int.Parse(s.AsSpan(i * 2, 2), System.Globalization.NumberStyles.HexNumber);
        return new Color(Channel(0) / 255f, Channel(1) / 255f, Channel(2) / 255f, s.Length == 8 ? Channel(3) / 255f : 1f);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// A t outside 0..1 extrapolates: 0 to 1 at t 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
