using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// The grown-ups' gate before every way out of the app: an addition of two numbers from 5 to 10 and three
/// choices in increasing order. A right answer runs the caller's action and closes; a wrong one only closes.
/// Every showing asks a new question and nothing is remembered.
/// </summary>
public sealed class CanvasMath : ScalingPopup
{
    public const int MIN_TERM = 5;
    public const int MAX_TERM = 10;

    public Text textMath = null!;
    public List<Text> textAnswer = [];
    public int answerIndex = -1;
    public Action? callback;

    /// <summary>Draws the question; a test may set its own generator before the first frame.</summary>
    public Random random = Random.Shared;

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

    protected override void Start()
    {
        var (a, b, index, labels) = MakeQuestion(random, textAnswer.Count);
        textMath.text = a.ToString(CultureInfo.InvariantCulture) + " + " + b.ToString(CultureInfo.InvariantCulture) + " =";
        answerIndex = index;
        for (int i = 0; i < textAnswer.Count; i++) textAnswer[i].text = labels[i].ToString(CultureInfo.InvariantCulture);
        OpenPopup();
    }

    /// <summary>
    /// Two terms, the right answer's position and the labels. A label before the right one lies
    /// f + 3·(count − i) below the sum, one after it f + 3·i above, f being 1 or 2 drawn for each: so the
    /// labels always read in increasing order and the answer cannot be told by its place.
    /// </summary>
    public static (int a, int b, int answerIndex, int[] labels) MakeQuestion(Random random, int count)
    {
        int a = random.Next(MIN_TERM, MAX_TERM + 1);
        int b = random.Next(MIN_TERM, MAX_TERM + 1);
        int sum = a + b;
        int index = random.Next(0, 3);
        var labels = new int[count];
        for (int i = 0; i < count; i++)
        {
            if (i == index)
            {
                labels[i] = sum;
                continue;
            }
            int f = random.Next(1, 3);
            labels[i] = i > index ? sum + f + 3 * i : sum - f - 3 * (count - i);
        }
        return (a, b, index, labels);
    }

    public void OnClickAnswer(int index)
    {
        if (index == answerIndex) callback?.Invoke();
        OnClickClose();
    }

    public void OnClickClose() => ClosePopupAnimated();
}
