using Quorvela.Engine;

/// <summary>
/// The open and close every small popup shares: the dimming background fades to <see cref="BACKGROUND_ALPHA"/>
/// while the panel pops out of nothing with an overshoot; closing shrinks it back and removes the whole
/// popup. A close asked for while the panel is still moving is ignored, so a quick double tap cannot cut an
/// animation short.
/// </summary>
public abstract class ScalingPopup : Behaviour
{
    public const float TIME_TO_SCALE = 0.3f;
    public const float TIME_TO_FADE_BACKGROUND = 0.25f;
    public const float BACKGROUND_ALPHA = 0.8f;

    public RectTransform transformPopup = null!;
    public Image imageBackground = null!;

    /// <summary>True once the panel lies still and its buttons hear taps (see <see cref="DeafWhileMoving"/>).</summary>
    public bool AtRest => GetComponent<DeafWhileMoving>()?.AtRest ?? !Tweens.IsTweening(transformPopup);

    protected void OpenPopup()
    {
        imageBackground.TweenFade(BACKGROUND_ALPHA, TIME_TO_FADE_BACKGROUND);
        transformPopup.TweenScale(1f, TIME_TO_SCALE).SetEase(Ease.OutBack);
    }

    /// <summary>Starts the closing animation unless the panel is still moving; the popup's object goes when it ends.</summary>
    protected void ClosePopupAnimated()
    {
        if (Tweens.IsTweening(transformPopup)) return;
        imageBackground.TweenFade(0f, TIME_TO_FADE_BACKGROUND);
        transformPopup.TweenScale(0f, TIME_TO_SCALE).OnComplete(() => GameObject.Destroy(gameObject));
    }

    /// <summary>Creates a popup's template at the top level of the scene and returns its behaviour.</summary>
    protected static T Create<T>(string template) where T : ScalingPopup =>
        GameObject.Instantiate(template).GetComponent<T>()
        ?? throw new InvalidOperationException("the template " + template + " has no " + typeof(T).Name);
}
