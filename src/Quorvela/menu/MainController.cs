using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The home screen: the title, the cards of one collection or of the mini games, the drawer with the
/// collection tabs, the difficulty switch, settings and mute. It is also the hub of a song visit: the chosen
/// song, watch or play, the difficulty and the running score.
/// </summary>
public sealed partial class MainController : Behaviour
{
    public const string PREFIX_NAME_COLLECTION_COVER = "CollectionCovers";
    public const string PREFIX_NAME_COLLECTION = "Collection";
    public const string PREFIX_NAME_COLLECTION_TITLE = "CollectionTitles";
    public const string PREFIX_NAME_GAME = "Game";
    public const string PREFIX_NAME_GAME_TITLE = "GameTitles";
    public const float MENU_POS_UP = -130f;
    public const float MENU_POS_DOWN = -346f;
    public const float TIME_MENU_ANIMATION = 0.5f;
    /// <summary>The knob's place at each end of its 220-unit track (it is 90 wide): it travels the whole track, so
    /// the mode it leaves uncovered, easy's one star or normal's stars, says which mode is on.</summary>
    public const float BUTTON_GAMETYPE_POS_RIGHT = 62f;
    public const float BUTTON_GAMETYPE_POS_LEFT = -62f;
    public const float TIME_BUTTON_GAMETYPE_ANIMATION = 0.3f;

    /// <summary>Shown on the title while the mini games are listed.</summary>
    public const string TITLE_MINI_GAMES = "JOGOS";

    public const float BACKGROUND_MENU_ALPHA = 0.7f;

    public static MainController? Instance { get; private set; }

    public bool isMenuOpen;
    public bool isGameTypeNormal = true;
    public GameData.Collection? currentCollection = GameData.collections[^1];
    public bool isGame;
    public GameData.Music? currentMusic;
    public GameData.MiniGame? currentMiniGame;
    public string templateCollection = TemplateNames.COLLECTION;
    public RectTransform menuContainer = null!;
    public RectTransform menu = null!;
    public ToggleGroup toggleGroup = null!;
    public string templateMusic = TemplateNames.MUSIC;
    public RectTransform musicsContainer = null!;
    public string templateMiniGame = TemplateNames.MINI_GAME;
    public MediaPlayerControl mediaPlayerControl = null!;
    public Image backgroundMenu = null!;
    public string templateButtonMiniGames = TemplateNames.BUTTON_MINI_GAMES;
    public GameObject? canvasPreparingMusic;
    public GameObject? canvasVideo;
    public Image imageTitle = null!;

    /// <summary>The drawer's handle: its arrow points the way the drawer will go.</summary>
    public Image imageMenuButton = null!;

    /// <summary>The tabs' row: it takes taps only while the drawer stands still.</summary>
    public CanvasGroup menuTabs = null!;
    public Text textTitle = null!;
    public RectTransform buttonGameType = null!;

    /// <summary>The picture on the difficulty switch's knob.</summary>
    public Image imageGameType = null!;

    public const string ART_MODE_NORMAL = "Menu/ModeNormal";
    public const string ART_MODE_EASY = "Menu/ModeEasy";
    public GameObject canvasMain = null!;
    public GameObject buttonMuteOn = null!;
    public GameObject buttonMuteOff = null!;
    public int points;
    public Music? currentMusicObj;
    public MiniGame? currentMiniGameObj;
    public VideoManager videoManager = null!;

    protected override void Awake() => Instance = this;

    protected override void Start() => StartRoutine(StartMenu());

