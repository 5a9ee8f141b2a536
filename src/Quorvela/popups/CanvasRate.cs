using Quorvela.Engine;

/// <summary>
/// Asks the grown-up, now and then, to rate the app in the store: rate now (behind the gate, and never asked
/// again) or remind later (three more finished videos or deals first). It plays no sound.
/// </summary>
public sealed class CanvasRate : ScalingPopup
{
    protected override void Start() => OpenPopup();

    public void OnClickRateNow()
    {
        // Stored first: a wrong gate answer or a closed gate still counts as the choice.
        ManagerStorage.Instance!.SetHasRated(1);
        CanvasMath.ShowBeforeOpening(Globals.RATE_APP_URL);
        ClosePopup();
    }

    public void OnClickRemindLater()
    {
        ManagerStorage.Instance!.SetRateCounter(0);
        ClosePopup();
    }

    public void ClosePopup() => ClosePopupAnimated();
}
