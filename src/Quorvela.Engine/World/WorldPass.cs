using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// The world of the running host: cameras, renderers and colliders. Once per frame, before the UI, each
/// camera draws the active renderers in order (sorting order, then farthest first, then creation order).
/// Neighbouring renderers of one kind that keep triangles share one buffer, copied from their own only where
/// they changed, so a picture of many lines is a few draw calls and the frame allocates nothing.
/// </summary>
public sealed class WorldPass
{
    /// <summary>Neighbouring renderers drawn from one shared buffer, and what each had when copied.</summary>
    private sealed class GeometryRun
    {
        public readonly GeometryBuffer buffer = new();
        public readonly List<GeometryRenderer> members = [];
        public readonly List<int> versions = [];
        public readonly List<int> offsets = [];
    }

    private readonly List<Camera> cameras = [];
    private readonly List<Renderer> renderers = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Renderer> drawList = new(256);
    private readonly List<GeometryRun> runs = [];
    private readonly List<(int run, SpriteRenderer? sprite)> items = new(64);

    // What the cameras showed last frame, to tell whether anything changed since.
    private readonly List<(int run, SpriteRenderer? sprite, Sprite? picture, Rect rect, Color color)> shown = new(64);
    private readonly List<(Matrix3x2 view, Color background)> views = new(4);
    private long created;
    private bool camerasDirty;

    private IWorldRenderer? world;

    /// <summary>
    /// Bytes the renderer may keep of copies of its pictures of large buffers from before each addition (a new
    /// line over a page of many): taking the addition away again (an undo) then puts the pixels back instead
    /// of drawing again everything under it. 0, the default, keeps none; a smaller bound lets the oldest go.
    /// </summary>
    public long pictureCopyBudget;

