using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasMathTests : OverTheMenu
{
    private const string Root = "CanvasMathCount";
    private const string Answers = Root + "/Popup/Answers/ButtonAnswer";

    /// <summary>Terms, the right answer's place and the picks of the wrong labels from the numbers left below
    /// (at most six, none under 10) and above (six), in the order they are drawn.</summary>
    [Theory]
    [InlineData(7, 9, 0, new[] { 0, 4 }, new[] { 16, 17, 22 })]
    [InlineData(7, 9, 1, new[] { 5, 0 }, new[] { 15, 16, 17 })]
    [InlineData(7, 9, 2, new[] { 0, 0 }, new[] { 10, 11, 16 })]
    [InlineData(5, 6, 1, new[] { 0, 5 }, new[] { 10, 11, 17 })]
    [InlineData(5, 5, 0, new[] { 1, 1 }, new[] { 10, 12, 13 })]
    [InlineData(10, 10, 2, new[] { 5, 0 }, new[] { 14, 19, 20 })]
    public void LabelsFollowTheirPlaceRelativeToTheAnswer(int a, int b, int index, int[] picks, int[] labels)
    {
        var random = new ScriptedRandom([a, b, index, .. picks]);
        var q = CanvasMath.MakeQuestion(random, 3);
        Assert.Equal((a, b, index), (q.a, q.b, q.answerIndex));
        Assert.Equal(labels, q.labels);
    }

    [Fact]
    public void EveryQuestionHasTwoDigitChoicesNearTheSumInIncreasingOrder()
    {
        var random = new Random(15);
        var places = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            var (a, b, index, labels) = CanvasMath.MakeQuestion(random, 3);
            Assert.InRange(a, 5, 10);
            Assert.InRange(b, 5, 10);
            Assert.Equal(a + b, labels[index]);
            Assert.True(labels[0] < labels[1] && labels[1] < labels[2], string.Join(",", labels));
            foreach (int label in labels)
            {
                Assert.InRange(label, 10, 99);
                Assert.InRange(Math.Abs(label - (a + b)), 0, CanvasMath.NEAR);
            }
            places.Add(index);
        }
        Assert.Equal([0, 1, 2], places.Order());
    }

    private (CanvasMath gate, Func<int> runs) Gate(int a = 7, int b = 9, int index = 1)
    {
        int count = 0;
        var gate = CanvasMath.Show(() => count++);
        gate.random = new ScriptedRandom(a, b, index, 0, 0);
        h.Step();
        return (gate, () => count);
    }

    [Fact]
    public void TheQuestionAndTheLabelsAreOnTheTemplatesTexts()
    {
        var (gate, _) = Gate(7, 9, 1);
        Opened();
        Assert.Equal("7 + 9 =", gate.textMath.text);
        Assert.Equal(1, gate.answerIndex);
        Assert.Equal(["10", "16", "17"], Enumerable.Range(0, 3).Select(i => h.Get(Answers + i + "/Text").GetComponent<Text>()!.text));
        Assert.Equal(1f, gate.transformPopup.localScale.X, 3);
        Assert.False(h.Get(Root + "/Popup/TextLocked").activeSelf);
        // A grown-up's thumb: each answer is at least twice the art's smallest target.
        var tile = UIPass.WindowRect(h.Get(Answers + "0").rectTransform!);
        Assert.True(tile.width >= 150 && tile.height >= 120, tile.ToString());
    }

    /// <summary>Which answer is pressed at which time after the gate was made, and what follows: nothing counts
    /// while the panel moves or settles, the first answer at rest decides and closes, later taps do nothing.</summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { 0.8 }, 0, false)]
    [InlineData(new[] { 2 }, new[] { 0.8 }, 0, false)]
    [InlineData(new[] { 1 }, new[] { 0.8 }, 1, false)]
    [InlineData(new[] { 1 }, new[] { 0.1 }, 0, true)]
    [InlineData(new[] { 1 }, new[] { 0.4 }, 0, true)]
    [InlineData(new[] { 0, 1, 2 }, new[] { 0.02, 0.06, 0.1 }, 0, true)]
    [InlineData(new[] { 1, 1 }, new[] { 0.8, 0.85 }, 1, false)]
    [InlineData(new[] { 0, 1 }, new[] { 0.8, 0.85 }, 0, false)]
    [InlineData(new[] { 1, 0 }, new[] { 0.1, 0.8 }, 0, false)]
    public void OnlyTheFirstAnswerAtRestCounts(int[] presses, double[] times, int runs, bool stillOpen)
    {
        var (_, count) = Gate(7, 9, 1);
        int sounds = h.Audio.Played.Count;
        double start = Time.time;
        for (int i = 0; i < presses.Length; i++)
        {
            h.StepSeconds(start + times[i] - Time.time);
            h.Click(Answers + presses[i]);
        }
        h.StepSeconds(0.1);
        Assert.Equal(runs, count());
        h.StepSeconds(1);
        Assert.Equal(stillOpen, Alive(Root));
        Assert.Equal(sounds, h.Audio.Played.Count);
    }

    [Fact]
    public void APressHeldFromTheOpeningDoesNotCountWhenLetGoAtRest()
    {
        var (_, count) = Gate(7, 9, 1);
        var tile = h.Get(Answers + "1");
        h.Press(tile);
        h.StepSeconds(1);
        h.Release();
        h.StepSeconds(0.1);
        Assert.Equal(0, count());
        h.Click(Answers + "1");
        Assert.Equal(1, count());
    }

    /// <summary>A wrong answer locks every gate: the next shows its tiles dimmed with a countdown and takes no
    /// answer; the lock doubles with each further wrong answer and a right answer forgives them.</summary>
    [Fact]
    public void AWrongAnswerLocksEveryGateForLongerEachTime()
    {
        var (_, count) = Gate(7, 9, 1);
        Opened();
        h.Click(Answers + "0");
        Closed();
        var (second, secondCount) = Gate(7, 9, 1);
        Opened();
        Assert.All(second.buttonAnswer, b => Assert.False(b.interactable));
        var countdown = h.Get(Root + "/Popup/TextLocked").GetComponent<Text>()!;
        Assert.True(countdown.gameObject.activeSelf);
        Assert.Matches(@"^AGUARDE 0:5\d$", countdown.text);
        h.Click(Answers + "1");
        Assert.Equal(0, secondCount());
        Assert.True(Alive(Root));

        h.StepSeconds(ManagerGate.FIRST_LOCK);
        Assert.All(second.buttonAnswer, b => Assert.True(b.interactable));
        Assert.False(countdown.gameObject.activeSelf);
        h.Click(Answers + "2");
        Closed();
        Assert.InRange(ManagerGate.Instance!.LockedFor, 2 * ManagerGate.FIRST_LOCK - 1, 2 * ManagerGate.FIRST_LOCK);

        h.StepSeconds(2 * ManagerGate.FIRST_LOCK);
        var (_, third) = Gate(7, 9, 1);
        Opened();
        h.Click(Answers + "1");
        Assert.Equal(1, third());
        Assert.Equal(0, ManagerGate.Instance.wrongAnswers);
        Assert.Equal(0, ManagerGate.Instance.LockedFor);
        Assert.Equal(0, count());
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 120)]
    [InlineData(4, 480)]
    [InlineData(12, 1800)]
    public void TheLockDoublesUpToHalfAnHour(int wrong, double seconds) => Assert.Equal(seconds, ManagerGate.LockAfter(wrong));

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
        h.Click(Root + "/Popup/ButtonClose");
        Closed();
        Assert.Equal(0, count());
        Assert.False(Alive(Root));
    }

    [Fact]
    public void EveryShowingAsksAgainAndRemembersNothing()
    {
        var first = CanvasMath.Show(() => { });
        Assert.Equal(-1, first.answerIndex);
        first.random = new ScriptedRandom(5, 6, 0, 1, 1);
        Opened();
        h.Click(Root + "/Popup/ButtonClose");
        Closed();
        var second = CanvasMath.Show(() => { });
        Assert.Equal(-1, second.answerIndex);
        second.random = new ScriptedRandom(8, 10, 2, 2, 2);
        Opened();
        Assert.Equal("8 + 10 =", second.textMath.text);
        Assert.Equal(2, second.answerIndex);
    }

    [Theory]
    [InlineData("https://example.org/store/game", true)]
    [InlineData("http://127.0.0.1:8470/contact", true)]
    [InlineData("market://details?id=game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/relative/page", false)]
    [InlineData("", false)]
    public void ARightAnswerOpensOnlyAWebAddress(string address, bool opens)
    {
        var gate = CanvasMath.ShowBeforeOpening(address);
        gate.random = new ScriptedRandom(6, 6, 0, 1, 1);
        Opened();
        h.Click(Answers + "0");
        Assert.Equal(opens ? [new Uri(address)] : [], h.Platform.OpenedAddresses);
        Assert.Equal(opens ? 0 : 1, h.LogCount(m => m.Contains("refused") && m.Contains(address), LogLevel.Warning));
    }
}
