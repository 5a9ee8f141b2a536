using Quorvela.Engine;

/// <summary>
/// The overlay on top of a playing song video: the back button that must be held to leave the video, and in
/// play mode the game area, as wide as the video's picture inside the window. The game played in that area
/// is the word game's part of this class (wordgame/), handed in as the <see cref="PlayMode"/> the overlay's
/// template is registered with.
/// </summary>
public sealed partial class CanvasVideo : Behaviour
{
    /// <summary>Frames of holding that leave the video.</summary>
    public const float HOLD_FRAMES = 100f;

    /// <summary>The overlay created last.</summary>
    public static CanvasVideo? Instance { get; private set; }

    public Image imageButtonBackFill = null!;

    /// <summary>Hold progress in frames, 0..100.</summary>
    public float percentageHolding;

    public Routine? holdRoutine;

    /// <summary>Engine time in seconds at which the overlay started; the origin of the word-game clock.</summary>
    public float timeGameStart;

    public GameObject gameContainer = null!;
    public RectTransform rectContainer = null!;
    public Text? textPoints;

    /// <summary>The game of play mode, from the template's registration.</summary>
    public PlayMode playMode = null!;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var controller = MainController.Instance;
        if (controller is { isGame: true })
        {
            gameContainer.SetActive(true);
            timeGameStart = (float)Time.time;
            playMode.Start(this);
        }
        else
        {
            gameContainer.SetActive(false);
        }
        SizeGameArea(controller);
    }

    private (int width, int height) sizedFor;

    /// <summary>A window narrowed, widened or turned full screen mid-song: the game area and the word's row refit,
    /// so the score's plate and the slots stay on screen.</summary>
    protected override void Update()
    {
        if (sizedFor == (GameHost.Current.ScreenWidth, GameHost.Current.ScreenHeight)) return;
        SizeGameArea(MainController.Instance);
        playMode.Refit(this);
    }

    /// <summary>The game area spans the video's picture: the narrower of the video's and the window's aspect,
    /// times the canvas height.</summary>
    private void SizeGameArea(MainController? controller)
    {
        var scale = controller?.mediaPlayerControl.transform.localScale;
        float a = scale is { } s && s.Y != 0 ? s.X / s.Y : 16f / 9f;
        sizedFor = (GameHost.Current.ScreenWidth, GameHost.Current.ScreenHeight);
        float b = (float)sizedFor.width / Math.Max(1, sizedFor.height);
        rectContainer.SetSizeWithCurrentAnchors(0, MathF.Min(a, b) * Canvas.ReferenceHeight);
    }

    public void OnDownBack()
    {
        if (holdRoutine is null) holdRoutine = StartRoutine(HoldButtonBack());
    }

    public void OnUpBack()
    {
        if (holdRoutine is not null) StopRoutine(holdRoutine);
        percentageHolding = 0;
        imageButtonBackFill.fillAmount = 0;
        holdRoutine = null;
    }

    public IEnumerator<Wait> HoldButtonBack()
    {
        while (true)
        {
            percentageHolding += 1;
            imageButtonBackFill.fillAmount = MathF.Min(1f, percentageHolding / HOLD_FRAMES);
            if (percentageHolding >= HOLD_FRAMES)
            {
                holdRoutine = null;
                if (MainController.Instance is { } controller)
                {
                    controller.isGame = false;
                    controller.StopMusicVideo();
                }
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>
/// The game played over a video in play mode, passed where the overlay's template is registered: what it builds
/// into the overlay's game area, and what starts it once play mode has begun (the game area active, its clock
/// starting then), and what refits it when the window changes size mid-song.
/// </summary>
public sealed record PlayMode(Action<CanvasVideo, RectTransform> Build, Action<CanvasVideo> Start, Action<CanvasVideo> Refit);
