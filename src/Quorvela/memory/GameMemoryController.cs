using System.Numerics;
using Quorvela.Engine;

namespace GameMemory;

/// <summary>
/// The memory game: deals a grid of face-down cards, keeps the selection of a try, judges pairs, celebrates a
/// completed deal and deals again; plus and minus step between 8, 16 and 24 cards.
/// </summary>
public sealed class GameMemoryController : Behaviour
{
    public enum GameType { Grid8 = 0, Grid16 = 1, Grid24 = 2 }

    /// <summary>Seconds both cards of a wrong pair stay open before turning back.</summary>
    public const float TIME_WRONG_PAIR = 1.5f;

    /// <summary>Seconds the celebration of a completed deal lasts before the next deal.</summary>
    public const float TIME_GAME_END = 4.5f;

    /// <summary>Rows, columns, distance between card centres (container units) and card scale, by grid type.</summary>
    public static readonly IReadOnlyList<(int lines, int columns, float distance, float scale)> GEOMETRY =
    [
        (2, 4, 240f, 1f),
        (4, 4, 150f, 0.6f),
        (4, 6, 150f, 0.6f),
    ];

    public static GameMemoryController? Instance { get; private set; }

    public int amountLines;
    public int amountColumn;
    public float distanceBetweenCards;
    public float scaleCards;
    public Button buttonPlus = null!;
    public Button buttonMinus = null!;
    public string templateCard = TemplateNames.MEMORY_CARD;
    public RectTransform gridContainer = null!;
    public GameObject buttonMuteOn = null!;
    public GameObject buttonMuteOff = null!;
    public List<Sprite?> spriteCards = [];
    public List<int> idCards = [];
    public List<Card> cards = [];
    public int idSelected = -1;
    public int indexSelected = -1;
    public int hitCounter;
    public bool isAnalizing;
    public string templateGameEnd = TemplateNames.MEMORY_GAME_END;
    public RectTransform canvasTransform = null!;
    private GameType _gameType;

    public GameType gameType
    {
        get => _gameType;
        set
        {
            _gameType = value;
            if ((int)value >= 0 && (int)value < GEOMETRY.Count)
            {
                Load(value);
                hitCounter = 0;
            }
            CreateGrid();
        }
    }

    /// <summary>Pairs in the current grid.</summary>
    public int Pairs => amountLines * amountColumn / 2;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (canvasTransform.gameObject.GetComponent<Canvas>() is { } canvas)
            GameHost.Current.Events.pixelDragThreshold = (int)MathF.Round(canvas.scaleFactor * 10, MidpointRounding.AwayFromZero);

        _gameType = GameType.Grid8;
        Load(GameType.Grid8);
        hitCounter = 0;
        CreateGrid();
        GameEnd.PrepareArt();

