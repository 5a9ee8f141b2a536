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

    /// <summary>A placed sticker was pressed: a copy of it follows the pointer and the trash shows.</summary>
    private void PickUp(GameObject placed)
    {
        tempSticker = placed;
        StartDrag(GameObject.Instantiate(placed));
        mouseDown = true;
        GameObject.Destroy(placed);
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
        GameObject.Destroy(demoSticker);
        demoSticker = null;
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

    /// <summary>A sticker still in tow when the picture closes goes, with the trash, so the next picture starts
    /// with the palette free.</summary>
    private void EndStickerDrag()
    {
        if (demoSticker is not null) GameObject.Destroy(demoSticker);
        demoSticker = null;
        trash.gameObject.SetActive(false);
    }
}
