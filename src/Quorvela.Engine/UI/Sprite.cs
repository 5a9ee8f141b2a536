namespace Quorvela.Engine;

/// <summary>
/// A picture: either vector art from the content folder (rasterised by the renderer at the size it is drawn,
/// once per size) or a texture made at run time (a downloaded icon, a capture).
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, string? file, Texture? texture, float width, float height, string? markup = null)
    {
        this.name = name;
        FilePath = file;
        SvgMarkup = markup;
        this.texture = texture;
        this.width = width;
        this.height = height;
    }

    public string name { get; }

    /// <summary>The SVG or PNG file, for art from the content folder.</summary>
    public string? FilePath { get; }

    /// <summary>An SVG document held in memory (a layer cut out of a file), for vector art not in a file of its own.</summary>
    public string? SvgMarkup { get; }

    /// <summary>The texture, for pictures made at run time.</summary>
    public Texture? texture { get; }

    /// <summary>Natural size in pixels (the SVG's own size, or the texture's).</summary>
    public float width { get; }
    public float height { get; }

    /// <summary>Owned by the renderer: its rasterised textures of this picture.</summary>
    internal object? RendererCache { get; set; }

    /// <summary>Set by the renderer: every size of the picture rasterised so far has full alpha in each pixel, so
    /// drawn untinted in alpha over the whole window it hides what is under it (false until it knows).</summary>
    internal bool IsOpaque { get; set; }

    public static Sprite FromFile(string name, string file, float width, float height) => new(name, file, null, width, height);

    public static Sprite FromSvgMarkup(string name, string markup, float width, float height) => new(name, null, null, width, height, markup);

    public static Sprite Create(Texture texture, string name = "texture") => new(name, null, texture, texture.Width, texture.Height);

    public override string ToString() => name;
}
