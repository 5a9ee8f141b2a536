using System.Numerics;
using Quorvela.Engine;

/// <summary>The tool buttons, the colour palette, the palettes' arrows and the brush's thickness.</summary>
public sealed partial class PaintingGameManager
{
    public const float SCROLL_STEP = 0.1f;
    public const float SCROLL_TIME = 0.5f;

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

    private static void Scroll(ScrollRect list, bool right)
    {
        if (Tweens.IsTweening(list)) return;
        float p = list.horizontalNormalizedPosition;
        float target;
        if (right)
        {
            if (p > 1) return;
            target = p > 1 - SCROLL_STEP ? 1 : p + SCROLL_STEP;
        }
        else
        {
            if (p < 0) return;
            target = p < SCROLL_STEP ? 0 : p - SCROLL_STEP;
        }
        list.TweenHorizontalNormalizedPosition(target, SCROLL_TIME);
    }

    public void ToggleThicknessButton() => thicknessButton.SetActive(!thicknessButton.activeSelf);

    public void ChangePaintThickness(int thickness)
    {
        paintBrushThickness = thickness switch { 1 => THICKNESS_THIN, 3 => THICKNESS_THICK, _ => THICKNESS_REGULAR };
        fino.sprite = thickness == 1 ? thicknessSelected : thicknessUnselected;
        grosso.sprite = thickness == 3 ? thicknessSelected : thicknessUnselected;
        regular.sprite = thickness is not (1 or 3) ? thicknessSelected : thicknessUnselected;
    }
}
