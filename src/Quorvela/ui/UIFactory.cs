using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Small builders for the object trees of scenes and templates: a node with a rectangle, then its parts.
/// Placement reads as anchors (fractions of the parent), pivot, position and size in canvas units.
/// </summary>
public static class UIFactory
{
    public static readonly Color Navy = Color.FromHex("#1d2b53");
    public static readonly Color Cream = Color.FromHex("#fff6e0");

    public static RectTransform Node(string name, Transform? parent)
    {
        var go = new GameObject(name, ui: true);
        if (parent is not null) go.transform.SetParent(parent);
        return (RectTransform)go.transform;
    }

    public static RectTransform Anchors(this RectTransform rt, float minX, float minY, float maxX, float maxY)
    {
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        return rt;
    }

    /// <summary>Anchors and pivot at the same point of the parent.</summary>
    public static RectTransform Anchor(this RectTransform rt, float x, float y) => rt.Anchors(x, y, x, y).Pivot(x, y);

    public static RectTransform Pivot(this RectTransform rt, float x, float y)
    {
        rt.pivot = new Vector2(x, y);
        return rt;
    }

    public static RectTransform At(this RectTransform rt, float x, float y)
    {
        rt.anchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static RectTransform Size(this RectTransform rt, float w, float h)
    {
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>Fills the parent, less an inset on every side.</summary>
    public static RectTransform Fill(this RectTransform rt, float inset = 0)
    {
        rt.Stretch();
        rt.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rt;
    }

    public static RectTransform Scale(this RectTransform rt, float s)
    {
        rt.localScale = new Vector3(s, s, 1);
        return rt;
    }

    public static Image AddImage(this RectTransform rt, string? sprite, Color? color = null, bool raycast = false, bool preserveAspect = false)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite is null ? null : Resources.LoadSprite(sprite);
        image.color = color ?? Color.white;
        image.raycastTarget = raycast;
        image.preserveAspect = preserveAspect;
        return image;
    }

    public static Text AddText(this RectTransform rt, string text, float size, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bestFit = true)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = MathF.Max(10, size * 0.4f);
        t.resizeTextForBestFit = bestFit;
        t.color = color ?? Navy;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A progress bar on the node: its track, and the fill (returned) that grows from the left, empty.</summary>
    public static Image AddProgressBar(this RectTransform track, string fillName)
    {
        track.AddImage("Popup/ProgressTrack");
        var fill = Node(fillName, track).Fill().AddImage("Popup/ProgressFill");
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        return fill;
    }

    /// <summary>A button on the node's image (made from the picture when there is none yet).</summary>
    public static Button AddButton(this RectTransform rt, Action? onClick = null, string? sprite = null)
    {
        var image = rt.gameObject.GetComponent<Image>() ?? rt.AddImage(sprite);
        image.raycastTarget = true;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = image;
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Makes the node a list that scrolls one way: a clear target that takes the drags, a mask at its edges, and
    /// <paramref name="content"/> (its child, or the child of <paramref name="viewport"/>) laid out in a row when
    /// <paramref name="horizontal"/>, else in a column, that grows with its children the way the list scrolls.
    /// </summary>
    public static ScrollRect AddScrollList(this RectTransform area, RectTransform content, bool horizontal, float spacing, Padding padding,
        TextAnchor alignment, RectTransform? viewport = null)
    {
        area.AddImage(null, Color.clear, raycast: true);
        area.gameObject.AddComponent<RectMask2D>();
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        LayoutGroup layout = horizontal ? content.gameObject.AddComponent<HorizontalLayoutGroup>() : content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = padding;
        layout.childAlignment = alignment;
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        if (horizontal)
        {
            scroll.vertical = false;
            fitter.horizontalFit = FitMode.PreferredSize;
        }
        else
        {
            scroll.horizontal = false;
            fitter.verticalFit = FitMode.PreferredSize;
        }
        scroll.content = content;
        if (viewport is not null) scroll.viewport = viewport;
        return scroll;
    }

    /// <summary>A root canvas for a scene or popup.</summary>
    public static RectTransform CanvasRoot(string name, int sortingOrder = 0)
    {
        var canvas = Canvas.Create(name, sortingOrder);
        return (RectTransform)canvas.transform;
    }
}
