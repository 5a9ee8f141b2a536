using Quorvela.Engine;

/// <summary>
/// A palette's list area: its list scrolls by dragging only while the pointer is over it, and a sticker let
/// go over any palette area is not placed.
/// </summary>
public sealed class Scroller : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The pointer is over a palette area (one value for every palette).</summary>
    public static bool overScroller;

    public ScrollRect scroller = null!;

    protected override void Awake()
    {
        scroller = GetComponent<ScrollRect>() ?? GetComponentInChildren<ScrollRect>()!;
        overScroller = false;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        scroller.enabled = true;
        overScroller = true;
    }

    public void OnPointerExit(PointerEventData e)
    {
        scroller.enabled = false;
        overScroller = false;
    }

    protected override void OnDisable()
    {
        // A palette hidden under the pointer sends no leave; the pointer is no longer over it all the same.
        overScroller = false;
    }
}
