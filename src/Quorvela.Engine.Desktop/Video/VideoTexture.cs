using System.Numerics;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>How a decoded picture's planes lie in memory.</summary>
public enum PlaneLayout
{
    /// <summary>I420: a Y plane, then a quarter-size Cb plane and a Cr plane.</summary>
    Planar,

    /// <summary>NV12: a Y plane, then one quarter-size plane of Cb, Cr pairs.</summary>
    SemiPlanar,
}

/// <summary>
/// Where each plane of a picture sits in one buffer, rows packed tightly (the GPU upload takes them as
/// they are). Spare lines below each plane serve the converters that round a picture's height up.
/// </summary>
public readonly record struct PlaneGeometry(PlaneLayout Layout, int Width, int Height)
{
    public int ChromaWidth => (Width + 1) / 2;
    public int ChromaHeight => (Height + 1) / 2;
    public int LumaPitch => Width;
    public int LumaLines => (Height + 31) / 32 * 32;
    public int ChromaPitch => Layout == PlaneLayout.Planar ? ChromaWidth : ChromaWidth * 2;
    public int ChromaLines => (ChromaHeight + 15) / 16 * 16;
    public nuint LumaBytes => (nuint)LumaPitch * (nuint)LumaLines;
    public nuint ChromaBytes => (nuint)ChromaPitch * (nuint)ChromaLines;
    public int PlaneCount => Layout == PlaneLayout.Planar ? 3 : 2;
    public nuint TotalBytes => LumaBytes + ChromaBytes * (nuint)(PlaneCount - 1);

    /// <summary>The start of plane <paramref name="plane"/> (0 Y, 1 Cb or CbCr, 2 Cr) in the buffer.</summary>
    public nuint Offset(int plane) => plane == 0 ? 0 : LumaBytes + ChromaBytes * (nuint)(plane - 1);
}

/// <summary>
/// A video picture on the GPU as the decoder made it: its planes uploaded as they are, one texture each,
/// and turned into colour by <see cref="YuvShader"/>. Uploading Y, Cb and Cr takes three-eighths of the
/// bytes of R, G, B, X, and nothing converts on the CPU. The colour is made once per picture, at the
/// picture's own size, into a render target the frames then draw like any other picture.
/// </summary>
public sealed unsafe class VideoTexture : Texture
{
    private readonly Texture2D[] planes;
    private RenderTexture2D colour;
    private int colourVersion = -1;
    private bool released;

    public VideoTexture(PlaneGeometry geometry)
    {
        Geometry = geometry;
        planes = new Texture2D[geometry.PlaneCount];
        planes[0] = Make(geometry.Width, geometry.Height, PixelFormat.UncompressedGrayscale, TextureFilter.Bilinear);
        var chroma = geometry.Layout == PlaneLayout.Planar ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
        // Cb and Cr are read unfiltered, one sample a 2×2 block as the decoder made it: a software rasteriser
        // pays four texel reads a filtered sample, and filtering them changes little that the eye sees (it
        // sees detail in brightness); a 1080-line picture turned into colour as it is drawn costs the whole
        // process an eighth to a sixth less.
        for (int i = 1; i < planes.Length; i++) planes[i] = Make(geometry.ChromaWidth, geometry.ChromaHeight, chroma, TextureFilter.Point);
    }

    public PlaneGeometry Geometry { get; }

    /// <summary>The file's matrix and range, set by the player before the first draw.</summary>
    public VideoColour ColourSpace { get; set; }

    /// <summary>The colour shader writes full alpha; a picture that is not drawn at all (let go, or no shader to
    /// draw it with) hides nothing.</summary>
    public override bool IsOpaque => !released && !YuvShader.Failed;

    public override int Width => Geometry.Width;
    public override int Height => Geometry.Height;
    public bool IsReleased => released;

    /// <summary>Plane 0 is Y; 1 and 2 are Cb and Cr, or plane 1 alone holds both.</summary>
    internal Texture2D Plane(int i) => planes[i];

    /// <summary>The picture in colour at its own size, or null when the planes changed since it was made.
    /// Its rows come out of the render target upside down: the picture's top row is at v = 1.</summary>
    internal RenderTexture2D? Colour => colourVersion == version && colour.Id != 0 ? colour : null;

