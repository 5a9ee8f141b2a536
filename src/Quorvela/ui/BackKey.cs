using Quorvela.Engine;

/// <summary>
/// The back key (Escape on the desktop) goes to one screen only: the popup or panel drawn above all others
/// that takes it, else the screen beneath. A screen takes it through its own close button, so the key does
/// exactly what a tap on that button does; a screen with no such button takes the key and does nothing, so
/// nothing beneath it closes. A screen enabled in this frame waits for the next press, so one press never
/// closes a popup and the one it opens.
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>Tried in order: the first that is shown and can be pressed is pressed.</summary>
    public readonly List<Button> buttons = [];

    /// <summary>When set, the screen lets the key pass to the one beneath while this is false.</summary>
    public Func<bool>? takes;

    private static readonly List<BackKey> live = [];
    private static int handledFrame = -1;
    private static GameHost? handledBy;
    private GameHost? host;
    private int enabledFrame;
    private int canvasOrder;

    public static BackKey AddTo(GameObject screen, params Button[] buttons)
    {
        var key = screen.AddComponent<BackKey>();
        key.buttons.AddRange(buttons);
        return key;
    }

    protected override void OnEnable()
    {
        host = GameHost.Current;
        enabledFrame = Time.frameCount;
        canvasOrder = GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
        live.RemoveAll(k => k.host != host || k.IsDestroyed);
        live.Add(this);
    }

    protected override void OnDisable() => live.Remove(this);

    /// <summary>True while a screen that takes the back key is shown above the canvas of <paramref name="screen"/>.</summary>
    public static bool AnyAbove(GameObject screen)
    {
        int order = screen.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
        return live.Any(k => k.host == GameHost.Current && !k.IsDestroyed && k.isActiveAndEnabled && k.canvasOrder > order);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || (handledBy == GameHost.Current && handledFrame == Time.frameCount)) return;
        handledBy = GameHost.Current;
        handledFrame = Time.frameCount;
        BackKey? top = null;
        foreach (var k in live)
        {
            if (k.host != GameHost.Current || k.IsDestroyed || !k.isActiveAndEnabled || k.enabledFrame == Time.frameCount) continue;
            if (k.takes is { } t && !t()) continue;
            // Later ones stand above earlier ones on the same canvas order.
            if (top is null || k.canvasOrder >= top.canvasOrder) top = k;
        }
        top?.Press();
    }

    private void Press()
    {
        var button = buttons.FirstOrDefault(b => !b.IsDestroyed && b.gameObject.activeInHierarchy && b.IsInteractable());
        if (button is null) return;
        Debug.Log("the back key pressed " + button.name);
        button.onClick.Invoke();
    }
}
