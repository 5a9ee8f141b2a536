namespace Quorvela.Engine;

/// <summary>
/// A picture the renderer can draw. The desktop layer subclasses it with a GPU texture; headless runs use
/// <see cref="HeadlessTexture"/>, which has only a size.
/// </summary>
public abstract class Texture
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Every pixel is fully opaque (a video picture): drawn at full alpha, it hides what is under it.</summary>
    public virtual bool IsOpaque => false;

    /// <summary>Counts changes of the picture's pixels (a new video frame): a frame that draws the same
    /// texture with another version has something new to show.</summary>
    public int version { get; private set; }

    /// <summary>Says the pixels changed; the owner of a texture that is written to calls it after each write.</summary>
    public void MarkChanged() => version++;

    /// <summary>Gives the picture's memory back at once, for pictures made at run time by their owner (a
    /// downloaded icon); drawing it afterwards draws nothing. Later calls do nothing.</summary>
    public virtual void Release()
    {
    }
}

public sealed class HeadlessTexture(int width, int height) : Texture
{
    public override int Width { get; } = width;
    public override int Height { get; } = height;
}
