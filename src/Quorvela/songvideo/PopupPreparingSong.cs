using Quorvela.Engine;

/// <summary>
/// The popup over the menu while a song's video downloads: a bar and a percentage read from the shared
/// progress slot every frame, and a close button that abandons the download. A download that fails is said
/// here in words, and the popup then closes to the menu by itself.
/// </summary>
public sealed class PopupPreparingSong : Behaviour
{
    public const float TIME_TO_SCALE = 0.3f;
    public const float TIME_TO_FADE_BACKGROUND = 0.25f;
    public const float BACKGROUND_ALPHA = 0.8f;

    /// <summary>Seconds a failure stays readable before the popup closes by itself.</summary>
    public const float TIME_TO_SHOW_FAILURE = 3.5f;

    public Image imageProgressBar = null!;
    public Text textPercentage = null!;
    public Text? textTitle;
    public Text? textStatus;
    public RectTransform transformPopup = null!;
    public Image imageBackground = null!;
    public Routine? downloadRoutine;
    public RectTransform transformProgress = null!;
    public RectTransform transformSpinner = null!;

    /// <summary>The content server is still making the video: there is nothing to count yet. Set by the download.</summary>
    public bool videoBeingMade;

    /// <summary>The failure said, or null while the download goes on.</summary>
    public string? failure { get; private set; }

    protected override void Awake() => textPercentage.text = "0%";

    public void Configure(GameData.Music music)
    {
        Open(music);
        var controller = MainController.Instance!;
        downloadRoutine = StartRoutine(controller.DownloadStreamingVideoAndLoad2(MainController.VideoUrl(music)));
    }

    /// <summary>Opens on a failure with nothing to download (a local video that is missing or damaged): the
    /// same words and the same close to the menu as a download that failed.</summary>
    public void ConfigureFailed(GameData.Music music, string message)
    {
        Open(music);
        ShowFailure(message);
    }

    private void Open(GameData.Music music)
    {
        if (textTitle is not null) textTitle.text = music.title;
        imageBackground.TweenFade(BACKGROUND_ALPHA, TIME_TO_FADE_BACKGROUND);
        transformPopup.TweenScale(1f, TIME_TO_SCALE).SetEase(Ease.OutBack);
    }

    protected override void Update()
    {
        if (failure is not null || MainController.Instance is not { } controller) return;
        float p = controller.mediaPlayerControl.progress;
        imageProgressBar.fillAmount = p;
        // While the server is still making the video there is nothing to count yet: say so instead of "0%".
        textPercentage.text = videoBeingMade ? "" : Percentage(p);
        if (textStatus is not null) textStatus.text = videoBeingMade ? VideoTemplates.TEXT_BEING_MADE : VideoTemplates.TEXT_PREPARING;
    }

    /// <summary>The nearest whole percentage, a half going to the even neighbour, and "%".</summary>
    public static string Percentage(float progress) =>
        ((int)Math.Round(progress * 100.0, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>Height of the panel once it shows a failure: its title and two lines of words.</summary>
    public const float FAILURE_HEIGHT = 300;
    public const string FAILURE_PANEL = "Popup/PanelShort";

    /// <summary>Replaces the progress with the failure in words (the bar would otherwise sit at a percentage
    /// that will never move), then closes.</summary>
    public void ShowFailure(string message)
    {
        if (failure is not null) return;
        failure = message;
        downloadRoutine = null;
        if (textStatus is not null) textStatus.text = message;
        transformProgress.gameObject.SetActive(false);
        transformSpinner.gameObject.SetActive(false);
        // The title and the message's two lines are all it shows: the panel shrinks to them, no empty lower half.
        transformPopup.sizeDelta = new System.Numerics.Vector2(transformPopup.sizeDelta.X, FAILURE_HEIGHT);
        if (transformPopup.gameObject.GetComponent<Image>() is { } panel) panel.sprite = Resources.LoadSprite(FAILURE_PANEL);
        StartRoutine(CloseAfterFailure());
    }

    private IEnumerator<Wait> CloseAfterFailure()
    {
        yield return Wait.Seconds(TIME_TO_SHOW_FAILURE);
        yield return Wait.Until(() => !Tweens.IsTweening(transformPopup));
        OnClickClose();
    }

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
