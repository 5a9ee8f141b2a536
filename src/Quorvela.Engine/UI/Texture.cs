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

    /// <summary>Frees what the texture holds on the GPU; its owner calls it once, on the main thread, when no
    /// picture shows it any more.</summary>
    public virtual void Release()
    {
    }
}

public sealed class HeadlessTexture(int width, int height) : Texture
{
    public override int Width { get; } = width;
    public override int Height { get; } = height;
}
