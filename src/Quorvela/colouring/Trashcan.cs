using Quorvela.Engine;

/// <summary>
/// The trash shown while a placed sticker is picked up: let go over it, or within half a second of leaving
/// it (a child's finger slides off as it lifts), and the sticker is gone for good.
/// </summary>
public sealed class Trashcan : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Seconds the trash still takes a sticker after the pointer left it.</summary>
    public const float GRACE_TIME = 0.5f;

    public bool deletable;
    public PaintingGameManager pgm = null!;

    /// <summary>The lid lifts while the trash would take the sticker.</summary>
    public Sprite? closedSprite;
    public Sprite? openSprite;

    protected override void Awake() => pgm = GameObject.FindActiveByName("PaintingGameManager")?.GetComponent<PaintingGameManager>()!;

    public void OnPointerEnter(PointerEventData e) => deletable = true;

    public void OnPointerExit(PointerEventData e) => StartRoutine(ForgetAfterGrace());

    private IEnumerator<Wait> ForgetAfterGrace()
    {
        yield return Wait.Seconds(GRACE_TIME);
        deletable = false;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0) && deletable)
        {
            pgm.ThrowStickerAway();
            deletable = false;
            gameObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        if (GetComponent<Image>() is { } image && openSprite is not null) image.sprite = deletable ? openSprite : closedSprite;
    }

    protected override void OnDisable()
    {
        // A hidden trash is under no pointer; a grace routine stopped by hiding it would leave it armed.
        deletable = false;
    }
}
