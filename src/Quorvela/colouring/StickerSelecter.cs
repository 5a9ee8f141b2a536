using Quorvela.Engine;

/// <summary>
/// A sticker in the palette: pressing it takes a new copy of its sticker. It also claims the drag that follows,
/// so the palette stays still while the sticker is pulled out of it (the arrows and the wheel scroll the list).
/// </summary>
public sealed class StickerSelecter : Behaviour, IPointerDownHandler, IDragHandler
{
    public PaintingGameManager pgm = null!;
    public int index;

    protected override void Awake() => pgm = GameObject.FindActiveByName("PaintingGameManager")?.GetComponent<PaintingGameManager>()!;

    public void OnPointerDown(PointerEventData e) => pgm.SelectSticker(index);

    public void OnDrag(PointerEventData e)
    {
        // The sticker follows the pointer through the colouring screen's own input; the list must not scroll.
    }
}
