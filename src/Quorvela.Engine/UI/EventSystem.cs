using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Sends pointer events to the top-most raycast target under the pointer (or the nearest ancestor that
/// handles them), turns a press that moves past the drag threshold into a drag, and keeps the selected element.
/// </summary>
public sealed class EventSystem
{
    private readonly GameHost host;
    private readonly PointerEventData data = new();
    private readonly List<Behaviour> scratch = [];

    internal EventSystem(GameHost host) => this.host = host;

    /// <summary>Pixels a pressed pointer must move before the press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>The object under the pointer in the last processed frame.</summary>
    public GameObject? hovered => data.pointerEnter;

    public bool IsPointerOverGameObject() => data.pointerEnter is not null;

    internal void Process(InputState input)
    {
        var window = input.pointerPosition;
        var pos = new Vector2(window.X, host.ScreenHeight - window.Y);
        data.delta = pos - data.position;
        data.position = pos;
        var hit = host.UI.Raycast(window);

        if (hit != data.pointerEnter)
        {
            var oldExit = FindHandler<IPointerExitHandler>(data.pointerEnter);
            var newEnter = FindHandler<IPointerEnterHandler>(hit);
            if (oldExit != newEnter)
            {
                Send<IPointerExitHandler>(oldExit, static (h, e) => h.OnPointerExit(e));
                Send<IPointerEnterHandler>(newEnter, static (h, e) => h.OnPointerEnter(e));
            }
            data.pointerEnter = hit;
        }

        if (input.pointerPressed)
        {
            data.pressPosition = pos;
            data.eligibleForClick = true;
            data.dragging = false;
            var down = FindHandler<IPointerDownHandler>(hit);
            Send<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
            data.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
            data.pointerDrag = FindHandler<IDragHandler>(hit);
            currentSelectedGameObject = data.pointerPress;
        }
        else if (input.pointerHeld && data.pointerDrag is not null)
        {
            if (!data.dragging && (pos - data.pressPosition).Length() >= pixelDragThreshold)
            {
                data.dragging = true;
                Send<IBeginDragHandler>(data.pointerDrag, static (h, e) => h.OnBeginDrag(e));
                if (data.pointerPress != data.pointerDrag)
                {
                    Send<IPointerUpHandler>(data.pointerPress, static (h, e) => h.OnPointerUp(e));
                    data.eligibleForClick = false;
                    data.pointerPress = null;
                }
            }
            if (data.dragging && data.delta != Vector2.Zero)
                Send<IDragHandler>(data.pointerDrag, static (h, e) => h.OnDrag(e));
        }

        if (input.pointerReleased)
        {
            var pressed = data.pointerPress;
            Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
            var clickUnder = FindHandler<IPointerClickHandler>(hit);
            if (pressed is not null && pressed == clickUnder && data.eligibleForClick)
                Send<IPointerClickHandler>(pressed, static (h, e) => h.OnPointerClick(e));
            if (data.dragging) Send<IEndDragHandler>(data.pointerDrag, static (h, e) => h.OnEndDrag(e));
            data.pointerPress = null;
            data.pointerDrag = null;
            data.dragging = false;
            data.eligibleForClick = false;
        }

        if (input.wheel != 0)
        {
            data.scrollDelta = new Vector2(0, input.wheel);
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
        }
    }

    /// <summary>The object, from the hit one up its parents, that first carries a live handler of T.</summary>
    private static GameObject? FindHandler<T>(GameObject? from) where T : class
    {
        for (var t = from?.transform; t is not null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T and Behaviour { isActiveAndEnabled: true }) return t.gameObject;
        }
        return null;
    }

    private void Send<T>(GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || go.IsDestroyed) return;
        scratch.Clear();
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { isActiveAndEnabled: true } b and T) scratch.Add(b);
        // A handler may send further events; it must not see this list change under it.
        foreach (var b in scratch.ToArray()) host.Invoke(b, x => call((T)(object)x, data));
    }
}
