using System.Numerics;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

/// <summary>
/// Picture groups: each keeps a render target holding its parts as last drawn, in premultiplied colour so that
/// its soft edges show on anything as they would have drawn there directly. In software GL every pixel drawn
/// costs, and a piece's bubble, shadow and letter drawn anew each frame cost about twice its picture's one quad.
/// </summary>
internal sealed partial class RaylibRenderer
{
    private sealed class GroupPicture
    {
        public RenderTexture2D target;
        public long content;
        public bool valid;
        public long usedIn;
    }

    private readonly Dictionary<object, GroupPicture> groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> unusedGroups = [];
    private long replays;

    // The group being shown: its picture, where and how it goes on screen, and whether it is being drawn now.
    private GroupPicture? shownGroup;
    private Matrix3x2 shownGroupMatrix;
    private Rect shownGroupRect;
    private float shownGroupAlpha, shownGroupWidth, shownGroupHeight;
    private bool drawingGroup, groupMissesPicture;

    private const int GL_SRC_ALPHA = 0x0302, GL_ONE_MINUS_SRC_ALPHA = 0x0303, GL_ONE = 1, GL_FUNC_ADD = 0x8006;

    public bool BeginGroup(object group, Rect rect, float canvasScale, in Matrix3x2 toScreen, float alpha, long content)
    {
        float w = rect.width * canvasScale, h = rect.height * canvasScale;
        int pw = (int)MathF.Ceiling(w), ph = (int)MathF.Ceiling(h);
        shownGroup = null;
        if (pw <= 0 || ph <= 0 || pw > 4096 || ph > 4096) return false;
        if (!groups.TryGetValue(group, out var picture)) groups[group] = picture = new GroupPicture();
        picture.usedIn = replays;
        shownGroup = picture;
        shownGroupMatrix = toScreen;
        shownGroupRect = rect;
        shownGroupAlpha = alpha;
        shownGroupWidth = w;
        shownGroupHeight = h;
        if (picture.valid && picture.content == content && picture.target.Texture.Width == pw && picture.target.Texture.Height == ph)
            return false;

        FlushQuads();
        Rlgl.DrawRenderBatchActive();
        if (picture.target.Id == 0 || picture.target.Texture.Width != pw || picture.target.Texture.Height != ph)
        {
            if (picture.target.Id != 0) Raylib.UnloadRenderTexture(picture.target);
            picture.target = ColourTargets.Load(pw, ph);
            Raylib.SetTextureFilter(picture.target.Texture, TextureFilter.Bilinear);
        }
        // A clip of the screen must not cut into the group's own picture.
        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.BeginTextureMode(picture.target);
        Gl.ClearColour(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blends as usual and comes out premultiplied; coverage adds up as it does on screen.
        Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        picture.content = content;
        groupMissesPicture = false;
        drawingGroup = true;
        return true;
    }

    public void EndGroup()
    {
        if (shownGroup is not { } picture) return;
        if (drawingGroup)
        {
            FlushQuads();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            if (clips.Count > 0) Scissor(clips.Peek());
            drawingGroup = false;
            picture.valid = !groupMissesPicture;
        }
        float tw = picture.target.Texture.Width, th = picture.target.Texture.Height;
        // Render targets come out upside down: the picture's top row is at v = 1.
        var uv = new Rect(0, 1, shownGroupWidth / tw, -shownGroupHeight / th);
        float a = shownGroupAlpha;
        QueueQuad(picture.target.Texture.Id, shownGroupMatrix, shownGroupRect, uv, new Color(a, a, a, a), premultiplied: true);
        shownGroup = null;
    }

    /// <summary>After a replay: the pictures of groups it did not show (gone, or hidden) are let go.</summary>
    public void EndReplay()
    {
        FlushQuads();
        SweepPictures();
        foreach (var (group, picture) in groups)
            if (picture.usedIn != replays)
            {
                if (picture.target.Id != 0) Raylib.UnloadRenderTexture(picture.target);
                unusedGroups.Add(group);
            }
        foreach (var group in unusedGroups) groups.Remove(group);
        unusedGroups.Clear();
        replays++;
    }

    private void DisposeGroups()
    {
        foreach (var picture in groups.Values)
            if (picture.target.Id != 0) Raylib.UnloadRenderTexture(picture.target);
        groups.Clear();
    }
}
