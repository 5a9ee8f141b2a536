/*
 * Turns pointer events into working controls: a button, a toggle, and groups that keep toggles
 * exclusive. Selectable stores pressed and hovered flags from the pointer handlers and shows them
 * through ApplyState, which writes a tint or picture into the target graphic. A click passes
 * IsInteractable first, then invokes the button's event or flips the toggle. Toggle.Set and
 * ToggleGroup.NotifyToggleOn call each other, and this ends because setting an unchanged value
 * returns at once.
 */
namespace Quorvela.Engine;

public enum Transition { None, ColorTint, SpriteSwap }

public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>A control that reacts to the pointer and shows its state on its target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool interactableSelf = true;
    private bool pressed, hovered;

    public Graphic? targetGraphic;
    /// <summary>
    /// A plain field, like the colours below: a change shows at the next ApplyState.
    /// </summary>
    public Transition transition = Transition.ColorTint;
    public SpriteState spriteState;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How much the control shrinks while pressed (1 for not at all).</summary>
    public float pressedScale = 0.94f;

    public bool interactable
    {
        get => interactableSelf;
        set
        {
            interactableSelf = value;
            ApplyState();
        }
    }

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactableSelf || !isActiveAndEnabled) return false;
        // Starts at the control's own object, so a CanvasGroup there counts too.
        for (Transform? t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected override void OnDisable()
    {
        // Hidden in mid-press, the control may get no pointer-up; clearing the flags stops it
        // coming back shrunk and tinted.
        pressed = hovered = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData e) { pressed = true; ApplyState(); }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData e) { hovered = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData e) { hovered = false; ApplyState(); }

    /// <summary>
    /// Disabled wins over pressed, and pressed over hovered. The control's own flag decides here,
    /// not a canvas group above, which IsInteractable checks.
    /// </summary>
    protected void ApplyState()
    {
        bool disabled = !interactableSelf;
        bool isPressed = pressed && !disabled;
        // Set before the graphic is checked, so a control without one still shrinks.
        if (transform is RectTransform rt) rt.pressScale = isPressed ? pressedScale : 1f;
        if (targetGraphic is null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                targetGraphic.stateTint = disabled ? disabledColor : isPressed ? pressedColor : hovered ? highlightedColor : normalColor;
                break;
            case Transition.SpriteSwap when targetGraphic is Image image:
                // A null picture makes the image draw its own sprite, so a state without a picture
                // looks normal.
                image.overrideSprite = disabled ? spriteState.disabledSprite : isPressed ? spriteState.pressedSprite : hovered ? spriteState.highlightedSprite : null;
                break;
        }
    }
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? toggleGroup;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    /// <summary>
    /// Joining while on switches the other members off, with their events; joining while off
    /// changes none of them.
    /// </summary>
    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            if (value is null) return;
            value.Register(this);
            if (on) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>
    /// Members the group switches off in turn stay silent too.
    /// </summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (on == value) return;
        // Must be stored before the group is told: when B goes on, A is switched off and asks
        // AnyTogglesOn, which has to see B already on, or A would turn itself back on.
        on = value;
        // A group that must keep one toggle on turns its last one straight back on (and says so).
        if (toggleGroup is { } g && g.isActiveAndEnabled && isActiveAndEnabled
            && (on || (!g.AnyTogglesOn() && !g.allowSwitchOff)))
        {
            on = true;
            g.NotifyToggleOn(this, notify);
        }
        // The graphic is brought up to date before listeners run.
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    private void ShowGraphic()
    {
        if (graphic is not null) graphic.enabled = on;
    }

    protected override void Awake()
    {
        base.Awake();
        ShowGraphic();
    }

    /// <summary>
    /// Otherwise the group would go on switching a destroyed toggle.
    /// </summary>
    protected override void OnDestroy() => toggleGroup?.Unregister(this);

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = [];

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Indexed, as listeners can run inside the loop and a foreach would throw if one changed
        // the list.
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (t == on) continue;
            if (notify) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles)
            if (t.isOn) return true;
        return false;
    }

    /// <summary>Switches every toggle off, whatever <see cref="allowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        // Without this, Set would turn the last toggle straight back on; the finally restores the
        // setting even if a listener throws.
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < toggles.Count; i++)
            {
                if (sendCallback) toggles[i].isOn = false;
                else toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }
}
