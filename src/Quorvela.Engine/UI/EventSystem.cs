using System.Numerics;

namespace Quorvela.Engine;

/// <summary>
/// Sends pointer events to the top-most raycast target under the pointer (or the nearest ancestor that
/// handles them), turns a press that moves past the drag threshold into a drag, keeps the selected element,
/// and offers each key pressed to the key handlers front to back until one takes it.
/// </summary>
public sealed class EventSystem
{
    private readonly GameHost host;
    private readonly PointerEventData data = new();
    private readonly Dictionary<int, PointerEventData> fingerData = [];
    private readonly List<Behaviour> scratch = [];
    private readonly List<Behaviour> keyHandlers = [];
    private readonly List<KeyCode> keys = [];

    internal EventSystem(GameHost host) => this.host = host;

    /// <summary>Pixels a pressed pointer must move before the press becomes a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>The object under the pointer in the last processed frame.</summary>
    public GameObject? hovered => data.pointerEnter;

    public bool IsPointerOverGameObject() => data.pointerEnter is not null;

    /// <summary>Every behaviour of this host that takes keys, shown or not, in the order they were made.</summary>
    public IReadOnlyList<Behaviour> KeyHandlers
    {
        get
        {
            keyHandlers.RemoveAll(static b => b.IsDestroyed);
            return keyHandlers;
        }
    }

    internal void Track(Behaviour keyHandler) => keyHandlers.Add(keyHandler);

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

        if (input.pointerPressed) Press(data, hit, pos);
        else if (input.pointerHeld) Hold(data, pos);
        if (input.pointerReleased) Release(data, hit);

        if (input.wheel != 0)
        {
            data.scrollDelta = new Vector2(0, input.wheel);
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
        }

        ProcessFingers(input);
        if (input.keysPressed.Count > 0) OfferKeys(input);
    }

    /// <summary>
    /// Fingers other than the one that drives the pointer press, drag and click as pointers of their own, so two
    /// children tapping two buttons at once make two clicks, in the order their fingers lifted. They do not
    /// hover, and an object one pointer drags is not taken over by another.
    /// </summary>
    private void ProcessFingers(InputState input)
    {
        foreach (var f in input.fingers)
        {
            if (f.id == input.pointerFinger) continue;
            if (!fingerData.TryGetValue(f.id, out var d))
            {
                if (f.phase != TouchPhase.Began) continue;
                fingerData[f.id] = d = new PointerEventData { pointerId = f.id };
            }
            var pos = new Vector2(f.position.X, host.ScreenHeight - f.position.Y);
            d.delta = pos - d.position;
            d.position = pos;
            var hit = host.UI.Raycast(f.position);
            if (f.phase == TouchPhase.Began) Press(d, hit, pos);
            else Hold(d, pos);
            if (f.phase != TouchPhase.Ended) continue;
            Release(d, hit);
            fingerData.Remove(f.id);
        }
    }

    private bool IsDragged(GameObject go, PointerEventData except)
    {
        if (data != except && data.pointerDrag == go) return true;
        foreach (var d in fingerData.Values)
            if (d != except && d.pointerDrag == go) return true;
        return false;
    }

    private void Press(PointerEventData d, GameObject? hit, Vector2 pos)
    {
        d.pressPosition = pos;
        d.eligibleForClick = true;
        d.dragging = false;
        var down = FindHandler<IPointerDownHandler>(hit);
        Send<IPointerDownHandler>(d, down, static (h, e) => h.OnPointerDown(e));
        d.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null && IsDragged(d.pointerDrag, d)) d.pointerDrag = null;
        currentSelectedGameObject = d.pointerPress;
    }

    private void Hold(PointerEventData d, Vector2 pos)
    {
        if (d.pointerDrag is null) return;
        if (!d.dragging && (pos - d.pressPosition).Length() >= pixelDragThreshold)
        {
            d.dragging = true;
            Send<IBeginDragHandler>(d, d.pointerDrag, static (h, e) => h.OnBeginDrag(e));
            if (d.pointerPress != d.pointerDrag)
            {
                Send<IPointerUpHandler>(d, d.pointerPress, static (h, e) => h.OnPointerUp(e));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.delta != Vector2.Zero)
            Send<IDragHandler>(d, d.pointerDrag, static (h, e) => h.OnDrag(e));
    }

    private void Release(PointerEventData d, GameObject? hit)
    {
        var pressed = d.pointerPress;
        Send<IPointerUpHandler>(d, pressed, static (h, e) => h.OnPointerUp(e));
        var clickUnder = FindHandler<IPointerClickHandler>(hit);
        if (pressed is not null && pressed == clickUnder && d.eligibleForClick)
            Send<IPointerClickHandler>(d, pressed, static (h, e) => h.OnPointerClick(e));
        if (d.dragging) Send<IEndDragHandler>(d, d.pointerDrag, static (h, e) => h.OnEndDrag(e));
        d.pointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    private void OfferKeys(InputState input)
    {
        keys.Clear();
        keys.AddRange(input.keysPressed);
        keys.Sort();
        var front = KeyHandlers.Where(static b => b.isActiveAndEnabled).ToList();
        front.Sort(FrontFirst);
        foreach (var key in keys)
        {
            foreach (var b in front)
            {
                // A handler that took an earlier key may have closed the screens of others.
                if (!b.isActiveAndEnabled) continue;
                bool taken = false;
                host.Invoke(b, x => taken = ((IKeyHandler)x).OnKeyDown(key));
                if (taken) break;
            }
        }
    }

    /// <summary>The one drawn above first: by its canvas's sort order, then by the canvases' drawing order, then
    /// within a canvas the later in the hierarchy (a child above its parent).</summary>
    private int FrontFirst(Behaviour a, Behaviour b)
    {
        var ca = a.GetComponentInParent<Canvas>();
        var cb = b.GetComponentInParent<Canvas>();
        int c = (cb?.sortingOrder ?? 0).CompareTo(ca?.sortingOrder ?? 0);
        if (c == 0 && ca != cb) c = host.UI.DrawIndex(cb).CompareTo(host.UI.DrawIndex(ca));
        return c != 0 ? c : CompareHierarchy(b, a);
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a walk of the tree from the
    /// roots: a parent before its children; on one object, by the order of the components.</summary>
    private int CompareHierarchy(Behaviour a, Behaviour b)
    {
        if (a.gameObject == b.gameObject) return a.gameObject.components.IndexOf(a).CompareTo(b.gameObject.components.IndexOf(b));
        var pa = HierarchyPath(a.transform);
        var pb = HierarchyPath(b.transform);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    /// <summary>The indexes that lead from the roots to the object: its root's, then each child's among its siblings.</summary>
    private List<int> HierarchyPath(Transform leaf)
    {
        var path = new List<int>();
        for (var t = leaf; t is not null; t = t.parent)
            path.Add(t.parent is null ? host.Objects.RootIndex(t.gameObject) : t.parent.children.IndexOf(t));
        path.Reverse();
        return path;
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

    private void Send<T>(GameObject? go, Action<T, PointerEventData> call) where T : class => Send(data, go, call);

    private void Send<T>(PointerEventData d, GameObject? go, Action<T, PointerEventData> call) where T : class
    {
        if (go is null || go.IsDestroyed) return;
        scratch.Clear();
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour { isActiveAndEnabled: true } b and T) scratch.Add(b);
        // A handler may send further events; it must not see this list change under it.
        foreach (var b in scratch.ToArray()) host.Invoke(b, x => call((T)(object)x, d));
    }
}