    private IEnumerator<Wait> StartMenu()
    {
        Spacer("First", new Vector2(0, 1), new Vector2(-500, 0));

        var holder = GameObject.Instantiate(templateButtonMiniGames, menuContainer);
        holder.transform.Find("ButtonMiniGames")?.gameObject.GetComponent<Button>()?.onClick.AddListener(OnClickMiniGames);

        for (int i = GameData.collections.Count - 1; i >= 0; i--)
        {
            var tab = GameObject.Instantiate(templateCollection, menuContainer).GetComponent<Collection>()!;
            tab.Configure(GameData.collections[i]);
            tab.callback = OnClickCollection;
            var toggle = tab.GetComponent<Toggle>()!;
            toggle.group = toggleGroup;
            if (i == GameData.collections.Count - 1) toggle.isOn = true;
        }

        Spacer("Last", new Vector2(1, 1), new Vector2(500, 0));

        var shown = currentCollection!;
        SetTitle(PREFIX_NAME_COLLECTION_TITLE + "/" + shown.idNumber, shown.title);
        CreateMusics(GameData.collections[shown.idNumber]);

        mediaPlayerControl.onEnd.AddListener(OnEnd);
        mediaPlayerControl.onReady.AddListener(OnReady);
        mediaPlayerControl.onFirstFrameReady.AddListener(OnVideoFirstFrameReady);

        bool muted = ManagerStorage.Instance!.GetMute() != 0;
        buttonMuteOn.SetActive(!muted);
        buttonMuteOff.SetActive(muted);

        yield return Wait.EndOfFrame;
        float width = menuContainer.size.X;
        if (width > 0) menuContainer.anchoredPosition = new Vector2(width * 0.5f, 0);
        TryToShowCanvasRate();
    }

    /// <summary>A transparent block beside the row that shows the drawer's colour when the row is dragged past its end.</summary>
    private void Spacer(string name, Vector2 corner, Vector2 position)
    {
        var rt = UIFactory.Node(name, menuContainer);
        rt.localScale = Vector3.One;
        rt.AddImage(null, Color.clear);
        rt.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        rt.sizeDelta = new Vector2(500, 200);
        rt.anchorMin = rt.anchorMax = rt.pivot = corner;
        rt.anchoredPosition = position;
    }

    private void SetTitle(string picture, string text)
    {
        imageTitle.sprite = Resources.LoadSprite(picture);
        textTitle.text = text;
    }

    public void CreateMusics(GameData.Collection collection)
    {
        foreach (var song in collection.musics)
        {
            var card = GameObject.Instantiate(templateMusic, musicsContainer).GetComponent<Music>()!;
            card.Configure(song);
            card.callback = OnClickMusic;
        }
        currentMusicObj = null;
        SetTitle(PREFIX_NAME_COLLECTION_TITLE + "/" + collection.idNumber, collection.title);
    }

    public void CreateGames()
    {
        foreach (var game in GameData.miniGames)
        {
            var card = GameObject.Instantiate(templateMiniGame, musicsContainer).GetComponent<MiniGame>()!;
            card.Configure(game);
            card.callback = OnClickGame;
        }
        currentMiniGameObj = null;
        SetTitle(PREFIX_NAME_GAME_TITLE + "/" + 0, TITLE_MINI_GAMES);
    }

    private void RemoveCards()
    {
        foreach (var child in musicsContainer.Children) GameObject.Destroy(child.gameObject);
    }

