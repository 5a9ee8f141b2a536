using Quorvela.Engine;

/// <summary>
/// The popup over the menu while a song's video downloads: a bar and a percentage read from the shared
/// progress slot every frame, and a close button that abandons the download.
/// </summary>
public sealed class PopupPreparingSong : Behaviour
{
    public const float TIME_TO_SCALE = 0.3f;
    public const float TIME_TO_FADE_BACKGROUND = 0.25f;
    public const float BACKGROUND_ALPHA = 0.8f;

    public Image imageProgressBar = null!;
    public Text textPercentage = null!;
    public Text? textTitle;
    public Text? textStatus;
    public RectTransform transformPopup = null!;
    public Image imageBackground = null!;
    public Routine? downloadRoutine;

    protected override void Awake() => textPercentage.text = "0%";

    public void Configure(GameData.Music music)
    {
        if (textTitle is not null) textTitle.text = music.title;
        imageBackground.TweenFade(BACKGROUND_ALPHA, TIME_TO_FADE_BACKGROUND);
        transformPopup.TweenScale(1f, TIME_TO_SCALE).SetEase(Ease.OutBack);
        var controller = MainController.Instance!;
        downloadRoutine = StartRoutine(controller.DownloadStreamingVideoAndLoad2(MainController.VideoUrl(music)));
    }

    protected override void Update()
    {
        if (MainController.Instance is not { } controller) return;
        float p = controller.mediaPlayerControl.progress;
        imageProgressBar.fillAmount = p;
        // While the server is still making the video there is nothing to count yet: say so instead of "0%".
        bool made = controller.videoBeingMade;
        textPercentage.text = made ? "" : Percentage(p);
        if (textStatus is not null) textStatus.text = made ? VideoTemplates.TEXT_BEING_MADE : VideoTemplates.TEXT_PREPARING;
    }

    /// <summary>The nearest whole percentage, a half going to the even neighbour, and "%".</summary>
    public static string Percentage(float progress) =>
        ((int)Math.Round(progress * 100.0, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    public void OnClickClose()
    {
        if (Tweens.IsTweening(transformPopup)) return;
        if (downloadRoutine is not null)
        {
            // Stopping the routine aborts its request: nothing more arrives and nothing is written.
            StopRoutine(downloadRoutine);
            downloadRoutine = null;
        }
        imageBackground.TweenFade(0f, TIME_TO_FADE_BACKGROUND);
        transformPopup.TweenScale(0f, TIME_TO_SCALE).OnComplete(() => GameObject.Destroy(gameObject));
    }
}