    /// <summary>What the renderer keeps of those copies now, in bytes.</summary>
    public long PictureCopyBytes => world?.PictureCopyBytes ?? 0;

    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);

    internal WorldPass() { }

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>Buffers drawn in the last frame (the number of draw calls for triangles).</summary>
    public int GeometryRuns { get; private set; }

    internal Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (!c.IsDestroyed && c.isActiveAndEnabled && c.CompareTag(Camera.MAIN_CAMERA_TAG)) return c;
            return null;
        }
    }

    internal void Track(Camera c)
    {
        if (cameras.Contains(c)) return;
        cameras.Add(c);
        camerasDirty = true;
    }

    internal void Track(Renderer r)
    {
        r.creationIndex = created++;
        renderers.Add(r);
    }

    internal void Track(Collider c) => colliders.Add(c);

    internal void Forget()
    {
        cameras.RemoveAll(static c => c.IsDestroyed);
        renderers.RemoveAll(static r => r.IsDestroyed);
        colliders.RemoveAll(static c => c.IsDestroyed);
    }

    internal bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        float best = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            if (!c.Raycast(ray, maxDistance, out float d) || d > maxDistance) continue;
            // Equal distances go to the later collider, which is drawn over the earlier one.
            if (d <= best)
            {
                best = d;
                hit = new RaycastHit(c, ray.GetPoint(d), d);
            }
        }
        return hit.collider is not null;
    }

    internal void Run(IRenderer? renderer)
    {
        Forget();
        world = renderer as IWorldRenderer;
        if (world is null) return;
        world.KeepPictureCopies(pictureCopyBudget);
        if (camerasDirty)
        {
            cameras.Sort(ByDepth);
            camerasDirty = false;
        }

        drawList.Clear();
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].isActiveAndEnabled) drawList.Add(renderers[i]);
        SortForDrawing(drawList);

        // The runs are brought up to date once, then every camera draws them.
        items.Clear();
        int used = 0;
        bool changed = false;
        for (int i = 0; i < drawList.Count;)
        {
            if (drawList[i] is GeometryRenderer g)
            {
                int end = i + 1;
                while (end < drawList.Count && drawList[end].GetType() == g.GetType()) end++;
                if (used == runs.Count) runs.Add(new GeometryRun());
                changed |= Refresh(runs[used], i, end);
                items.Add((used++, null));
                i = end;
            }
            else
            {
                if (drawList[i] is SpriteRenderer { sprite: not null } s) items.Add((-1, s));
                i++;
            }
        }
        GeometryRuns = used;
        for (int k = runs.Count - 1; k >= used; k--)
        {
            world.ReleaseGeometry(runs[k].buffer);
            runs.RemoveAt(k);
            changed = true;
        }
        changed |= ItemsChanged();

        int camera = 0;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (!cam.isActiveAndEnabled) continue;
            var toWindow = cam.WorldToWindow();
            bool same = !changed && camera < views.Count && views[camera] == (toWindow, cam.backgroundColor);
            if (camera < views.Count) views[camera] = (toWindow, cam.backgroundColor);
            else views.Add((toWindow, cam.backgroundColor));
            camera++;
            if (world.BeginCamera(cam.backgroundColor, same)) continue;
            for (int k = 0; k < items.Count; k++)
            {
                var (run, sprite) = items[k];
                if (sprite is not null) world.DrawPicture(sprite.sprite!, sprite.WorldRect(), sprite.color, toWindow);
                else world.DrawGeometry(runs[run].buffer, toWindow);
            }
            world.EndCamera();
        }
        if (views.Count > camera) views.RemoveRange(camera, views.Count - camera);
    }

    /// <summary>Whether this frame's list of things to draw differs from the last frame's; keeps this one.</summary>
    private bool ItemsChanged()
    {
        bool changed = shown.Count != items.Count;
        for (int k = 0; k < items.Count; k++)
        {
            var (run, sprite) = items[k];
            var now = (run, sprite, sprite?.sprite, sprite?.WorldRect() ?? default, sprite?.color ?? default);
            if (k < shown.Count)
            {
                if (!changed && shown[k] != now) changed = true;
                shown[k] = now;
            }
            else shown.Add(now);
        }
        if (shown.Count > items.Count) shown.RemoveRange(items.Count, shown.Count - items.Count);
        return changed;
    }

    /// <summary>Brings a run's buffer up to date with drawList[from..end): only what changed is copied again.
    /// True when anything changed.</summary>
    private bool Refresh(GeometryRun run, int from, int end)
    {
        int n = end - from;
        // The first member whose copy is stale, and how many of its own vertices the copy still has right.
        int first = -1, keep = 0;
        for (int k = 0; k < n; k++)
        {
            var m = (GeometryRenderer)drawList[from + k];
            m.UpdateGeometry();
            if (first >= 0) continue;
            if (k >= run.members.Count || run.members[k] != m) first = k;
            else if (run.versions[k] != m.geometryVersion)
            {
                first = k;
                keep = Math.Min(m.changedFrom, m.geometry.Count);
            }
        }
        if (first < 0)
        {
            if (run.members.Count == n) return false;
            first = n;
        }

        int start = first < run.offsets.Count ? run.offsets[first] : run.buffer.Count;
        // Only the last member grew (a line being drawn), or members came after it: what was drawn stays under.
        bool covered = first == run.members.Count - 1 && keep > 0 && ((GeometryRenderer)drawList[from + first]).changesCover;
        run.buffer.Truncate(start + keep, covered);
        int stale = run.members.Count - first;
        if (stale > 0)
        {
            run.members.RemoveRange(first, stale);
            run.versions.RemoveRange(first, stale);
            run.offsets.RemoveRange(first, stale);
        }
        for (int k = first; k < n; k++)
        {
            var m = (GeometryRenderer)drawList[from + k];
            run.offsets.Add(k == first ? start : run.buffer.Count);
            run.buffer.Append(m.geometry, k == first ? keep : 0);
            run.members.Add(m);
            run.versions.Add(m.geometryVersion);
            m.changedFrom = int.MaxValue;
            m.changesCover = true;
        }
        return true;
    }

    private static void SortForDrawing(List<Renderer> list)
    {
        // Insertion sort: the order hardly changes between frames, and it is stable and allocates nothing.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(list[j], x))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    private static bool DrawsAfter(Renderer a, Renderer b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder > b.sortingOrder;
        float za = a.SortDepth, zb = b.SortDepth;
        if (za != zb) return za < zb;
        return a.creationIndex > b.creationIndex;
    }
}
