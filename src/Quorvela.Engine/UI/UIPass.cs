/*
 * Turns the tracked canvases into draw calls and a list of areas that can be hit. Track collects
 * canvases and layout components and marks the lists for sorting; Run drops destroyed ones, sorts,
 * applies layouts and calls Walk on the root canvases. Walk carries matrix, alpha and clip down
 * the tree and adds to targets in drawing order, parent before child. Raycast reads that list from
 * its end, so between two runs it answers from the last walk.
 */
using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Once per frame: lays out rows, columns and fitted objects (deepest first), then walks every canvas in sort
/// order computing screen matrices, drawing, and recording raycast targets for the next frame's events.
/// </summary>
public sealed class UIPass
{
    private struct Target
    {
        public Graphic graphic;
        public Matrix3x2 inverse;
        public Rect rect;
        public Rect clip;
        public bool hasClip;
    }

    private readonly GameHost host;
    private readonly List<Canvas> canvases = [];
    private readonly List<Behaviour> layouts = [];
    private readonly List<Target> targets = new(256);
    private readonly Stack<Rect> clips = new();
    private bool canvasesDirty, layoutsDirty;

    private static readonly Comparison<Canvas> ByOrder = static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);
    /// <summary>
    /// The arguments are swapped to sort downwards: depth 3 comes before depth 1, so an inner
    /// layout is applied before the one around it.
    /// </summary>
    private static readonly Comparison<Behaviour> DeepestFirst = static (a, b) => Depth(b.transform).CompareTo(Depth(a.transform));

    internal UIPass(GameHost host) => this.host = host;

    internal void Track(Behaviour b)
    {
        if (b is Canvas c && !canvases.Contains(c)) { canvases.Add(c); canvasesDirty = true; }
        else if (b is LayoutGroup or ContentSizeFitter && !layouts.Contains(b)) { layouts.Add(b); layoutsDirty = true; }
    }

    /// <summary>Where the canvas comes among the canvases drawn (those of one sort order in the order they were made); -1 for none.</summary>
    internal int DrawIndex(Canvas? c) => c is null ? -1 : canvases.IndexOf(c);

    /// <summary>
    /// RemoveAll keeps the order of what remains, so neither list needs sorting again.
    /// </summary>
    internal void Forget()
    {
        canvases.RemoveAll(static c => c.IsDestroyed);
        layouts.RemoveAll(static l => l.IsDestroyed);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    /// <summary>
    /// With a null renderer nothing is drawn, but layouts, matrices and raycast targets are still
    /// worked out.
    /// </summary>
    internal void Run(IRenderer? renderer)
    {
        Forget();
        if (layoutsDirty) { layouts.Sort(DeepestFirst); layoutsDirty = false; }
        if (canvasesDirty) { StableSort(canvases); canvasesDirty = false; }

        foreach (var c in canvases)
            if (c.transform is RectTransform rt && rt.isCanvasRoot) rt.rootSize = c.size;
        for (int i = 0; i < layouts.Count; i++)
        {
            var b = layouts[i];
            if (!b.isActiveAndEnabled) continue;
            if (b is ContentSizeFitter f) f.Apply();
            else if (b is LayoutGroup g)
            {
                // The sort does not fix the order of two components on one object, so the fitter
                // is applied here, ahead of its group, wherever it stands in the list.
                g.GetComponent<ContentSizeFitter>()?.Apply();
                g.Apply();
            }
        }

        targets.Clear();
        clips.Clear();
        float scale = host.ScreenHeight / Canvas.ReferenceHeight;
        // Canvas units with y up become window pixels with y down: at scale 2 in a window 1000
        // high, (10, 100) lands on (20, 800).
        var root = new Matrix3x2(scale, 0, 0, -scale, 0, host.ScreenHeight);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // A canvas below another is reached through its parent in Walk; starting from it here
            // as well would draw it twice.
            if (!c.isActiveAndEnabled || c.transform.parent is not null) continue;
            Walk(c.transform, root, root, false, 1f, true, renderer, scale);
        }
    }

    /// <summary>
    /// List.Sort may swap equal items and so change which canvas lies on top. Here an item passes
    /// only strictly greater orders: 2, 1, 1 becomes 1, 1, 2 with both 1s in their old order.
    /// </summary>
    private static void StableSort(List<Canvas> list)
    {
        // Insertion sort keeps creation order among equal sort orders.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && ByOrder(list[j], x) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <param name="drawParent">The parent's matrix for drawing: inside a picture group, into the group's
    /// picture; elsewhere the same as <paramref name="parent"/>.</param>
    private void Walk(Transform t, in Matrix3x2 parent, in Matrix3x2 drawParent, bool inGroup, float alpha, bool blocks, IRenderer? renderer, float scale)
    {
        var go = t.gameObject;
        // Returning here skips the whole subtree, and worldMatrix keeps its earlier value.
        if (!go.activeInHierarchyFlag || go.IsDestroyed || t is not RectTransform rt) return;
        var local = rt.LocalMatrix();
        var m = local * parent;
        rt.worldMatrix = m;
        var dm = inGroup ? local * drawParent : m;
        bool pushed = false, grouped = false;
        var comps = go.components;
        // This pass finishes before any graphic is drawn, so a CanvasGroup listed after a Graphic
        // on the same object still affects it.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    break;
                case RectMask2D mask when mask.enabled && !inGroup:
                    // The clip is an upright box, so a rotated mask clips to the bounds of its
                    // corners; a nested mask can only narrow it.
                    var box = ScreenBox(m, rt.rect);
                    if (clips.Count > 0) box = box.Intersect(clips.Peek());
                    clips.Push(box);
                    renderer?.PushClip(box);
                    pushed = true;
                    break;
                case PictureGroup group when group.enabled && !inGroup && alpha > 0.001f && renderer is FrameRecorder { GroupsShown: true } recorder:
                    recorder.BeginGroup(group, rt.rect, scale, m, alpha);
                    // The group's own units to its picture's pixels, top-left origin.
                    var r = rt.rect;
                    // With scale 2, x -50 and yMax 30, the corner (-50, 30) maps to (0, 0) and
                    // (50, -30) to (200, 120).
                    dm = new Matrix3x2(scale, 0, 0, -scale, -r.x * scale, r.yMax * scale);
                    // BeginGroup has already received the alpha, so the contents start again from
                    // 1 instead of carrying it twice.
                    grouped = inGroup = true;
                    alpha = 1f;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled) continue;
            if (renderer is not null && alpha > 0.001f) g.Draw(renderer, dm, alpha, scale);
            // Hit tests use the window matrix m even inside a picture group, and do not depend on
            // alpha. A matrix without an inverse, as at zero scale, gives no target.
            if (g.raycastTarget && blocks && Matrix3x2.Invert(m, out var inv))
            {
                targets.Add(new Target
                {
                    graphic = g,
                    inverse = inv,
                    rect = rt.rect,
                    clip = clips.Count > 0 ? clips.Peek() : default,
                    hasClip = clips.Count > 0,
                });
            }
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], m, dm, inGroup, alpha, blocks, renderer, scale);
        // Closes in reverse order of opening: no mask is pushed once inside a group, so a clip on
        // this object is always the outer one.
        if (grouped) ((FrameRecorder)renderer!).EndGroup();
        if (pushed)
        {
            clips.Pop();
            renderer?.PopClip();
        }
    }

    /// <summary>The window rectangle that holds a transformed rectangle.</summary>
    internal static Rect ScreenBox(in Matrix3x2 m, Rect r)
    {
        // All four corners are needed because rotation or the y flip can turn the rectangle's
        // minimum corner into another one.
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The top-most raycast target under a window point (pixels, top-left origin), as last drawn.</summary>
    public GameObject? Raycast(Vector2 windowPoint)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            // The object may have been destroyed or disabled since the walk that recorded it.
            if (t.graphic.IsDestroyed || !t.graphic.isActiveAndEnabled) continue;
            // The clip is in window pixels, so it takes the point as it is; the rectangle is in
            // the object's own units and needs the inverse.
            if (t.hasClip && !t.clip.Contains(windowPoint)) continue;
            if (t.rect.Contains(Vector2.Transform(windowPoint, t.inverse))) return t.graphic.gameObject;
        }
        return null;
    }

    /// <summary>The window rectangle an object covered when last drawn (pixels, top-left origin).</summary>
    public static Rect WindowRect(RectTransform rt) => ScreenBox(rt.worldMatrix, rt.rect);
}
