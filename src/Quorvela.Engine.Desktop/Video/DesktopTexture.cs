using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>A GPU texture the renderer draws with Raylib.</summary>
public sealed class DesktopTexture(Texture2D native, bool swapRedBlue = false) : Texture
{
    public Texture2D Native { get; } = native;

    /// <summary>True when the pixels are stored B, G, R, X (video frames in VLC's RV32): draw them through
    /// <see cref="BgrxShader"/>.</summary>
    public bool SwapRedBlue { get; } = swapRedBlue;

    private bool released;

    public override int Width => Native.Width;
    public override int Height => Native.Height;

    public bool IsReleased => released;

    public override void Release()
    {
        if (released) return;
        released = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(Native);
    }
}

/// <summary>
/// The fragment shader that draws B, G, R, X textures: VLC's RV32 frames are uploaded as they are (no
/// conversion pass on the CPU) and the swap happens on the GPU. The fourth byte is padding, so alpha is 1.
/// </summary>
public static class BgrxShader
{
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            finalColor = vec4(texel.b, texel.g, texel.r, 1.0) * colDiffuse * fragColor;
        }
        """;

    private static Shader shader;
    private static bool loaded;

    /// <summary>Compiles the shader; needs the window (its GL context). Later calls do nothing.</summary>
    public static unsafe void Load()
    {
        if (loaded) return;
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The video shader needs the window to exist first.");
        byte[] code = System.Text.Encoding.UTF8.GetBytes(FragmentCode + "\0");
        fixed (byte* fs = code)
        {
            // A null vertex stage keeps raylib's default one, whose outputs this stage reads.
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError("The video colour shader did not compile: video frames will show red and blue swapped.");
            shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        loaded = true;
    }

    /// <summary>The loaded shader, for <c>BeginShaderMode</c>.</summary>
    public static Shader Get()
    {
        if (!loaded) throw new InvalidOperationException("BgrxShader.Load must run once after the window opens.");
        return shader;
    }

    /// <summary>Frees the shader before the window closes.</summary>
    public static void Unload()
    {
        if (!loaded) return;
        if (shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
        shader = default;
        loaded = false;
    }
}
