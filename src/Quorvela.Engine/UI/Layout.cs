/*
 * Arranges the child rectangles of a UI object in a row, a column or a grid, and can size that
 * object to its content. LayoutGroup holds the shared settings and helpers; a concrete group
 * measures its counted children in PreferredSize, then Apply spreads the left-over room by
 * childAlignment and positions them through Place. ContentSizeFitter writes the same PreferredSize
 * to the object's own rectangle. Results live in the RectTransforms, so nothing is cached between
 * calls.
 */
using System.Numerics;

namespace Quorvela.Engine;

/// <summary>Overrides what a layout row or column reads of a child.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    /// <summary>
    /// Below zero means not set, so the child's own width counts; 0 is a real value and gives the
    /// child no room.
    /// </summary>
    public float preferredWidth = -1;
    public float preferredHeight = -1;
}

public struct Padding(int left, int right, int top, int bottom)
{
    public int left = left, right = right, top = top, bottom = bottom;
}

/// <summary>Places its active children in a row or column, every frame before drawing.</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    protected RectTransform rect => (RectTransform)transform;

    protected override void Awake() => GameHost.Current.UI.Track(this);

    /// <summary>Preferred size of the content along both axes, padding included.</summary>
    public abstract Vector2 PreferredSize();

    internal abstract void Apply();

    /// <summary>
    /// A child without a LayoutElement counts; an inactive one or one with ignoreLayout does not,
    /// and takes neither room nor spacing.
    /// </summary>
    protected static bool Counts(Transform t, out LayoutElement? element)
    {
        element = t.gameObject.GetComponent<LayoutElement>();
        return t.gameObject.activeSelf && element is not { ignoreLayout: true };
    }

    /// <summary>
    /// Preferred sizes change the room reserved for the child; its rectangle is not resized here.
    /// </summary>
    protected static Vector2 ChildSize(RectTransform child, LayoutElement? e)
    {
        var s = child.size;
        if (e is not null)
        {
            if (e.preferredWidth >= 0) s.X = e.preferredWidth;
            if (e.preferredHeight >= 0) s.Y = e.preferredHeight;
        }
        return s;
    }

    /// <summary>Puts a child's pivot where a box of the given size at (left, top) in content space would hold it.</summary>
    protected void Place(RectTransform child, float left, float top, Vector2 s)
    {
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        // Content space runs down from the top while anchored positions run up, hence the minus
        // signs. A 100 x 40 box at left 10, top 20 with a centred pivot gets (10 + 50, -20 - 20) =
        // (60, -40).
        child.anchoredPosition = new Vector2(left + s.X * child.pivot.X, -top - s.Y * (1 - child.pivot.Y));
    }

    /// <summary>
    /// Share of the free room that goes before the content: 0, 0.5 or 1, counted from the left, or
    /// from the top when horizontal is false.
    /// </summary>
    protected static float AlignFraction(TextAnchor a, bool horizontal) => horizontal
        ? a switch { TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f, TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f, _ => 0f }
        : a switch { TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f, TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => 1f, _ => 0f };
}

public abstract class LinearLayoutGroup(bool horizontal) : LayoutGroup
{
    private readonly bool horizontal = horizontal;

