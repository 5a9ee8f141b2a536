using System.Numerics;
using Quorvela.Engine;

/// <summary>Stickers: taking one from the palette, picking a placed one up, dragging, dropping and the limit.</summary>
public sealed partial class PaintingGameManager
{
    public const string STICKER_TAG = "Sticker";
    public const string DEMO_STICKER_TAG = "DemoSticker";

    /// <summary>How far in front of the camera a dragged or placed sticker lies, in world units.</summary>
    public const float STICKER_DEPTH = 0.5f;

    /// <summary>The most stickers one picture keeps; a further one takes the place of the oldest.</summary>
    public const int MAX_STICKERS = 100;

    /// <summary>The sticker in tow as the child sees it: above every panel (the trash it may go into included),
    /// where the world's own drawing would pass under them.</summary>
    public Image? heldSticker;

    /// <summary>Shows the sticker in tow over the panels, the world's copy of it hidden.</summary>
    private void ShowHeldSticker()
    {
        if (heldSticker is null) return;
        var picture = demoSticker is { IsDestroyed: false } held ? held.GetComponent<SpriteRenderer>() : null;
        heldSticker.gameObject.SetActive(picture is not null);
        if (picture is null) return;
        picture.enabled = false;
        heldSticker.sprite = picture.sprite;
        // Canvas units are window pixels over the window's height in 768ths.
        float unit = GameHost.Current.ScreenHeight / 768f, pixelsPerWorld = GameHost.Current.ScreenHeight / (2 * cam.orthographicSize);
        var at = cam.WorldToScreenPoint(picture.transform.position);
        var rt = (RectTransform)heldSticker.transform;
        rt.anchoredPosition = new Vector2(at.X, at.Y) / unit;
        rt.sizeDelta = picture.size * pixelsPerWorld / unit;
    }

    /// <summary>The pointer's world point <paramref name="depth"/> units in front of the camera.</summary>
    private Vector3 PointerAt(float depth) => cam.ScreenToWorldPoint(Input.mousePosition with { Z = depth });

    /// <summary>A palette button was pressed: a new sticker follows the pointer until it is let go.</summary>
    public void SelectSticker(int index)
    {
        if (demoSticker is not null) return;
        if ((uint)index >= (uint)stickerTemplates.Count)
        {
            Debug.LogError("the sticker palette offers sticker " + index + ", which does not exist");
            return;
        }
        tempSticker = null;
        stickersBeforeDrag = Stickers();
        StartDrag(GameObject.Instantiate(stickerTemplates[index]));
        mouseDown = true;
    }

    private void StartDrag(GameObject sticker)
    {
        var p = PointerAt(0);
        sticker.transform.position = new Vector3(p.X, p.Y, 0);
        sticker.transform.localEulerAngles = Vector3.Zero;
        sticker.tag = DEMO_STICKER_TAG;
        // The sticker in tow lies under the pointer: the drop looks past it at what it is let go over.
        if (sticker.GetComponent<Collider>() is { } box) box.enabled = false;
        demoSticker = sticker;
    }

    /// <summary>A placed sticker was pressed: a copy of it follows the pointer and the trash shows. The placed
    /// one is only hidden until the drag ends, so a drag that is called off can put it back.</summary>
    private void PickUp(GameObject placed)
    {
        tempSticker = placed;
        stickersBeforeDrag = Stickers();
        StartDrag(GameObject.Instantiate(placed));
        mouseDown = true;
        placed.SetActive(false);
        trash.gameObject.SetActive(true);
    }

    public void StickerDrag()
    {
        if (demoSticker is null) return;
        demoSticker.transform.position = PointerAt(STICKER_DEPTH);
    }

    /// <summary>The pointer was let go with a sticker in tow: over the picture a copy stays there, anywhere else
    /// (the palette, a panel, beside the page) it is gone. Over the trash the trash takes it.</summary>
    internal void DropSticker()
    {
        if (demoSticker is null || trash.GetComponent<Trashcan>() is { deletable: true }) return;
        var position = PointerAt(STICKER_DEPTH);
        if (!Scroller.overScroller && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, RAY_LENGTH)
            && !hit.collider.CompareTag(BLOCKER_TAG))
        {
            demoSticker.tag = STICKER_TAG;
            var placed = GameObject.Instantiate(demoSticker);
            placed.transform.position = position;
            placed.transform.localEulerAngles = Vector3.Zero;
            tempStickers.Enqueue(placed);
            // Entries of stickers picked up or thrown away would otherwise count against the limit, and the
            // limit would then take a sticker that is still on the picture.
            DropGoneStickers();
            if (tempStickers.Count > MAX_STICKERS) GameObject.Destroy(tempStickers.Dequeue());
        }
        EndDrag(putBack: false);
        RememberStickerDrag();
    }

    /// <summary>The trash took the sticker in tow: gone for good, the one it was picked up from with it.</summary>
    public void ThrowStickerAway()
    {
        if (demoSticker is null) return;
        EndDrag(putBack: false);
        RememberStickerDrag();
    }

    /// <summary>Calls off a sticker drag (the picture closes, a tool or an undo comes first): a picked-up sticker
    /// goes back where it was, a new one is not placed.</summary>
    private void CancelStickerDrag()
    {
        if (demoSticker is null) return;
        EndDrag(putBack: true);
        stickersBeforeDrag = null;
        mouseDown = false;
    }

    private void EndDrag(bool putBack)
    {
        if (demoSticker is not null) GameObject.Destroy(demoSticker);
        demoSticker = null;
        if (tempSticker is { IsDestroyed: false } picked && !picked.activeSelf)
        {
            if (putBack) picked.SetActive(true);
            else GameObject.Destroy(picked);
        }
        tempSticker = null;
        trash.gameObject.SetActive(false);
    }

    private void DropGoneStickers()
    {
        int n = tempStickers.Count;
        for (int k = 0; k < n; k++)
        {
            var s = tempStickers.Dequeue();
            // A sticker picked up in this very frame is not destroyed yet, but already out of the picture.
            if (!s.IsDestroyed && s.activeInHierarchy) tempStickers.Enqueue(s);
        }
    }
}