    /// <summary>The render target the renderer turns the planes into colour in, made on first use.</summary>
    internal RenderTexture2D ColourTarget()
    {
        if (colour.Id == 0)
        {
            colour = ColourTargets.Load(Width, Height);
            Raylib.SetTextureFilter(colour.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(colour.Texture, TextureWrap.Clamp);
        }
        return colour;
    }

    internal void ColourMade() => colourVersion = version;

    private static Texture2D Make(int width, int height, PixelFormat format, TextureFilter filter)
    {
        uint id = Rlgl.LoadTexture(null, width, height, format, 1);
        var texture = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>Uploads a picture laid out as <see cref="Geometry"/> says, starting at <paramref name="buffer"/>.</summary>
    public void Upload(IntPtr buffer)
    {
        if (released) return;
        for (int i = 0; i < planes.Length; i++) Raylib.UpdateTexture(planes[i], (byte*)buffer + Geometry.Offset(i));
        MarkChanged();
    }

    public override void Release()
    {
        if (released) return;
        released = true;
        if (!Raylib.IsWindowReady()) return;
        foreach (var plane in planes) Raylib.UnloadTexture(plane);
        if (colour.Id != 0) Raylib.UnloadRenderTexture(colour);
    }
}

/// <summary>
/// The fragment shaders that turn Y, Cb, Cr planes into colour: one for three planes, one for two. The
/// matrix and range come as three rows of an affine map, so one shader serves every file.
/// </summary>
public static class YuvShader
{
    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 colDiffuse;
        uniform vec4 toRed;
        uniform vec4 toGreen;
        uniform vec4 toBlue;
        out vec4 finalColor;
        void main()
        {

        """;

    private const string Colour = """
            vec4 yuv = vec4(y, cb, cr, 1.0);
            vec3 rgb = clamp(vec3(dot(toRed, yuv), dot(toGreen, yuv), dot(toBlue, yuv)), 0.0, 1.0);

        """;

    private const string Tail = Colour + "    finalColor = vec4(rgb, 1.0) * colDiffuse * fragColor;\n}\n";

    // Into the picture's own render target nothing is tinted.
    private const string UntintedTail = Colour + "    finalColor = vec4(rgb, 1.0);\n}\n";

    // The grey-and-alpha texture that holds NV12's pairs reads back as (Cb, Cb, Cb, Cr). Drawn at any size Y is
    // filtered and Cb, Cr are not (see the textures); drawn pixel for pixel into the picture's own render
    // target, each pixel reads its own Y sample and the Cb, Cr of its 2×2 block, which a software rasteriser
    // does at a third of the cost (the quality of the usual software conversion to RGB).
    private static readonly string[] Bodies =
    [
        "    float y = texture(texture0, fragTexCoord).r;\n    float cb = texture(texture1, fragTexCoord).r;\n    float cr = texture(texture2, fragTexCoord).r;\n",
        "    float y = texture(texture0, fragTexCoord).r;\n    vec4 pair = texture(texture1, fragTexCoord);\n    float cb = pair.r;\n    float cr = pair.a;\n",
        "    ivec2 at = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));\n    float y = texelFetch(texture0, at, 0).r;\n"
            + "    float cb = texelFetch(texture1, at / 2, 0).r;\n    float cr = texelFetch(texture2, at / 2, 0).r;\n",
        "    ivec2 at = ivec2(fragTexCoord * vec2(textureSize(texture0, 0)));\n    float y = texelFetch(texture0, at, 0).r;\n"
            + "    vec4 pair = texelFetch(texture1, at / 2, 0);\n    float cb = pair.r;\n    float cr = pair.a;\n",
    ];

    private sealed class Program
    {
        public Shader shader;
        public int cbLocation, crLocation, redLocation, greenLocation, blueLocation;
    }

    private static readonly Program?[] programs = new Program?[4];

    /// <summary>True once a shader failed to compile: the video is then not drawn rather than drawn wrong.</summary>
    public static bool Failed { get; private set; }

    /// <summary>The shader for a layout, compiled on first use; needs the window (its GL context).
    /// <paramref name="pixelForPixel"/>: drawn at the picture's own size, into its render target.</summary>
    internal static unsafe bool Begin(VideoTexture texture, bool pixelForPixel = false)
    {
        int index = (int)texture.Geometry.Layout + (pixelForPixel ? 2 : 0);
        var program = programs[index] ??= Compile(Head + Bodies[index] + (pixelForPixel ? UntintedTail : Tail));
        if (program == null) return false;
        Raylib.BeginShaderMode(program.shader);
        Raylib.SetShaderValueTexture(program.shader, program.cbLocation, texture.Plane(1));
        if (texture.Geometry.Layout == PlaneLayout.Planar) Raylib.SetShaderValueTexture(program.shader, program.crLocation, texture.Plane(2));
        var (red, green, blue) = Rows(texture.ColourSpace);
        Raylib.SetShaderValue(program.shader, program.redLocation, red, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(program.shader, program.greenLocation, green, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(program.shader, program.blueLocation, blue, ShaderUniformDataType.Vec4);
        return true;
    }

    private const string CopyCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private static Program? copy;

    /// <summary>Starts drawing a picture already in colour as it stands, opaque and untinted.</summary>
    internal static bool BeginCopy()
    {
        var program = copy ??= Compile(CopyCode);
        if (program == null) return false;
        Raylib.BeginShaderMode(program.shader);
        return true;
    }

    private static unsafe Program? Compile(string source)
    {
        if (Failed) return null;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The video shader needs the window to exist first.");
        Shader shader;
        byte[] code = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* fs = code)
        {
            // A null vertex stage keeps raylib's default one, whose outputs this stage reads.
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        // A failed compile hands back raylib's default shader, which would show the Y plane as grey.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError("The video colour shader did not compile: videos are not shown.");
            Failed = true;
            return null;
        }
        return new Program
        {
            shader = shader,
            cbLocation = Raylib.GetShaderLocation(shader, "texture1"),
            crLocation = Raylib.GetShaderLocation(shader, "texture2"),
            redLocation = Raylib.GetShaderLocation(shader, "toRed"),
            greenLocation = Raylib.GetShaderLocation(shader, "toGreen"),
            blueLocation = Raylib.GetShaderLocation(shader, "toBlue"),
        };
    }

    /// <summary>
    /// R, G and B as affine functions of the samples Y, Cb, Cr (each read as 0–1): the range's offsets and
    /// scales folded into the matrix's. Limited range puts black at 16 and white at 235, chroma's zero at
    /// 128 with 112 either side; full range uses every step, chroma's zero still at 128.
    /// </summary>
    public static (Vector4 red, Vector4 green, Vector4 blue) Rows(VideoColour colour)
    {
        var (kr, kb) = colour.Matrix switch
        {
            ColourMatrix.Bt709 => (0.2126, 0.0722),
            ColourMatrix.Bt2020 => (0.2627, 0.0593),
            _ => (0.299, 0.114),
        };
        double kg = 1 - kr - kb;
        double ys = colour.FullRange ? 1 : 255.0 / 219, yo = colour.FullRange ? 0 : 16.0 / 255;
        double cs = colour.FullRange ? 1 : 255.0 / 224, co = 128.0 / 255;
        double rv = 2 * (1 - kr) * cs, bu = 2 * (1 - kb) * cs;
        double gu = 2 * kb * (1 - kb) / kg * cs, gv = 2 * kr * (1 - kr) / kg * cs;
        double y0 = -ys * yo;
        return (
            new Vector4((float)ys, 0, (float)rv, (float)(y0 - rv * co)),
            new Vector4((float)ys, (float)-gu, (float)-gv, (float)(y0 + (gu + gv) * co)),
            new Vector4((float)ys, (float)bu, 0, (float)(y0 - bu * co)));
    }

    /// <summary>Frees the shaders before the window closes.</summary>
    public static void Unload()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } program) Raylib.UnloadShader(program.shader);
            programs[i] = null;
        }
        if (copy is { } plain) Raylib.UnloadShader(plain.shader);
        copy = null;
        Failed = false;
    }
}
