using System.Numerics;
using Quorvela.Engine;

/// <summary>The tool buttons, the colour palette, the palettes' arrows and the brush's thickness.</summary>
public sealed partial class PaintingGameManager
{
    /// <summary>The least a palette's arrow moves its list, as a share of how far it scrolls.</summary>
    public const float SCROLL_STEP = 0.1f;
    public const float SCROLL_TIME = 0.5f;

    /// <summary>The palettes' arrows, dimmed at each end of their list.</summary>
    public (Button left, Button right)? colorArrows, stickerArrows;

    /// <summary>The thickness tool's picture, which shows the width chosen.</summary>
    public Image? thicknessTool;

    /// <summary>The thickness tool's pictures for the thin, regular and thick widths.</summary>
    public Sprite?[] thicknessLooks = [];

    public void ToogleButtons(PaintStyle style)
    {
        imageButtonBrush.interactable = true;
        imageButtonBucket.interactable = true;
        imageButtonSticker.interactable = true;
        if (imageButtonMove is not null) imageButtonMove.interactable = style != PaintStyle.none;
        switch (style)
        {
            case PaintStyle.brush: imageButtonBrush.interactable = false; break;
            case PaintStyle.bucket: imageButtonBucket.interactable = false; break;
            case PaintStyle.sticker: imageButtonSticker.interactable = false; break;
        }
    }

    /// <summary>The brush and the fill paint with the palette's colours, so they show it.</summary>
    public void PaintBrush()
    {
        SetTool(PaintStyle.brush);
        ShowBasicColors();
    }

    public void PaintBucket()
    {
        SetTool(PaintStyle.bucket);
        ShowBasicColors();
    }

    public void NoneBrush() => SetTool(PaintStyle.none);

    /// <summary>A new tool ends what the pointer still held with the last one.</summary>
    private void SetTool(PaintStyle style)
    {
        EndGestures();
        paintStyle = style;
        ToogleButtons(style);
    }

    public void ShowStickerControls()
    {
        SetTool(PaintStyle.sticker);
        stickerControls.SetActive(true);
        colorControls.SetActive(false);
    }

    public void ShowBasicColors()
    {
        colorControls.SetActive(true);
        stickerControls.SetActive(false);
    }

    public void ChangeBasicColor()
    {
        if (currentPaintButton is not null && currentPaintButton.transform.parent?.gameObject.GetComponent<Image>() is { } oldFrame)
            oldFrame.color = new Color(1, 1, 1, 0);
        var selected = GameHost.Current.Events.currentSelectedGameObject;
        if (selected?.GetComponent<Button>() is not { } swatch) return;
        currentPaintButton = swatch;
        if (swatch.transform.parent?.gameObject.GetComponent<Image>() is { } frame) frame.color = new Color(1, 1, 1, 1);
        if (swatch.GetComponent<Image>() is { } image) paintColor = image.color;
        // Swatches lie in the palette's order, each in its frame.
        if (swatch.transform.parent is { } place) ManagerAudio.Instance?.Speak(Voices.Colour(place.GetSiblingIndex()));
    }

    public void ScrollColors(bool right) => Scroll(colorScroller, right);
    public void ScrollStickers(bool right) => Scroll(stickerScroller, right);

    /// <summary>An arrow moves its list by what it shows at once, so the far end is a tap or two away.</summary>
    private static void Scroll(ScrollRect list, bool right)
    {
        if (Tweens.IsTweening(list)) return;
        float p = list.horizontalNormalizedPosition;
        float page = MathF.Max(SCROLL_STEP, Page(list));
        if (right ? p >= 1 : p <= 0) return;
        list.TweenHorizontalNormalizedPosition(Math.Clamp(right ? p + page : p - page, 0, 1), SCROLL_TIME);
    }

    /// <summary>The list's visible width as a share of how far it scrolls; infinite when it does not scroll.</summary>
    private static float Page(ScrollRect list)
    {
        float view = list.viewport?.rect.width ?? 0, content = list.content?.rect.width ?? 0;
        return content > view ? view / (content - view) : float.PositiveInfinity;
    }

    private static void DimArrows(ScrollRect list, (Button left, Button right)? arrows)
    {
        if (arrows is not var (left, right)) return;
        float p = list.horizontalNormalizedPosition;
        bool scrolls = !float.IsInfinity(Page(list));
        left.interactable = scrolls && p > 0.001f;
        right.interactable = scrolls && p < 0.999f;
    }

    protected override void LateUpdate()
    {
        ShowHeldSticker();
        if (!paintCanvas.activeSelf) return;
        DimArrows(colorScroller, colorArrows);
        DimArrows(stickerScroller, stickerArrows);
    }

    public void ToggleThicknessButton() => thicknessButton.SetActive(!thicknessButton.activeSelf);

    /// <summary>A width is chosen: the panel closes, so the page is free again, and the tool shows the width.</summary>
    public void ChangePaintThickness(int thickness)
    {
        paintBrushThickness = thickness switch { 1 => THICKNESS_THIN, 3 => THICKNESS_THICK, _ => THICKNESS_REGULAR };
        fino.sprite = thickness == 1 ? thicknessSelected : thicknessUnselected;
        grosso.sprite = thickness == 3 ? thicknessSelected : thicknessUnselected;
        regular.sprite = thickness is not (1 or 3) ? thicknessSelected : thicknessUnselected;
        thicknessButton.SetActive(false);
        int look = thickness switch { 1 => 0, 3 => 2, _ => 1 };
        if (thicknessTool is not null && look < thicknessLooks.Length) thicknessTool.sprite = thicknessLooks[look];
    }
}
