using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The home screen from the keyboard: the arrow keys move a visible focus between the cards (the buttons of the
/// face each card shows) or, while the drawer is open, between its tabs; Enter or Space presses the focused
/// one as a tap would. Only the cards and tabs take the focus: the settings, the gate and every way out of the
/// app stay out of its reach, so keys mashed by a small child never leave the app. While a popup or panel is
/// open above the menu the keys move nothing here.
/// </summary>
public sealed class MenuKeyboard : Behaviour, IKeyHandler
{
    /// <summary>Room between the focused control and the frame drawn round it, in canvas units.</summary>
    public const float FRAME_MARGIN = 8f;

    public MainController controller = null!;
    public ScrollRect cardsScroll = null!;
    public RectTransform cardsViewport = null!;

    /// <summary>The drawer's handle: the way from the cards to the tabs and back.</summary>
    public Button handle = null!;

    /// <summary>The frame drawn round the focused control; a child of the menu's canvas.</summary>
    public RectTransform frame = null!;

    private Selectable? focused;
    private Rect lastRect;
    private double lostAt = -1;
    private bool shown;
    private int movedFrame = -1;

    /// <summary>How long the focus waits for a turning card's other face before it moves to the nearest control.</summary>
    public const float TIME_TO_FIND_FACE = 0.5f;

    /// <summary>The control that has the focus while it shows; none before the first arrow key.</summary>
    public Selectable? Focused => shown ? focused : null;

    private bool Blocked => BackKey.AnyAbove(gameObject) || Tweens.IsTweening(controller.menu);

    protected override void Update()
    {
        if (Blocked) shown = false;
        // A tap hides the focus, unless an arrow key moved it in this same frame.
        else if (Input.GetMouseButtonDown(0) && movedFrame != Time.frameCount) shown = false;
    }

    /// <summary>The arrows move the focus, Enter or Space press what it shows; the event system offers the keys
    /// here after every screen above has let them pass.</summary>
    public bool OnKeyDown(KeyCode key)
    {
        if (Blocked) return false;
        Vector2? direction = key switch
        {
            KeyCode.Left => new Vector2(-1, 0),
            KeyCode.Right => new Vector2(1, 0),
            KeyCode.Up => new Vector2(0, -1),
            KeyCode.Down => new Vector2(0, 1),
            _ => null,
        };
        if (direction is { } d)
        {
            var candidates = Candidates();
            if (candidates.Count == 0) return false;
            if (!shown || focused is null || !candidates.Contains(focused)) focused = First(candidates);
            else focused = Nearest(focused, candidates, d) ?? focused;
            shown = true;
            movedFrame = Time.frameCount;
            KeepInView(focused);
            return true;
        }
        if (key is KeyCode.Return or KeyCode.Space && Focused is { } target && Candidates().Contains(target))
        {
            ((IPointerClickHandler)target).OnPointerClick(new PointerEventData { position = Centre(target) });
            return true;
        }
        return false;
    }

    protected override void LateUpdate()
    {
        bool lost = shown && focused is not null && !Candidates().Contains(focused);
        if (lost)
        {
            // The focused face turned away: the focus goes to the card's other face once it shows, or, when
            // nothing comes in its place (the cards were rebuilt), to what stands nearest.
            if (lostAt < 0) lostAt = Time.time;
            var candidates = Candidates();
            var inPlace = candidates.Where(c => lastRect.Contains(Centre(c))).ToList();
            var from = inPlace.Count > 0 ? inPlace : Time.time - lostAt >= TIME_TO_FIND_FACE ? candidates : [];
            if (from.Count > 0)
            {
                focused = from.MinBy(c => Vector2.DistanceSquared(Centre(c), lastRect.center));
                lost = false;
            }
        }
        if (!lost) lostAt = -1;
        bool visible = shown && focused is not null && !lost;
        frame.gameObject.SetActive(visible);
        if (!visible) return;
        var r = UIPass.WindowRect((RectTransform)focused!.transform);
        lastRect = r;
        float scale = frame.GetComponentInParent<Canvas>()!.scaleFactor;
        frame.anchorMin = frame.anchorMax = frame.pivot = Vector2.Zero;
        frame.anchoredPosition = new Vector2(r.x / scale - FRAME_MARGIN, (GameHost.Current.ScreenHeight - r.yMax) / scale - FRAME_MARGIN);
        frame.sizeDelta = new Vector2(r.width / scale + 2 * FRAME_MARGIN, r.height / scale + 2 * FRAME_MARGIN);
    }

    /// <summary>What the focus may land on now: the drawer's tabs while it is open, else the cards' shown faces.</summary>
    private List<Selectable> Candidates()
    {
        var area = controller.isMenuOpen ? controller.menuContainer : controller.musicsContainer;
        var list = new List<Selectable> { handle };
        foreach (var s in area.gameObject.GetComponentsInChildren<Selectable>())
        {
            if (s is not (Button or Toggle) || !s.IsInteractable() || s.transform is not RectTransform rt) continue;
            var r = UIPass.WindowRect(rt);
            // A face turned edge-on has no width.
            if (r.width > 1 && r.height > 1) list.Add(s);
        }
        return list;
    }

    /// <summary>Where the focus starts: the open drawer's chosen tab, else the first card in sight.</summary>
    private Selectable First(List<Selectable> candidates)
    {
        if (controller.isMenuOpen && candidates.OfType<Toggle>().FirstOrDefault(t => t.isOn) is { } chosen) return chosen;
        var view = UIPass.WindowRect(cardsViewport);
        return candidates.MinBy(c =>
        {
            var r = UIPass.WindowRect((RectTransform)c.transform);
            return (r.x < view.x - 1 ? 1e6f : 0) + r.x + r.y / 1000;
        })!;
    }

    /// <summary>The nearest candidate in the direction (window pixels, y down), favouring those straight ahead.</summary>
    private static Selectable? Nearest(Selectable from, List<Selectable> candidates, Vector2 direction)
    {
        var c = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var o in candidates)
        {
            if (o == from) continue;
            var d = Centre(o) - c;
            float ahead = Vector2.Dot(d, direction);
            if (ahead <= 1) continue;
            float aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = ahead + 2 * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        return best;
    }

    /// <summary>Scrolls the cards so the focused one stands inside the card area.</summary>
    private void KeepInView(Selectable target)
    {
        if (controller.isMenuOpen || cardsScroll.content is not { } content) return;
        var r = UIPass.WindowRect((RectTransform)target.transform);
        var view = UIPass.WindowRect(cardsViewport);
        float scale = frame.GetComponentInParent<Canvas>()!.scaleFactor;
        float margin = 30 * scale;
        float shift = r.xMax > view.xMax - margin ? view.xMax - margin - r.xMax : r.x < view.x + margin ? view.x + margin - r.x : 0;
        if (shift == 0) return;
        cardsScroll.StopMovement();
        content.anchoredPosition += new Vector2(shift / scale, 0);
    }

    private static Vector2 Centre(Selectable s) => UIPass.WindowRect((RectTransform)s.transform).center;
}
