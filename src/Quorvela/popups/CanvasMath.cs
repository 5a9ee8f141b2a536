using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// The grown-ups' gate before every way out of the app: an addition of two numbers from 5 to 10 whose sum is
/// typed on the gate's own keypad. Keys count only once the panel lies still; the answer is decided when it has
/// as many digits as the sum, and every later tap of that showing is ignored. A right answer runs the caller's
/// action once and closes; a wrong one closes and locks every gate for a while (<see cref="ManagerGate"/>),
/// during which a gate shows its question with the keys dimmed and a countdown. Typed digits leave a child
/// tapping at random one chance in a hundred per question, where three choices left one in three.
/// </summary>
public sealed class CanvasMath : ScalingPopup
{
    public const int MIN_TERM = 5;
    public const int MAX_TERM = 10;

    public const string TEXT_LOCKED = "AGUARDE {0}";

    public Text textMath = null!;

    /// <summary>The boxes the typed digits show in, left to right; as many as the sum has digits.</summary>
    public List<Text> textTyped = [];

    /// <summary>The digit keys by their digit (0 to 9), then the key that takes back the last digit.</summary>
    public List<Button> buttonKeys = [];
    public Text textLocked = null!;

    /// <summary>The sum; −1 until the question is made.</summary>
    public int answer = -1;
    public string typed = "";
    public Action? callback;

    /// <summary>Draws the question; a test may set its own generator before the first frame.</summary>
    public Random random = Random.Shared;

    /// <summary>True once this showing was answered or closed: nothing more counts.</summary>
    public bool decided;

    /// <summary>Opens the gate in front of <paramref name="callback"/>.</summary>
    public static CanvasMath Show(Action callback)
    {
        var gate = Create<CanvasMath>(TemplateNames.MATH);
        gate.Configure(callback);
        return gate;
    }

    public const string TITLE_UNAVAILABLE = "ATENÇÃO";
    public const string TEXT_UNAVAILABLE = "ESTE LINK NÃO ESTÁ DISPONÍVEL.";

    /// <summary>The gate in front of an outside address: a right answer opens it in the browser. An address the
    /// app would refuse asks no sum for nothing: a message says the link is not available, and no gate shows.</summary>
    public static CanvasMath? ShowBeforeOpening(string address)
    {
        if (!Application.CanOpenURL(address))
        {
            Debug.LogWarning("refused to open a non-web address: " + address + " (no gate shown)");
            CanvasMessage.Show(TITLE_UNAVAILABLE, TEXT_UNAVAILABLE, () => { });
            return null;
        }
        return Show(() => Application.OpenURL(address));
    }

    public void Configure(Action callback) => this.callback = callback;

    private static double LockedFor => ManagerGate.Instance?.LockedFor ?? 0;

    protected override void Start()
    {
        var (a, b) = MakeQuestion(random);
        Ask(a, b);
        Debug.Log(LockedFor > 0 ? "the gate opens, locked for " + Math.Ceiling(LockedFor) + " s" : "the gate opens");
        OpenPopup();
    }

    /// <summary>Shows the question a + b with what is typed so far (nothing, unless a picture of the gate wants some).</summary>
    public void Ask(int a, int b, string typed = "")
    {
        textMath.text = a.ToString(CultureInfo.InvariantCulture) + " + " + b.ToString(CultureInfo.InvariantCulture) + " =";
        answer = a + b;
        this.typed = typed;
        ShowTyped();
        ShowLock();
    }

    /// <summary>Two terms from <see cref="MIN_TERM"/> to <see cref="MAX_TERM"/>: every sum has two digits.</summary>
    public static (int a, int b) MakeQuestion(Random random) =>
        (random.Next(MIN_TERM, MAX_TERM + 1), random.Next(MIN_TERM, MAX_TERM + 1));

    protected override void Update() => ShowLock();

    /// <summary>While the gates are locked the keys are dimmed and a countdown says how long is left.</summary>
    private void ShowLock()
    {
        double left = LockedFor;
        bool locked = left > 0;
        foreach (var button in buttonKeys)
            if (button.interactable == locked) button.interactable = !locked;
        textLocked.gameObject.SetActive(locked);
        if (locked) textLocked.text = string.Format(CultureInfo.InvariantCulture, TEXT_LOCKED, Countdown(left));
    }

    private void ShowTyped()
    {
        for (int i = 0; i < textTyped.Count; i++) textTyped[i].text = i < typed.Length ? typed[i].ToString() : "";
    }

    /// <summary>Minutes and seconds, rounded up: the lock never reads 0:00 while it holds.</summary>
    public static string Countdown(double seconds)
    {
        int s = (int)Math.Ceiling(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private bool Hears => !decided && AtRest && LockedFor <= 0;

    public void OnClickDigit(int digit)
    {
        if (!Hears) return;
        typed += digit.ToString(CultureInfo.InvariantCulture);
        ShowTyped();
        string sum = answer.ToString(CultureInfo.InvariantCulture);
        if (typed.Length < sum.Length) return;
        decided = true;
        if (typed == sum)
        {
            ManagerGate.Instance?.Right();
            callback?.Invoke();
        }
        else ManagerGate.Instance?.Wrong();
        ClosePopupAnimated();
    }

    /// <summary>Takes back the last digit typed, so a slip of the thumb costs no lock.</summary>
    public void OnClickDelete()
    {
        if (!Hears || typed.Length == 0) return;
        typed = typed[..^1];
        ShowTyped();
    }

    public void OnClickClose()
    {
        if (!AtRest) return;
        decided = true;
        ClosePopupAnimated();
    }
}
