/*
 * Drives the sum gate that CanvasMath shows before an action, by clicking its keys in a headless
 * scene and stepping time. A test makes a gate, waits with Opened for the panel to come to rest,
 * types, and then reads the callback count, the typed digits and what is still alive. The question
 * is drawn only after Show returns, so the scripted numbers must be put in before the first step.
 * Wrong answers are kept in ManagerGate rather than in the gate, so one gate's mistake affects the
 * next one made in the same test.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasMathTests : OverTheMenu
{
    private const string Root = "CanvasMathCount";
    private const string Keys = Root + "/Popup/Keypad/Key";

    [Fact]
    public void EveryQuestionAddsTwoTermsFromFiveToTenAndItsSumHasTwoDigits()
    {
        // The seed is fixed so that a failure repeats with the same draws.
        var random = new Random(15);
        var terms = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var (a, b) = CanvasMath.MakeQuestion(random);
            Assert.InRange(a, 5, 10);
            Assert.InRange(b, 5, 10);
            terms.Add(a);
            terms.Add(b);
        }
        // Range takes a start and a count, so this is 5 to 10. Comparing the whole set shows that
        // both ends are really drawn, which the range checks alone would not. Sums therefore run
        // from 5 + 5 = 10 to 10 + 10 = 20, so two digits are enough to decide an answer.
        Assert.Equal(Enumerable.Range(5, 6), terms.Order());
    }

    /// <summary>
    /// Makes a gate with a known question. The second result is a function over the captured
    /// counter, so a test reads the count as it is at that moment and not as it was when the gate
    /// was made.
    /// </summary>
    private (CanvasMath gate, Func<int> runs) Gate(int a = 7, int b = 9)
    {
        int count = 0;
        var gate = CanvasMath.Show(() => count++);
        // Must come before the step below, which lets the gate draw its question from these two
        // numbers.
        gate.random = new ScriptedRandom(a, b);
        h.Step();
        return (gate, () => count);
    }

    private string[] Boxes() => Enumerable.Range(0, 2).Select(i => h.Get(Root + "/Popup/Question/Typed/Box" + i + "/Text").GetComponent<Text>()!.text).ToArray();

    private void Type(string keys)
    {
        // '<' stands for the delete key, so "1<16" types 1, removes it and then types 16.
        foreach (char k in keys) h.Click(Keys + (k == '<' ? "Delete" : k.ToString()));
    }

    [Fact]
    public void TheQuestionIsOnTheTemplateAndTheKeysAreThumbSized()
    {
        var (gate, _) = Gate(7, 9);
        Opened();
        Assert.Equal("7 + 9 =", gate.textMath.text);
        Assert.Equal(16, gate.answer);
        Assert.Equal(["", ""], Boxes());
        Assert.Equal(1f, gate.transformPopup.localScale.X, 3);
        Assert.False(h.Get(Root + "/Popup/TextLocked").activeSelf);
        for (int d = 0; d <= 9; d++)
        {
            var key = UIPass.WindowRect(h.Get(Keys + d).rectTransform!);
            Assert.True(key.width >= 96 && key.height >= 72, d + ": " + key);
        }
    }

    /// <summary>Keys typed at given times after the gate was made, and what follows: nothing counts while the
    /// panel moves or settles, the second digit at rest decides and closes, later taps do nothing.</summary>
    [Theory]
    [InlineData("16", 0.8, 1, false)]
    [InlineData("15", 0.8, 0, false)]
    [InlineData("61", 0.8, 0, false)]
    [InlineData("1<16", 0.8, 1, false)]
    [InlineData("1616", 0.8, 1, false)]
    [InlineData("1", 0.8, 0, true)]
    [InlineData("16", 0.05, 0, true)]
    [InlineData("16", 0.4, 0, true)]
    public void OnlyTheFirstAnswerTypedAtRestCounts(string keys, double at, int runs, bool stillOpen)
    {
        var (gate, count) = Gate(7, 9);
        // Taken once the gate exists, so the later comparison covers the key taps and the closing.
        int sounds = h.Audio.Played.Count;
        h.StepSeconds(at);
        Type(keys);
        h.StepSeconds(0.1);
        // Checked a tenth of a second after typing, so the action must run on the deciding digit
        // without waiting for the closing to finish.
        Assert.Equal(runs, count());
        h.StepSeconds(1);
        Assert.Equal(stillOpen, Alive(Root));
        Assert.Equal(sounds, h.Audio.Played.Count);
        // Rows typed before 0.5 s must leave nothing behind, while the single "1" typed at 0.8 s
        // is kept as half an answer.
        if (stillOpen) Assert.Equal(at < 0.5 ? "" : keys, gate.typed);
    }

    [Fact]
    public void APressHeldFromTheOpeningDoesNotCountWhenLetGoAtRest()
    {
        var (gate, count) = Gate(7, 9);
        // The press starts while the panel opens and ends at rest, so judging the tap by its
        // release alone would wrongly enter a 1.
        h.Press(h.Get(Keys + "1"));
        h.StepSeconds(1);
        h.Release();
        h.StepSeconds(0.1);
        Assert.Equal("", gate.typed);
        Type("16");
        Assert.Equal(1, count());
    }

    /// <summary>A wrong answer locks every gate: the next shows its keys dimmed with a countdown and takes no
    /// digit; the lock doubles with each further wrong answer and a right answer forgives them.</summary>
    [Fact]
    public void AWrongAnswerLocksEveryGateForLongerEachTime()
    {
        var (_, count) = Gate(7, 9);
        Opened();
        Type("17");
        Closed();
        var (second, secondCount) = Gate(7, 9);
        Opened();
        Assert.All(second.buttonKeys, b => Assert.False(b.interactable));
        var countdown = h.Get(Root + "/Popup/TextLocked").GetComponent<Text>()!;
        Assert.True(countdown.gameObject.activeSelf);
        // The lock began when 17 was typed, and closing one gate and opening the next used up some
        // of its 60 seconds, hence fifty-something.
        Assert.Matches(@"^AGUARDE 0:5\d$", countdown.text);
        Type("16");
        Assert.Equal(0, secondCount());
        Assert.Equal("", second.typed);
        Assert.True(Alive(Root));

        // A full first lock from here outlasts what remains, so the gate that is already open must
        // free its own keys.
        h.StepSeconds(ManagerGate.FIRST_LOCK);
        Assert.All(second.buttonKeys, b => Assert.True(b.interactable));
        Assert.False(countdown.gameObject.activeSelf);
        Type("99");
        Closed();
        // The second lock is twice the first. Up to a second of it may have passed while the gate
        // closed.
        Assert.InRange(ManagerGate.Instance!.LockedFor, 2 * ManagerGate.FIRST_LOCK - 1, 2 * ManagerGate.FIRST_LOCK);

        h.StepSeconds(2 * ManagerGate.FIRST_LOCK);
        var (_, third) = Gate(7, 9);
        Opened();
        Type("16");
        Assert.Equal(1, third());
        Assert.Equal(0, ManagerGate.Instance.wrongAnswers);
        Assert.Equal(0, ManagerGate.Instance.LockedFor);
        // The first gate's action must not be run by a later gate's right answer.
        Assert.Equal(0, count());
    }

    /// <summary>
    /// The lock is 60 seconds doubled for each wrong answer after the first: the fourth gives 60 ×
    /// 8 = 480. The twelfth would give 60 × 2048 = 122880, so the cap of 1800 applies.
    /// </summary>
    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 120)]
    [InlineData(4, 480)]
    [InlineData(12, 1800)]
    public void TheLockDoublesUpToHalfAnHour(int wrong, double seconds) => Assert.Equal(seconds, ManagerGate.LockAfter(wrong));

    /// <summary>
    /// Rounding up keeps 0:00 off the screen while time remains: 0.1 s reads 0:01, and 59.2 s
    /// becomes 60 and carries over to 1:00.
    /// </summary>
    [Theory]
    [InlineData(59.2, "1:00")]
    [InlineData(45, "0:45")]
    [InlineData(0.1, "0:01")]
    [InlineData(125, "2:05")]
    public void TheCountdownRoundsUp(double seconds, string text) => Assert.Equal(text, CanvasMath.Countdown(seconds));

    [Fact]
    public void TheCloseButtonClosesWithoutTheAction()
    {
        var (_, count) = Gate();
        Opened();
        Type("1");
        h.Click(Root + "/Popup/ButtonClose");
        Closed();
        Assert.Equal(0, count());
        Assert.False(Alive(Root));
        // A digit typed before closing is an unfinished answer, not a wrong one, and must not
        // start a lock.
        Assert.Equal(0, ManagerGate.Instance!.wrongAnswers);
    }

    [Fact]
    public void EveryShowingAsksAgain()
    {
        var first = CanvasMath.Show(() => { });
        // -1 marks a question not drawn yet, which no typed digits can match.
        Assert.Equal(-1, first.answer);
        first.random = new ScriptedRandom(5, 6);
        Opened();
        Type("1");
        h.Click(Root + "/Popup/ButtonClose");
        Closed();
        var second = CanvasMath.Show(() => { });
        second.random = new ScriptedRandom(8, 10);
        Opened();
        Assert.Equal("8 + 10 =", second.textMath.text);
        Assert.Equal(18, second.answer);
        // The digit typed into the first gate must not carry over.
        Assert.Equal(["", ""], Boxes());
    }

    [Theory]
    [InlineData("https://example.org/store/game", true)]
    [InlineData("http://127.0.0.1:8470/contact", true)]
    [InlineData("market://details?id=game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page", false)]
    [InlineData("", false)]
    public void ARightAnswerOpensOnlyAWebAddressAndAnyOtherAsksNoSum(string address, bool opens)
    {
        var gate = CanvasMath.ShowBeforeOpening(address);
        // A refused address gives null instead of a gate, and a message popup takes the gate's
        // place.
        Assert.Equal(opens, gate is not null);
        Assert.Equal(opens, Alive(Root));
        Assert.Equal(!opens, Alive("CanvasMessage"));
        if (gate is null)
        {
            Assert.Equal(CanvasMath.TEXT_UNAVAILABLE, h.Get("CanvasMessage").GetComponent<CanvasMessage>()!.textMessage.text);
            Assert.Equal(1, h.LogCount(m => m.Contains("refused") && m.Contains(address), LogLevel.Warning));
            return;
        }
        gate.random = new ScriptedRandom(6, 6);
        Opened();
        Type("12");
        Assert.Equal([new Uri(address)], h.Platform.OpenedAddresses);
    }
}
