using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Stands between the host's drawing passes and the real renderer: a frame's draw calls are recorded, compared
/// with the previous frame's, and handed on (<see cref="Replay"/>) only when something would look different. A
/// screen at rest costs its passes' walk and nothing more; the window is not redrawn. The comparison is of what
/// would be drawn — pictures, placements, colours, texts, clip rectangles, geometry and texture versions — so no
/// screen has to say when it changed.
/// </summary>
public sealed class FrameRecorder : IRenderer, IWorldRenderer, IPictureAhead
{
    private enum Kind : byte { Sprite, Texture, Text, PushClip, PopClip, Camera, EndCamera, Geometry, Picture, Group, EndGroup }

    private struct Command
    {
        public Kind kind;
        public object? a;
        public object? b;
        public Matrix3x2 m;
        public Rect r1, r2;
        public Color c1, c2;
        public ImageFill fill;
        public float f1, f2, f3;
        public long v1, v2;

        public readonly bool SameAs(in Command o) =>
            kind == o.kind && ReferenceEquals(a, o.a) && ReferenceEquals(b, o.b) && m == o.m && r1 == o.r1 && r2 == o.r2
            && c1 == o.c1 && c2 == o.c2 && fill == o.fill && f1 == o.f1 && f2 == o.f2 && f3 == o.f3 && v1 == o.v1 && v2 == o.v2;

