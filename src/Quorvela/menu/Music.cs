using Quorvela.Engine;

/// <summary>A song card: the cover and title in front, watch and play on the back.</summary>
public sealed class Music : TwoFacedCard
{
    public const float TIME_TO_TURN = 0.15f;
    public const float TIME_TO_SCALE = 0.5f;

    /// <summary>How long a tap on the front keeps the card from answering another.</summary>
    public const float TAP_GUARD = 0.5f;

    public GameData.Music music = null!;
    public Image imageCover = null!;
    public Text textTitle = null!;

    /// <summary>The small mark of a song whose video is kept on the computer.</summary>
    public GameObject imageSaved = null!;
    public Action<GameData.Music>? callback;
    private bool _canClick = true;
    private int cacheSeen = -1;

    public bool canClick => _canClick;

    protected override float TurnTime => TIME_TO_TURN;

    protected override TwoFacedCard? Slot
    {
        get => MainController.Instance?.currentMusicObj;
        set
        {
            if (MainController.Instance is { } c) c.currentMusicObj = (Music?)value;
        }
    }

    public void Configure(GameData.Music music)
    {
        this.music = music;
        textTitle.text = music.title;
        imageCover.sprite = Resources.LoadSprite(MainController.PREFIX_NAME_COLLECTION + music.idNumberCollection + "/" + music.idNumber);
        PopIn(music.idNumber, TIME_TO_SCALE);
        ShowSaved();
    }

    protected override void Update()
    {
        if (cacheSeen != VideoCache.Version) ShowSaved();
    }

    /// <summary>The mark follows the cache: a download stored, a video erased.</summary>
    private void ShowSaved()
    {
        cacheSeen = VideoCache.Version;
        if (music is not null) imageSaved.SetActive(VideoCache.Downloads && VideoCache.Has(VideoCache.Url(music)));
    }

    public void OnClickNormal()
    {
        if (MainController.Instance is { } c) c.currentMusic = music;
        if (!_canClick) return;
        _canClick = false;
        StartRoutine(EnableClick());
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        TurnBack();
    }

    public IEnumerator<Wait> EnableClick()
    {
        yield return Wait.Seconds(TAP_GUARD);
        _canClick = true;
    }

    public void OnClickWatch()
    {
        if (MainController.Instance is { } c) c.isGame = false;
        callback?.Invoke(music);
    }

    public void OnClickPlay()
    {
        if (MainController.Instance is { } c) c.isGame = true;
        callback?.Invoke(music);
    }
}