    public override Vector2 PreferredSize()
    {
        float along = 0, across = 0;
        int n = 0;
        foreach (var t in transform.children)
        {
            if (t is not RectTransform c || !Counts(t, out var e)) continue;
            var s = ChildSize(c, e);
            along += horizontal ? s.X : s.Y;
            across = MathF.Max(across, horizontal ? s.Y : s.X);
            n++;
        }
        // Gaps lie between children: three of 100 with spacing 10 need 320, one needs just its
        // 100.
        if (n > 1) along += spacing * (n - 1);
        return horizontal
            ? new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom)
            : new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom);
    }

    internal override void Apply()
    {
        var own = rect.size;
        var pref = PreferredSize();
        float innerW = own.X - padding.left - padding.right, innerH = own.Y - padding.top - padding.bottom;
        float free = horizontal ? own.X - pref.X : own.Y - pref.Y;
        // The preferred size already holds the padding, so free is pure slack: 400 wide with 300
        // preferred, centred, starts 50 past the padding. Content too large starts at the padding
        // and runs over the far end.
        float cursor = (horizontal ? padding.left : padding.top) + MathF.Max(0, free) * AlignFraction(childAlignment, horizontal);
        foreach (var t in transform.children)
        {
            if (t is not RectTransform c || !Counts(t, out var e)) continue;
            var s = ChildSize(c, e);
            if (horizontal && childControlHeight) { s.Y = innerH; c.SetSizeWithCurrentAnchors(1, s.Y); }
            if (!horizontal && childControlWidth) { s.X = innerW; c.SetSizeWithCurrentAnchors(0, s.X); }
            float acrossFree = horizontal ? innerH - s.Y : innerW - s.X;
            float acrossOffset = MathF.Max(0, acrossFree) * AlignFraction(childAlignment, !horizontal);
            if (horizontal) Place(c, cursor, padding.top + acrossOffset, s);
            else Place(c, padding.left + acrossOffset, cursor, s);
            cursor += (horizontal ? s.X : s.Y) + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup() : LinearLayoutGroup(true);

public sealed class VerticalLayoutGroup() : LinearLayoutGroup(false);

/// <summary>Cells of one size, filled row by row, with a fixed number of columns when given.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 cellSpacing;

    /// <summary>Number of columns; 0 fits as many as the width allows.</summary>
    public int constraintCount;

    private int Columns(int n)
    {
        if (constraintCount > 0) return constraintCount;
        float inner = rect.size.X - padding.left - padding.right;
        // N columns need N cells but N - 1 gaps, so one gap is added to the width before dividing:
        // 320 wide, cells of 100 and gaps of 10 give 330 / 110 = 3. A width too small for one cell
        // still gives 1.
        return Math.Max(1, (int)((inner + cellSpacing.X) / (cellSize.X + cellSpacing.X)));
    }

    private int ActiveCount()
    {
        int n = 0;
        foreach (var t in transform.children)
            if (t is RectTransform && Counts(t, out _)) n++;
        return n;
    }

    public override Vector2 PreferredSize()
    {
        int n = ActiveCount();
        // Two children in five possible columns measure two wide, so alignment centres what is
        // there; with no children one column is kept.
        int cols = Math.Min(Columns(n), Math.Max(1, n));
        // Rounds up: 7 children in 3 columns give 9 / 3 = 3 rows, and none give 0.
        int rows = (n + cols - 1) / Math.Max(1, cols);
        return new Vector2(cols * cellSize.X + (cols - 1) * cellSpacing.X + padding.left + padding.right,
            rows * cellSize.Y + Math.Max(0, rows - 1) * cellSpacing.Y + padding.top + padding.bottom);
    }

    internal override void Apply()
    {
        int n = ActiveCount();
        int cols = Math.Min(Columns(n), Math.Max(1, n));
        var pref = PreferredSize();
        var own = rect.size;
        float left0 = padding.left + MathF.Max(0, own.X - pref.X) * AlignFraction(childAlignment, true);
        float top0 = padding.top + MathF.Max(0, own.Y - pref.Y) * AlignFraction(childAlignment, false);
        int i = 0;
        foreach (var t in transform.children)
        {
            if (t is not RectTransform c || !Counts(t, out _)) continue;
            c.sizeDelta = cellSize;
            c.anchorMin = c.anchorMax = new Vector2(0, 1);
            // The fifth child (i = 4) in 3 columns lands in column 1, row 1. Skipped children do
            // not advance i, so they leave no hole.
            int col = i % cols, row = i / cols;
            Place(c, left0 + col * (cellSize.X + cellSpacing.X), top0 + row * (cellSize.Y + cellSpacing.Y), cellSize);
            i++;
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its object to the preferred size of the layout group on it.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit;
    public FitMode verticalFit;

    protected override void Awake() => GameHost.Current.UI.Track(this);

    /// <summary>
    /// Does nothing without a LayoutGroup on the same object. A fitted axis has no slack left for
    /// childAlignment to share out.
    /// </summary>
    internal void Apply()
    {
        if (GetComponent<LayoutGroup>() is not { } group) return;
        var pref = group.PreferredSize();
        var rt = (RectTransform)transform;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, pref.X);
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, pref.Y);
    }
}