        /// <summary>Folds what the command draws into a running 64-bit hash (FNV-1a over its fields).</summary>
        public readonly ulong Fold(ulong h)
        {
            h = Mix(h, (ulong)kind);
            h = Mix(h, (ulong)(a is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a)));
            h = Mix(h, (ulong)(b is string text ? text.GetHashCode() : b is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b)));
            h = Mix(h, m.M11, m.M12, m.M21, m.M22, m.M31, m.M32);
            h = Mix(h, r1.x, r1.y, r1.width, r1.height, r2.x, r2.y);
            h = Mix(h, r2.width, r2.height, c1.r, c1.g, c1.b, c1.a);
            h = Mix(h, c2.r, c2.g, c2.b, c2.a, f1, f2);
            h = Mix(h, f3, fill.amount, (float)fill.method, fill.clockwise ? 1 : 0, fill.origin, 0);
            return Mix(Mix(h, (ulong)v1), (ulong)v2);
        }

        private static ulong Mix(ulong h, ulong x)
        {
            for (int i = 0; i < 8; i++, x >>= 8) h = (h ^ (x & 0xff)) * 0x100000001b3;
            return h;
        }

        private static ulong Mix(ulong h, float a, float b, float c, float d, float e, float f)
        {
            h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(a) | (ulong)(uint)BitConverter.SingleToInt32Bits(b) << 32);
            h = Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(c) | (ulong)(uint)BitConverter.SingleToInt32Bits(d) << 32);
            return Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(e) | (ulong)(uint)BitConverter.SingleToInt32Bits(f) << 32);
        }
    }

    private readonly IRenderer? inner;
    private Command[] current = new Command[256];
    private Command[] previous = new Command[256];
    private int count, previousCount;
    private long innerVersion = -1;
    private long dirtySerial;
    private readonly List<GeometryBuffer> releases = [];
    private readonly List<(Sprite sprite, Rect rect, float canvasScale)> prepares = [];
    private int groupStart = -1;

    /// <param name="inner">The renderer that draws; it may say through <see cref="IRendererState"/> that its
    /// own work (a picture rasterised late) changed what a replay shows.</param>
    public FrameRecorder(IRenderer? inner) => this.inner = inner;

    /// <summary>The renderer behind can keep a <see cref="PictureGroup"/> as a picture; without one, groups are
    /// drawn as their parts.</summary>
    public bool GroupsShown => inner is IGroupRenderer;

    /// <summary>A group is being recorded: its parts' placements are in its picture's pixels.</summary>
    public bool InGroup => groupStart >= 0;

    /// <summary>The last frame's draw calls differ from the one before it (or the renderer's own state moved).</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Draw calls recorded in the last frame.</summary>
    public int Count => count;

    /// <summary>Starts a frame's recording; the previous frame's is kept for the comparison.</summary>
    public void BeginFrame()
    {
        (previous, current) = (current, previous);
        previousCount = count;
        count = 0;
        groupStart = -1;
    }

    /// <summary>Ends the recording and decides whether the frame differs from the one before.</summary>
    public bool EndFrame()
    {
        long version = inner is IRendererState state ? state.ContentVersion : 0;
        // Pictures asked for ahead are made in the replay: a frame that asks for one is replayed.
        bool changed = count != previousCount || version != innerVersion || prepares.Count > 0;
        for (int i = 0; !changed && i < count; i++) changed = !current[i].SameAs(previous[i]);
        innerVersion = version;
        Changed = changed;
        return changed;
    }

    /// <summary>
    /// The last recorded draw that hides every pixel of a window of that size: an opaque picture (a video, or art
    /// the renderer found opaque) or a plain colour at full alpha, upright, over every pixel's centre, outside
    /// any clip, group or camera: a full-screen panel over the menu hides the menu. Nothing
    /// recorded before it shows; -1 when no draw covers the window.
    /// </summary>
    public int CoveringDraw(int width, int height)
    {
        int found = -1, depth = 0;
        for (int i = 0; i < count; i++)
        {
            ref readonly var c = ref current[i];
            switch (c.kind)
            {
                case Kind.PushClip or Kind.Camera or Kind.Group: depth++; break;
                case Kind.PopClip or Kind.EndCamera or Kind.EndGroup: depth--; break;
                case Kind.Texture when depth == 0 && ((Texture)c.a!).IsOpaque && c.c1.a >= 1f && Covers(c.m, c.r1, width, height):
                case Kind.Sprite when depth == 0 && (c.a is null || ((Sprite)c.a).IsOpaque) && c.c1.a >= 1f && c.fill.amount >= 1f && Covers(c.m, c.r1, width, height):
                    found = i;
                    break;
            }
        }
        return found;
    }

    /// <summary>The rectangle, through an upright placement, holds the centre of each of the window's pixels.</summary>
    private static bool Covers(in Matrix3x2 m, Rect r, int width, int height)
    {
        if (m.M12 != 0 || m.M21 != 0) return false;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        return MathF.Min(a.X, b.X) <= 0.5f && MathF.Max(a.X, b.X) >= width - 0.5f
            && MathF.Min(a.Y, b.Y) <= 0.5f && MathF.Max(a.Y, b.Y) >= height - 0.5f;
    }

    /// <summary>Draws the recorded frame on the real renderer from draw <paramref name="from"/> on (what a
    /// <see cref="CoveringDraw"/> hides is left out), then lets go of geometry released meanwhile (released
    /// during the frame, it may still have been drawn in it).</summary>
    public void Replay(int from = 0)
    {
        if (inner is IPictureAhead ahead)
            foreach (var (sprite, rect, canvasScale) in prepares) ahead.PrepareSprite(sprite, rect, canvasScale);
        prepares.Clear();
        if (inner is not null)
        {
            var world = inner as IWorldRenderer;
            var groups = inner as IGroupRenderer;
            bool cameraShown = false;
            for (int i = from; i < count; i++)
            {
                ref readonly var c = ref current[i];
                // A camera whose last picture the renderer showed again draws nothing more until its end.
                if (cameraShown && c.kind is Kind.Geometry or Kind.Picture) continue;
                switch (c.kind)
                {
                    case Kind.Sprite: inner.DrawSprite((Sprite?)c.a, c.m, c.r1, c.c1, c.fill, c.f1); break;
                    case Kind.Texture: inner.DrawTexture((Texture)c.a!, c.m, c.r1, c.r2, c.c1); break;
                    case Kind.Text: inner.DrawText((Text)c.a!, c.m, c.c1); break;
                    case Kind.PushClip: inner.PushClip(c.r1); break;
                    case Kind.PopClip: inner.PopClip(); break;
                    case Kind.Camera: cameraShown = world?.BeginCamera(c.c1, c.f1 != 0) ?? false; break;
                    case Kind.EndCamera:
                        if (!cameraShown) world?.EndCamera();
                        cameraShown = false;
                        break;
                    case Kind.Geometry: world?.DrawGeometry((GeometryBuffer)c.a!, c.m); break;
                    case Kind.Picture: world?.DrawPicture((Sprite)c.a!, c.r1, c.c1, c.m); break;
                    // A group whose picture still shows the same content skips its parts.
                    case Kind.Group:
                        if (groups?.BeginGroup(c.a!, c.r1, c.f1, c.m, c.f2, c.v1) != true) i = (int)c.v2 - 1;
                        break;
                    case Kind.EndGroup: groups?.EndGroup(); break;
                }
            }
        }
        ReleasePending();
    }

    /// <summary>Lets go of released geometry without drawing (a frame that was not redrawn).</summary>
    public void ReleasePending()
    {
        if (inner is IWorldRenderer world)
            foreach (var g in releases) world.ReleaseGeometry(g);
        releases.Clear();
    }

    private ref Command Next(Kind kind)
    {
        if (count == current.Length)
        {
            Array.Resize(ref current, count * 2);
            Array.Resize(ref previous, count * 2);
        }
        ref var c = ref current[count++];
        c = default;
        c.kind = kind;
        return ref c;
    }

    public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale)
    {
        ref var c = ref Next(Kind.Sprite);
        c.a = sprite;
        c.m = toScreen;
        c.r1 = rect;
        c.c1 = color;
        c.fill = fill;
        c.f1 = canvasScale;
    }

    public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color)
    {
        ref var c = ref Next(Kind.Texture);
        c.a = texture;
        c.m = toScreen;
        c.r1 = rect;
        c.r2 = uv;
        c.c1 = color;
        c.v1 = texture.version;
    }

    public void DrawText(Text text, in Matrix3x2 toScreen, Color color)
    {
        ref var c = ref Next(Kind.Text);
        c.a = text;
        c.b = text.text;
        c.m = toScreen;
        c.c1 = color;
        c.c2 = text.outlineColor;
        c.f1 = text.renderedSize;
        c.f2 = text.outlineWidth;
        c.f3 = text.lineSpacing;
        c.r1 = new Rect(text.renderedExtent.X, text.renderedExtent.Y, (float)text.alignment, text.wrap ? 1 : 0);
    }

    /// <summary>Handed to the renderer at the next replay, before that frame's drawing (so for the screen it
    /// shows); a renderer that cannot make pictures ahead ignores it.</summary>
    public void PrepareSprite(Sprite sprite, Rect rect, float canvasScale) => prepares.Add((sprite, rect, canvasScale));

    /// <summary>Starts recording a group's parts; see <see cref="IGroupRenderer.BeginGroup"/>.</summary>
    public void BeginGroup(object group, Rect rect, float canvasScale, in Matrix3x2 toScreen, float alpha)
    {
        if (InGroup) throw new InvalidOperationException("a picture group is already being recorded");
        groupStart = count;
        ref var c = ref Next(Kind.Group);
        c.a = group;
        c.r1 = rect;
        c.f1 = canvasScale;
        c.m = toScreen;
        c.f2 = alpha;
    }

    /// <summary>Ends the group: what its parts draw, as a hash, tells the renderer whether its picture is stale.</summary>
    public void EndGroup()
    {
        if (!InGroup) throw new InvalidOperationException("no picture group is being recorded");
        ulong h = 0xcbf29ce484222325;
        for (int i = groupStart + 1; i < count; i++) h = current[i].Fold(h);
        ref var begin = ref current[groupStart];
        begin.v1 = (long)h;
        begin.v2 = count;
        Next(Kind.EndGroup);
        groupStart = -1;
    }

    public void PushClip(Rect windowRect)
    {
        ref var c = ref Next(Kind.PushClip);
        c.r1 = windowRect;
    }

    public void PopClip() => Next(Kind.PopClip);

    /// <summary>Recorded whole, so that a replay can draw it; the replay lets the renderer show its kept
    /// picture instead when nothing the camera shows changed.</summary>
    public bool BeginCamera(Color background, bool unchanged)
    {
        ref var c = ref Next(Kind.Camera);
        c.c1 = background;
        c.f1 = unchanged ? 1 : 0;
        return false;
    }

    public void EndCamera() => Next(Kind.EndCamera);

    public void DrawGeometry(GeometryBuffer geometry, in Matrix3x2 worldToWindow)
    {
        ref var c = ref Next(Kind.Geometry);
        c.a = geometry;
        c.m = worldToWindow;
        c.v1 = geometry.Count;
        // Changed vertices (a region recoloured) are new even at the same count: a fresh serial is never equal
        // to the last frame's.
        c.v2 = geometry.DirtyFrom == int.MaxValue ? -1 : ++dirtySerial;
    }

    public void DrawPicture(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 worldToWindow)
    {
        ref var c = ref Next(Kind.Picture);
        c.a = sprite;
        c.r1 = worldRect;
        c.c1 = color;
        c.m = worldToWindow;
    }

    public void ReleaseGeometry(GeometryBuffer geometry) => releases.Add(geometry);

    // A bound, not a draw call: it goes straight through.
    public void KeepPictureCopies(long bytes) => (inner as IWorldRenderer)?.KeepPictureCopies(bytes);

    public long PictureCopyBytes => (inner as IWorldRenderer)?.PictureCopyBytes ?? 0;
}

/// <summary>A renderer whose own work can change what the same draw calls show (pictures rasterised over
/// several frames): its version moves when that happens.</summary>
public interface IRendererState
{
    long ContentVersion { get; }
}
