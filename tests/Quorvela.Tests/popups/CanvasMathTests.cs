using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasMathTests : OverTheMenu
{
    private const string Root = "CanvasMathCount";
    private const string Answers = Root + "/Popup/Answers/ButtonAnswer";

    /// <summary>Terms, the right answer's place and each wrong label's f, in the order they are drawn.</summary>
    [Theory]
    [InlineData(7, 9, 0, new[] { 1, 2 }, new[] { 16, 20, 24 })]
    [InlineData(7, 9, 1, new[] { 2, 1 }, new[] { 5, 16, 23 })]
    [InlineData(7, 9, 2, new[] { 1, 1 }, new[] { 6, 9, 16 })]
    [InlineData(5, 5, 2, new[] { 2, 2 }, new[] { -1, 2, 10 })]
    [InlineData(10, 10, 0, new[] { 2, 2 }, new[] { 20, 25, 28 })]
    public void LabelsFollowTheirPlaceRelativeToTheAnswer(int a, int b, int index, int[] fs, int[] labels)
    {
        var random = new ScriptedRandom([a, b, index, .. fs]);
        var q = CanvasMath.MakeQuestion(random, 3);
        Assert.Equal((a, b, index), (q.a, q.b, q.answerIndex));
        Assert.Equal(labels, q.labels);
    }

    [Fact]
    public void EveryQuestionReadsInIncreasingOrderWithTheSumAmongTheLabels()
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
            foreach (int wrong in labels.Where((_, k) => k != index))
                Assert.True(wrong - (a + b) is >= 4 and <= 8 or >= -11 and <= -7, "a wrong label " + wrong + " for " + (a + b));
            places.Add(index);
        }
        Assert.Equal([0, 1, 2], places.Order());
    }

    private (CanvasMath gate, Func<int> runs) Gate(int a = 7, int b = 9, int index = 1)
    {
        int count = 0;
        var gate = CanvasMath.Show(() => count++);
        gate.random = new ScriptedRandom(a, b, index, 1, 1);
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
        Assert.Equal(["6", "16", "23"], Enumerable.Range(0, 3).Select(i => h.Get(Answers + i + "/Text").GetComponent<Text>()!.text));
        Assert.Equal(1f, gate.transformPopup.localScale.X, 3);
        // A grown-up's thumb: each answer is at least twice the art's smallest target.
        var tile = UIPass.WindowRect(h.Get(Answers + "0").rectTransform!);
        Assert.True(tile.width >= 150 && tile.height >= 120, tile.ToString());
    }

    /// <summary>Which answer is pressed at which time after the gate was made, and what follows.</summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { 0.5 }, 0, false)]
    [InlineData(new[] { 2 }, new[] { 0.5 }, 0, false)]
    [InlineData(new[] { 1 }, new[] { 0.5 }, 1, false)]
    [InlineData(new[] { 1 }, new[] { 0.1 }, 1, true)]
    [InlineData(new[] { 1, 1 }, new[] { 0.1, 0.5 }, 2, false)]
    [InlineData(new[] { 0, 1 }, new[] { 0.1, 0.5 }, 1, false)]
    public void OnlyTheRightAnswerRunsTheActionAndAMovingPanelStaysOpen(int[] presses, double[] times, int runs, bool stillOpen)
    {
        var (_, count) = Gate(7, 9, 1);
        int sounds = h.Audio.Played.Count;
        double start = Time.time;
        for (int i = 0; i < presses.Length; i++)
        {
            h.StepSeconds(start + times[i] - Time.time);
            h.Click(Answers + presses[i]);
        }
        h.StepSeconds(1);
        Assert.Equal(runs, count());
        Assert.Equal(stillOpen, Alive(Root));
        Assert.Equal(sounds, h.Audio.Played.Count);
    }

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
        h.Click(Answers + "2");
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
