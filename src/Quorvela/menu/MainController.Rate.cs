using Quorvela.Engine;

/// <summary>When the home screen offers the rate prompt: as the menu starts and each time it shows again.</summary>
public sealed partial class MainController
{
    private CanvasRate? canvasRate;

    /// <summary>
    /// Asks the probe and, online, shows the prompt when the grown-up has not rated yet and enough things
    /// were finished. The answer comes frames later: by then the menu must still be what is on screen (no
    /// video, no download popup) and no prompt already open.
    /// </summary>
    public void TryToShowCanvasRate()
    {
        StartRoutine(ManagerServer.Instance!.CheckInternetConnection(online =>
        {
            var storage = ManagerStorage.Instance!;
            if (!online || storage.GetHasRated() != 0 || storage.GetRateCounter() < Globals.RATE_COUNTER_TO_SHOW_POPUP) return;
            if (!canvasMain.activeSelf || canvasPreparingMusic is not null || canvasRate is { IsDestroyed: false }) return;
            canvasRate = GameObject.Instantiate(TemplateNames.RATE).GetComponent<CanvasRate>();
        }));
    }
}
