using System.Numerics;
using Quorvela.Engine;

namespace GameMemory;

/// <summary>
/// One card of the memory grid: the back and the face laid over each other. It pops into place when dealt,
/// turns over in two quarter turns when its back is tapped, turns back when told to and bounces as half of a
/// found pair. The judging of a tap is the controller's routine, hosted here so it ends with the card.
/// </summary>
public sealed class Card : Behaviour
{
    /// <summary>Seconds of each quarter turn of the back or the face.</summary>
    public static float TIME_TO_TURN = 0.15f;

    /// <summary>Seconds of the pop-in; half of it is the delay step between cards and each half of the bounce.</summary>
    public static float TIME_TO_SCALE = 0.2f;

    private static readonly Vector3 EdgeOn = new(0, 90, 0);

    public RectTransform rectTransform = null!;
    public Image imageClose = null!;
    public Image imageOpen = null!;

    /// <summary>The mark of a found pair, on the face.</summary>
    public GameObject imageFound = null!;
    public int id;
    public int index;
    public float finalScale = 1f;
    public bool isLocked;

    /// <summary>Either side is still on its way round (up or down).</summary>
    public bool IsTurning => Tweens.IsTweening(imageClose.rectTransform) || Tweens.IsTweening(imageOpen.rectTransform);

    public void Configure(int id, Sprite? sprite, int index, float finalScale)
    {
        this.id = id;
        this.index = index;
        this.finalScale = finalScale;
        imageOpen.sprite = sprite;
        rectTransform.TweenScale(finalScale, TIME_TO_SCALE).SetDelay(TIME_TO_SCALE * 0.5f * index).SetEase(Ease.OutBack);
    }

    public void OnClickCardClose()
    {
        var controller = GameMemoryController.Instance;
        // A card on its way back down would end half turned if it started up again.
        if (isLocked || controller is null || controller.isAnalizing || IsTurning) return;
        isLocked = true;
        imageClose.rectTransform.TweenLocalRotate(EdgeOn, TIME_TO_TURN).OnComplete(() =>
        {
            imageOpen.rectTransform.TweenLocalRotate(Vector3.Zero, TIME_TO_TURN);
            StartRoutine(controller.ClickCard(id, index));
        });
    }

    public void CloseCard() =>
        imageOpen.rectTransform.TweenLocalRotate(EdgeOn, TIME_TO_TURN).OnComplete(() =>
            imageClose.rectTransform.TweenLocalRotate(Vector3.Zero, TIME_TO_TURN));

    /// <summary>Half of a found pair: a bounce, and the mark that stays.</summary>
    public void Animate()
    {
        imageFound.SetActive(true);
        rectTransform.TweenScale(finalScale + 0.2f, TIME_TO_SCALE * 0.5f).OnComplete(() =>
            rectTransform.TweenScale(finalScale, TIME_TO_SCALE * 0.5f));
    }
}
