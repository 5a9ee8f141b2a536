using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// A card with a front and a back that turns over in two steps about its vertical axis. Only one card of
/// each kind shows its back at a time: the controller keeps that card in a slot of the kind.
/// </summary>
public abstract class TwoFacedCard : Behaviour
{
    public RectTransform normal = null!;
    public RectTransform flipped = null!;

    private static readonly Vector3 EdgeOn = new(0, 90, 0);

    protected abstract float TurnTime { get; }

    /// <summary>The controller's slot for this kind of card.</summary>
    protected abstract TwoFacedCard? Slot { get; set; }

    private bool Turning => Tweens.IsTweening(normal) || Tweens.IsTweening(flipped);

    public void TurnBack()
    {
        if (Turning) return;
        if (Slot is { } other && other != this && !other.IsDestroyed) other.TurnFront();
        normal.TweenLocalRotate(EdgeOn, TurnTime).OnComplete(() => flipped.TweenLocalRotate(Vector3.Zero, TurnTime));
        Slot = this;
    }

    public void TurnFront()
    {
        if (Turning) return;
        flipped.TweenLocalRotate(EdgeOn, TurnTime).OnComplete(() => normal.TweenLocalRotate(Vector3.Zero, TurnTime));
    }

    public void OnClickBack()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        TurnFront();
    }

    protected void PopIn(int index, float time) =>
        transform.TweenScale(Vector3.One, time).SetEase(Ease.OutBack).SetDelay(index / 5f);
}