    private static void Click() => ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);

    private void CloseMenu()
    {
        backgroundMenu.raycastTarget = false;
        backgroundMenu.TweenFade(0f, TIME_MENU_ANIMATION);
        menu.TweenLocalMoveY(MENU_POS_DOWN, TIME_MENU_ANIMATION).SetEase(Ease.OutBack);
        SetMenuOpen(false);
    }

    private void SetMenuOpen(bool open)
    {
        isMenuOpen = open;
        imageMenuButton.sprite = Resources.LoadSprite(open ? "Menu/DrawerHandleOpen" : "Menu/DrawerHandle");
    }

    /// <summary>
    /// The handle rides with the drawer, so the second tap of a quick double tap lands on the moving drawer
    /// rather than on the handle: it counts as the handle's tap. At rest the drawer itself does nothing.
    /// </summary>
    public void OnClickDrawer()
    {
        if (Tweens.IsTweening(menu)) OnClickMenu();
    }

    protected override void LateUpdate()
    {
        // A tab sliding under a finger must not be chosen by a tap meant for the handle.
        menuTabs.blocksRaycasts = !Tweens.IsTweening(menu);
    }

    public void OnClickMenu()
    {
        Click();
        if (Tweens.IsTweening(menu)) Tweens.Kill(menu);
        if (isMenuOpen)
        {
            CloseMenu();
        }
        else
        {
            backgroundMenu.raycastTarget = true;
            backgroundMenu.TweenFade(BACKGROUND_MENU_ALPHA, TIME_MENU_ANIMATION);
            menu.TweenLocalMoveY(MENU_POS_UP, TIME_MENU_ANIMATION).SetEase(Ease.OutBack);
            SetMenuOpen(true);
        }
    }

    /// <summary>A tap on the dimming layer closes the drawer as its handle does, with the handle's one click.</summary>
    public void OnClickBackgroundMenu() => OnClickMenu();

    public void OnClickGameType()
    {
        Click();
        if (Tweens.IsTweening(buttonGameType)) Tweens.Kill(buttonGameType);
        if (isGameTypeNormal)
        {
            buttonGameType.TweenLocalMoveX(BUTTON_GAMETYPE_POS_LEFT, TIME_BUTTON_GAMETYPE_ANIMATION);
            isGameTypeNormal = false;
        }
        else
        {
            buttonGameType.TweenLocalMoveX(BUTTON_GAMETYPE_POS_RIGHT, TIME_BUTTON_GAMETYPE_ANIMATION);
            isGameTypeNormal = true;
        }
        imageGameType.sprite = Resources.LoadSprite(isGameTypeNormal ? ART_MODE_NORMAL : ART_MODE_EASY);
    }

    public void OnClickCollection(GameData.Collection collection)
    {
        if (currentCollection is null || currentCollection.idNumber != collection.idNumber)
        {
            Click();
            currentCollection = collection;
            RemoveCards();
            musicsContainer.anchorMin = musicsContainer.anchorMax = musicsContainer.pivot = new Vector2(0, 1);
            musicsContainer.localPosition = Vector3.Zero;
            buttonGameType.parent!.gameObject.SetActive(true);
            CreateMusics(collection);
        }
        CloseMenu();
    }

    public void OnClickMiniGames()
    {
        Click();
        if (currentCollection is not null)
        {
            toggleGroup.SetAllTogglesOff();
            currentCollection = null;
            RemoveCards();
            // At (0, 0) the two cards stand centred under the title, wherever the last collection was scrolled to.
            musicsContainer.anchorMin = musicsContainer.anchorMax = musicsContainer.pivot = new Vector2(0.5f, 1);
            musicsContainer.localPosition = Vector3.Zero;
            buttonGameType.parent!.gameObject.SetActive(false);
            CreateGames();
        }
        CloseMenu();
    }

    public void OnClickGame(GameData.MiniGame game)
    {
        Click();
        currentMiniGame = game;
        var loading = GameHost.Current.Templates.TryInstantiate(TemplateNames.LOADING);
        if (SceneManager.LoadSceneAsync(SceneNames.MiniGame(game.idNumber)) is null && loading is not null)
        {
            // No such scene (yet): the menu stays as it was.
            GameObject.Destroy(loading);
        }
    }

    public void OnClickConfigurations()
    {
        Click();
        GameHost.Current.Templates.TryInstantiate(TemplateNames.CONFIGURATIONS);
    }

    public void OnClickMuteOn()
    {
        buttonMuteOn.SetActive(false);
        buttonMuteOff.SetActive(true);
        ManagerAudio.Instance!.SetMute(true);
        ManagerStorage.Instance!.SetMute(1);
    }

    public void OnClickMuteOff()
    {
        buttonMuteOn.SetActive(true);
        buttonMuteOff.SetActive(false);
        ManagerAudio.Instance!.SetMute(false);
        ManagerStorage.Instance!.SetMute(0);
        ManagerAudio.Instance.PlayMusic(ManagerAudio.MusicType.Main);
    }

    /// <summary>Shows the menu again (after a video): a moment the rate prompt may be offered.</summary>
    public void EnableCanvas()
    {
        canvasMain.SetActive(true);
        TryToShowCanvasRate();
    }

    public void DisableCanvas() => canvasMain.SetActive(false);

    protected override void OnDisable()
    {
        mediaPlayerControl.onEnd.RemoveListener(OnEnd);
        mediaPlayerControl.onReady.RemoveListener(OnReady);
        mediaPlayerControl.onFirstFrameReady.RemoveListener(OnVideoFirstFrameReady);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