        buttonMinus.interactable = false;
        ManagerAudio.Instance?.PrepareVoices(Voices.ForMemory());
        bool muted = ManagerStorage.Instance?.GetMute() is { } mute && mute != 0;
        buttonMuteOn.SetActive(!muted);
        buttonMuteOff.SetActive(muted);
    }

    private void Load(GameType type) => (amountLines, amountColumn, distanceBetweenCards, scaleCards) = GEOMETRY[(int)type];

    /// <summary>The anchored position of the card in row i (0 at the top) and column j (0 at the left): rows
    /// and columns <paramref name="distance"/> apart, the grid centred on the container's anchor.</summary>
    public static Vector2 CardPosition(int lines, int columns, float distance, int i, int j) =>
        new(distance * j - 0.5f * (columns - 1) * distance, 0.5f * (lines - 1) * distance - distance * i);

    public void ClearGrid()
    {
        // Removal happens at the end of the frame, so the loop sees every child.
        for (int i = 0; i < gridContainer.childCount; i++) GameObject.Destroy(gridContainer.GetChild(i).gameObject);
        cards = [];
    }

    public void CreateGrid()
    {
        ClearGrid();
        int pairs = Pairs;
        if (pairs > spriteCards.Count)
        {
            Debug.LogError("the memory game has " + spriteCards.Count + " card pictures and cannot deal " + pairs + " pairs");
            idCards = [];
            return;
        }

        idCards = Enumerable.Range(0, spriteCards.Count).ToList();
        idCards.MyShuffle();
        idCards = idCards.GetRange(0, pairs);
        idCards.AddRange(idCards.ToArray());
        idCards.MyShuffle();

        for (int i = 0; i < amountLines; i++)
        {
            for (int j = 0; j < amountColumn; j++)
            {
                int k = i * amountColumn + j;
                var go = GameObject.Instantiate(templateCard, gridContainer);
                go.rectTransform!.anchoredPosition = CardPosition(amountLines, amountColumn, distanceBetweenCards, i, j);
                var card = go.GetComponent<Card>()!;
                card.Configure(idCards[k], spriteCards[idCards[k]], k, scaleCards);
                cards.Add(card);
            }
        }
    }

    /// <summary>Judges a card that has just turned face up; hosted by that card, so it ends if the grid is
    /// cleared under it.</summary>
    public IEnumerator<Wait> ClickCard(int id, int index)
    {
        if (isAnalizing)
        {
            // Tapped before the comparison now pending had started: it is not part of it. It goes back
            // face down and takes taps again once it is down.
            var late = cards[index];
            yield return Wait.Until(() => !late.IsTurning);
            PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryTurnBack);
            late.CloseCard();
            yield return Wait.Until(() => !late.IsTurning);
            late.isLocked = false;
            yield break;
        }

        isAnalizing = true;
        if (idSelected == -1)
        {
            PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryTurnFront);
            idSelected = id;
            indexSelected = index;
            isAnalizing = false;
            yield break;
        }

        if (idSelected != id)
        {
            PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryWrong);
            cards[indexSelected].isLocked = false;
            cards[index].isLocked = false;
            yield return Wait.Seconds(TIME_WRONG_PAIR);
            PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryTurnBack);
            cards[indexSelected].CloseCard();
            cards[index].CloseCard();
        }
        else
        {
            cards[indexSelected].Animate();
            cards[index].Animate();
            ManagerAudio.Instance?.Speak(Voices.Picture(id));
            hitCounter += 1;
            if (hitCounter >= Pairs)
            {
                PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryFinal);
                ManagerAudio.Instance?.SpeakAfter(Voices.Word(Voices.PRAISE_DONE));
                var celebration = GameObject.Instantiate(templateGameEnd, canvasTransform);
                if (ManagerStorage.Instance is { } storage) storage.SetRateCounter(storage.GetRateCounter() + 1);
                yield return Wait.Seconds(TIME_GAME_END);
                GameObject.Destroy(celebration);
                gameType = gameType;
            }
            else PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryRight);
        }

        idSelected = -1;
        indexSelected = -1;
        isAnalizing = false;
    }

    public void OnClickPlus()
    {
        isAnalizing = false;
        idSelected = -1;
        if (_gameType is not (GameType.Grid8 or GameType.Grid16)) return;
        _gameType = _gameType == GameType.Grid8 ? GameType.Grid16 : GameType.Grid24;
        Load(_gameType);
        hitCounter = 0;
        CreateGrid();
        buttonPlus.interactable = _gameType != GameType.Grid24;
        buttonMinus.interactable = true;
        PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryRight);
    }

    public void OnClickMinus()
    {
        isAnalizing = false;
        idSelected = -1;
        if (_gameType is not (GameType.Grid16 or GameType.Grid24)) return;
        _gameType = _gameType == GameType.Grid24 ? GameType.Grid16 : GameType.Grid8;
        Load(_gameType);
        hitCounter = 0;
        CreateGrid();
        buttonPlus.interactable = true;
        buttonMinus.interactable = _gameType != GameType.Grid8;
        PlaySound(ManagerAudio.SoundEffectTypes.GameMemoryWrong);
    }

    public void OnClickMuteOn()
    {
        buttonMuteOn.SetActive(false);
        buttonMuteOff.SetActive(true);
        ManagerAudio.Instance?.SetMute(true);
        ManagerStorage.Instance?.SetMute(1);
    }

    public void OnClickMuteOff()
    {
        buttonMuteOn.SetActive(true);
        buttonMuteOff.SetActive(false);
        ManagerAudio.Instance?.SetMute(false);
        ManagerStorage.Instance?.SetMute(0);
        ManagerAudio.Instance?.PlayMusic(ManagerAudio.MusicType.Main);
    }

    public void OnClickClose() => SceneManager.LoadScene(SceneNames.MAIN);

    private static void PlaySound(ManagerAudio.SoundEffectTypes sound) => ManagerAudio.Instance?.PlaySound(sound);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
