using Quorvela.Engine;

/// <summary>
/// Keeps a popup's or panel's buttons deaf while it opens or closes: a double tap on the button that opened it
/// must not land on whatever the panel shows under the finger, and an answer must not count before the grown-up
/// could see the question. A press that began while the panel moved stays void until every finger is up, and the
/// buttons wake a moment after the motion ends, so the second tap of a double tap (about half a second apart)
/// that opened the panel never presses what now lies under the finger.
/// </summary>
public sealed class DeafWhileMoving : Behaviour
{
    /// <summary>The object whose tweens are the panel's motion (the scaled panel, or the faded group).</summary>
    public object moving = null!;

    /// <summary>The group whose buttons hear taps only while the panel is at rest.</summary>
    public CanvasGroup group = null!;

    /// <summary>Seconds the panel must lie still before its buttons hear taps.</summary>
    public const float SETTLE = 0.35f;

    private bool stale = true;
    private double stillSince = double.MaxValue;

    public static DeafWhileMoving AddTo(GameObject panel, object moving, CanvasGroup group)
    {
        var guard = panel.AddComponent<DeafWhileMoving>();
        guard.moving = moving;
        guard.group = group;
        group.interactable = false;
        return guard;
    }

    /// <summary>At rest: not moving, and no press held since it moved.</summary>
    public bool AtRest => group.interactable;

    protected override void Update()
    {
        bool moves = Tweens.IsTweening(moving);
        if (moves) stillSince = double.MaxValue;
        else if (stillSince == double.MaxValue) stillSince = Time.time;
        // A press that began while the panel was deaf stays void until it ends.
        if (moves || Time.time - stillSince < SETTLE) stale = true;
        else if (Input.touchCount == 0) stale = false;
        group.interactable = !stale;
    }
}
