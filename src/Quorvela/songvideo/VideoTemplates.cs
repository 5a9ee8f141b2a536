using System.Numerics;
using Quorvela.Engine;

/// <summary>The song path's widgets: the popup shown while a video downloads and the overlay on a playing
/// video. Buttons are wired to their handlers here.</summary>
public static class VideoTemplates
{
    /// <summary>Above the video's surface (5) and its overlay (10), below the loading overlay (50).</summary>
    public const int POPUP_SORT_ORDER = 20;

    public const int OVERLAY_SORT_ORDER = 10;

    public const string TEXT_PREPARING = "PREPARANDO O VÍDEO...";

    /// <summary>While the content server is still making the video.</summary>
    public const string TEXT_BEING_MADE = "O VÍDEO ESTÁ SENDO FEITO...";

    /// <summary>The song path's templates; <paramref name="playMode"/> is the game the overlay plays in play mode.</summary>
    public static void Register(GameHost host, PlayMode playMode)
    {
        host.Templates.Register(TemplateNames.PREPARING_MUSIC, BuildPreparingMusic);
        host.Templates.Register(TemplateNames.VIDEO, parent => BuildVideo(parent, playMode));

        foreach (float progress in new[] { 0f, 0.4f, 1f })
            host.Gallery.Add(TemplateNames.PREPARING_MUSIC, PopupPreparingSong.Percentage(progress), root => ShowPreparing(root!, progress));
        host.Gallery.Add(TemplateNames.PREPARING_MUSIC, "failed", root =>
        {
            ShowPreparing(root!, 0.4f);
            root!.GetComponent<PopupPreparingSong>()!.ShowFailure(VideoCache.TEXT_FAILED_CONNECTION);
        });
        host.Gallery.Add(TemplateNames.VIDEO, "watch", _ => { });
        host.Gallery.Add(TemplateNames.VIDEO, "play", root =>
        {
            var overlay = root!.GetComponent<CanvasVideo>()!;
            overlay.gameContainer.SetActive(true);
            overlay.textPoints!.text = "120";
        });
    }

    /// <summary>The popup opened and standing at one percentage, without a download behind it.</summary>
    private static void ShowPreparing(GameObject root, float progress)
    {
        var popup = root.GetComponent<PopupPreparingSong>()!;
        popup.textTitle!.text = GameData.collections[0].musics[0].title;
        popup.imageBackground.color = popup.imageBackground.color.WithAlpha(PopupPreparingSong.BACKGROUND_ALPHA);
        popup.transformPopup.localScale = Vector3.One;
        popup.imageProgressBar.fillAmount = progress;
        popup.textPercentage.text = PopupPreparingSong.Percentage(progress);
    }

    private static GameObject BuildPreparingMusic(Transform? parent)
    {
        var root = UIFactory.CanvasRoot(TemplateNames.PREPARING_MUSIC, POPUP_SORT_ORDER);
        // The dimming image starts clear and the panel at nothing: the opening tweens bring both in.
        var dim = UIFactory.Node("Background", root).Fill().AddImage("Popup/Dim", Color.white.WithAlpha(0), raycast: true);

        var panel = UIFactory.Node("Popup", root).Anchors(0.5f, 0.5f, 0.5f, 0.5f).Size(700, 450);
        panel.localScale = Vector3.Zero;
        panel.AddImage("Popup/Panel", raycast: true);

        var title = UIFactory.Node("TextTitle", panel).Anchor(0.5f, 1).At(0, -62).Size(560, 64).AddText("", 44);
        // From the top of its box: one line clears the spinner below it; a failure's second line shows with the spinner gone.
        var status = UIFactory.Node("TextPreparing", panel).Anchor(0.5f, 1).At(0, -136).Size(600, 96)
            .AddText(TEXT_PREPARING, 32, alignment: TextAnchor.UpperCenter);

        var spinner = UIFactory.Node("Spinner", panel).Anchor(0.5f, 0.5f).At(0, -10).Size(96, 96);
        spinner.AddImage("Loading/Spinner", UIFactory.Navy, preserveAspect: true);
        root.gameObject.AddComponent<Waiting>().rect = spinner;

        var track = UIFactory.Node("ProgressTrack", panel).Anchor(0.5f, 0).At(0, 92).Size(560, 60);
        var fill = track.AddProgressBar("ImageProgressBar");
        var percentage = UIFactory.Node("TextPercentage", track).Fill(6).AddText("0%", 34);

        var popup = root.gameObject.AddComponent<PopupPreparingSong>();
        popup.imageBackground = dim;
        popup.transformPopup = panel;
        popup.imageProgressBar = fill;
        popup.textPercentage = percentage;
        popup.textTitle = title;
        popup.textStatus = status;
        popup.transformProgress = track;
        popup.transformSpinner = spinner;

        // Half outside the panel's top-right corner, like a tab.
        BackKey.AddTo(panel.gameObject, UIFactory.Node("ButtonClose", panel).Anchors(1, 1, 1, 1).Pivot(0.5f, 0.5f).At(-34, -34).Size(96, 96)
            .AddButton(popup.OnClickClose, "Buttons/Close"));
        return root.gameObject;
    }

    private static GameObject BuildVideo(Transform? parent, PlayMode playMode)
    {
        var root = UIFactory.CanvasRoot(TemplateNames.VIDEO, OVERLAY_SORT_ORDER);
        var overlay = root.gameObject.AddComponent<CanvasVideo>();
        overlay.playMode = playMode;

        // The game area: the video's width, the whole height; its pieces come with the play mode's game.
        var area = UIFactory.Node("GameContainer", root).Anchors(0.5f, 0, 0.5f, 1).Pivot(0.5f, 0.5f).Size(1366, 0);
        overlay.gameContainer = area.gameObject;
        overlay.rectContainer = area;
        var points = UIFactory.Node("TextPoints", area).Anchor(1, 1).At(-28, -28).Size(220, 80).AddText("0", 56, Color.white);
        points.outlineWidth = 3;
        points.outlineColor = UIFactory.Navy;
        overlay.textPoints = points;
        playMode.Build(overlay, area);

        // Top-left, thumb-sized; the ring round it fills while it is held.
        var back = UIFactory.Node("ButtonBack", root).Anchor(0, 1).At(24, -24).Size(112, 112);
        back.AddButton(null, "Buttons/Back");
        var hold = back.gameObject.AddComponent<PressAndRelease>();
        hold.onDown.AddListener(overlay.OnDownBack);
        hold.onUp.AddListener(overlay.OnUpBack);
        var ring = UIFactory.Node("ImageButtonBackFill", back).Fill(-10).AddImage("Video/BackRing");
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillClockwise = true;
        ring.fillAmount = 0;
        overlay.imageButtonBackFill = ring;
        // Leaving a video takes the hold on purpose: the back key is taken here and does nothing.
        BackKey.AddTo(root.gameObject);
        return root.gameObject;
    }
}
