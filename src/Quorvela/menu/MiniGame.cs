/*
 * Fills a card from one GameData.MiniGame and passes its clicks on. Configure has to run before
 * any click, since both handlers read the entry it stores. A click on the front makes that entry
 * the controller's current one and calls TurnBack, which uses Slot to find the card of this kind
 * opened before and turn it to its front. The play button then hands the same entry to callback.
 */
using Quorvela.Engine;

/// <summary>A mini-game card: the cover and title in front, the play button on the back.</summary>
public sealed class MiniGame : TwoFacedCard
{
    public const float TIME_TO_TURN = 0.15f;
    public const float TIME_TO_SCALE = 0.5f;

    public GameData.MiniGame miniGame = null!;
    public Image imageCover = null!;
    public Text textTitle = null!;
    public Button button = null!;
    public Text buttonLabel = null!;
    public Sprite? buttonImage;
    public Sprite? blankButtonImage;
    public Action<GameData.MiniGame>? callback;

    protected override float TurnTime => TIME_TO_TURN;

    protected override TwoFacedCard? Slot
    {
        get => MainController.Instance?.currentMiniGameObj;
        set
        {
            if (MainController.Instance is { } c) c.currentMiniGameObj = (MiniGame?)value;
        }
    }

    public void Configure(GameData.MiniGame miniGame)
    {
        this.miniGame = miniGame;
        textTitle.text = miniGame.title;
        imageCover.sprite = Resources.LoadSprite(MainController.PREFIX_NAME_GAME + "/" + miniGame.idNumber);
        var image = (Image)button.targetGraphic!;
        if (miniGame.buttonLabel != "")
        {
            image.sprite = blankButtonImage;
            button.transition = Transition.SpriteSwap;
            // Sprite swap changes the picture on hover, press and disable, so those states need
            // the blank sprite too, or another picture would appear under the label.
            button.spriteState = new SpriteState
            {
                highlightedSprite = blankButtonImage,
                pressedSprite = blankButtonImage,
                disabledSprite = blankButtonImage,
                selectedSprite = null,
            };
            buttonLabel.gameObject.SetActive(true);
            buttonLabel.text = miniGame.buttonLabel;
        }
        else
        {
            buttonLabel.gameObject.SetActive(false);
            image.sprite = buttonImage;
        }
        // The entry's number staggers the cards, at number / 5 seconds: number 3 starts growing
        // after 0.6 s.
        PopIn(miniGame.idNumber, TIME_TO_SCALE);
    }

    public void OnClickNormal()
    {
        if (MainController.Instance is { } c) c.currentMiniGame = miniGame;
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        TurnBack();
    }

    public void OnClickPlay() => callback?.Invoke(miniGame);
}
