using Quorvela.Engine;

/// <summary>
/// The back key (Escape on the desktop) goes to one screen only: the event system offers it front to back, so
/// the popup or panel drawn above all others that takes it has it, else the screen beneath. A screen takes it through its own close button, so the key does
/// exactly what a tap on that button does; a screen with no such button takes the key and does nothing, so
/// nothing beneath it closes. A screen enabled in this frame waits for the next press, so one press never
/// closes a popup and the one it opens.
/// </summary>
public sealed class BackKey : Behaviour, IKeyHandler
{
    /// <summary>Tried in order: the first that is shown and can be pressed is pressed.</summary>
    public readonly List<Button> buttons = [];

    /// <summary>When set, the screen lets the key pass to the one beneath while this is false.</summary>
    public Func<bool>? takes;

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
        enabledFrame = Time.frameCount;
        canvasOrder = CanvasOrder(gameObject);
    }

    private static int CanvasOrder(GameObject go) => go.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;

    /// <summary>True while a screen that takes the back key is shown above the canvas of <paramref name="screen"/>.</summary>
    public static bool AnyAbove(GameObject screen)
    {
        int order = CanvasOrder(screen);
        foreach (var handler in GameHost.Current.Events.KeyHandlers)
            if (handler is BackKey { isActiveAndEnabled: true } key && key.canvasOrder > order) return true;
        return false;
    }

    /// <summary>The event system offers the key to the screen on top first; this one takes it unless it lets
    /// it pass or came up in this very frame.</summary>
    public bool OnKeyDown(KeyCode key)
    {
        if (key != KeyCode.Escape || enabledFrame == Time.frameCount || (takes is { } t && !t())) return false;
        Press();
        return true;
    }

    private void Press()
    {
        var button = buttons.FirstOrDefault(b => !b.IsDestroyed && b.gameObject.activeInHierarchy && b.IsInteractable());
        if (button is null) return;
        Debug.Log("the back key pressed " + button.name);
        button.onClick.Invoke();
    }
}
