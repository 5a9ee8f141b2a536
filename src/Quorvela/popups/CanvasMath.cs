using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// The grown-ups' gate before every way out of the app: an addition of two numbers from 5 to 10 and three
/// two-digit choices near the sum, in increasing order, the right one at a random place. Answers count only
/// once the panel lies still; the first one decides and every later tap of that showing is ignored. A right
/// answer runs the caller's action once and closes; a wrong one closes and locks every gate for a while
/// (<see cref="ManagerGate"/>), during which a gate shows its question with the tiles dimmed and a countdown.
/// </summary>
public sealed class CanvasMath : ScalingPopup
{
    public const int MIN_TERM = 5;
    public const int MAX_TERM = 10;

    /// <summary>How far from the sum a wrong choice may lie: close enough that no choice stands out.</summary>
    public const int NEAR = 6;

    /// <summary>The smallest choice: every choice has two digits, as every sum has.</summary>
    public const int LOWEST_CHOICE = 10;

    public const string TEXT_LOCKED = "AGUARDE {0}";

    public Text textMath = null!;
    public List<Text> textAnswer = [];
    public List<Button> buttonAnswer = [];
    public Text textLocked = null!;
    public int answerIndex = -1;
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

    /// <summary>The gate in front of an outside address: a right answer opens it in the browser.</summary>
    public static CanvasMath ShowBeforeOpening(string address) => Show(() => Application.OpenURL(address));

    public void Configure(Action callback) => this.callback = callback;

    private static double LockedFor => ManagerGate.Instance?.LockedFor ?? 0;

    protected override void Start()
    {
        var (a, b, index, labels) = MakeQuestion(random, textAnswer.Count);
        textMath.text = a.ToString(CultureInfo.InvariantCulture) + " + " + b.ToString(CultureInfo.InvariantCulture) + " =";
        answerIndex = index;
        for (int i = 0; i < textAnswer.Count; i++) textAnswer[i].text = labels[i].ToString(CultureInfo.InvariantCulture);
        ShowLock();
        OpenPopup();
    }

    protected override void Update() => ShowLock();

    /// <summary>While the gates are locked the tiles are dimmed and a countdown says how long is left.</summary>
    private void ShowLock()
    {
        double left = LockedFor;
        bool locked = left > 0;
        foreach (var button in buttonAnswer)
            if (button.interactable == locked) button.interactable = !locked;
        textLocked.gameObject.SetActive(locked);
        if (locked) textLocked.text = string.Format(CultureInfo.InvariantCulture, TEXT_LOCKED, Countdown(left));
    }

    /// <summary>Minutes and seconds, rounded up: the lock never reads 0:00 while it holds.</summary>
    public static string Countdown(double seconds)
    {
        int s = (int)Math.Ceiling(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Two terms, the right answer's position and the labels: the sum at a random place, the wrong ones
    /// different two-digit numbers at most <see cref="NEAR"/> from it, below it before its place and above it
    /// after, so the labels read in increasing order and neither size nor digits tell the answer. A sum with
    /// too few two-digit numbers below it (10, 11) takes a place that leaves room.
    /// </summary>
    public static (int a, int b, int answerIndex, int[] labels) MakeQuestion(Random random, int count)
    {
        int a = random.Next(MIN_TERM, MAX_TERM + 1);
        int b = random.Next(MIN_TERM, MAX_TERM + 1);
        int sum = a + b;
        int below = Math.Min(NEAR, sum - LOWEST_CHOICE);
        int index = random.Next(0, Math.Min(count, below + 1));
        var labels = new int[count];
        labels[index] = sum;
        Draw(random, sum - below, sum - 1, labels.AsSpan(0, index));
        Draw(random, sum + 1, sum + NEAR, labels.AsSpan(index + 1));
        return (a, b, index, labels);
    }

    /// <summary>Different numbers from <paramref name="low"/> to <paramref name="high"/>, in increasing order.</summary>
    private static void Draw(Random random, int low, int high, Span<int> into)
    {
        var pool = Enumerable.Range(low, high - low + 1).ToList();
        for (int i = 0; i < into.Length; i++)
        {
            int k = random.Next(0, pool.Count);
            into[i] = pool[k];
            pool.RemoveAt(k);
        }
        into.Sort();
    }

    public void OnClickAnswer(int index)
    {
        if (decided || !AtRest || LockedFor > 0) return;
        decided = true;
        if (index == answerIndex)
        {
            ManagerGate.Instance?.Right();
            callback?.Invoke();
        }
        else ManagerGate.Instance?.Wrong();
        ClosePopupAnimated();
    }

    public void OnClickClose()
    {
        if (!AtRest) return;
        decided = true;
        ClosePopupAnimated();
    }
}
