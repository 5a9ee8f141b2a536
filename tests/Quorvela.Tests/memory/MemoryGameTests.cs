/*
 * Drives the memory game through a headless host: taps go in through the harness, time advances
 * only by stepping, and the assertions read the live controller, its cards and the audio log.
 * MemoryGame does the groundwork: it boots to the menu, loads the game scene and waits for the
 * deal to settle, so a test begins with eight cards at rest. MemoryGameTests wraps one such game
 * per test and forwards to its helpers, while MemoryWindowSizeTests builds its own for each window
 * size. The controller is a static instance replaced on every scene load, so it is read afresh
 * through C. Waits are written in terms of the game's own time constants plus a small margin, and
 * a tap's effect on the selection shows only after a quarter turn.
 */
using System.Numerics;
using GameMemory;
using Quorvela.Engine;

namespace Quorvela.Tests.Memory;

/// <summary>The memory game on the headless host, past the intro, loaded as the menu loads it.</summary>
internal sealed class MemoryGame : IDisposable
{
    public const string Canvas = "CanvasMemory";
    public readonly SceneHarness h;

    /// <summary>
    /// Goes through the menu first because the game is to be entered from a booted program. The
    /// waits are bounded by 400 and then 10 tries, so a scene that does not come up fails the
    /// assertion instead of hanging.
    /// </summary>
    public MemoryGame(int width = 1366, int height = 768)
    {
        h = new SceneHarness(width, height);
        h.Boot();
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MAIN && MainController.Instance is not null, 400));
        h.Step();
        Open();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looked up at each use rather than stored, since Open puts a new controller in place. It is
    /// only usable while the memory scene is loaded; after a return to the menu the instance is
    /// null.
    /// </summary>
    public static GameMemoryController C => GameMemoryController.Instance!;

    /// <summary>
    /// Can be called again in the middle of a test to load the scene anew on the same host. What
    /// the managers have stored, such as the mute flag, carries over, while the deal and the
    /// selection start fresh.
    /// </summary>
    public void Open()
    {
        h.Host.Scenes.Load(SceneNames.MEMORY);
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MEMORY && GameMemoryController.Instance is not null, 10));
        h.Step();
        SettleDeal();
    }

    /// <summary>Long enough for the last card of a 24-card deal to have popped in.</summary>
    public void SettleDeal() => h.StepSeconds(Card.TIME_TO_SCALE * 0.5 * 23 + Card.TIME_TO_SCALE + 0.1);

    /// <summary>
    /// Clicks the closed face even when the card lies open, so a tap on an open card goes through
    /// the same call and the tests can check that it is refused.
    /// </summary>
    public void Tap(Card card) => h.Click(card.imageClose.gameObject);

    /// <summary>
    /// Finds the other card with the same picture. With ids 5, 2, 5, 2 the partner of 0 is 2. First
    /// throws if there is no such card, which would mean the deal is not made of pairs.
    /// </summary>
    public static int Partner(int index) => Enumerable.Range(0, C.idCards.Count).First(k => k != index && C.idCards[k] == C.idCards[index]);

    /// <summary>
    /// Gives the lowest index holding a different picture, so the result is the same for the same
    /// deal. With ids 5, 5, 2, 2 the stranger of 0 is 2.
    /// </summary>
    public static int Stranger(int index) => Enumerable.Range(0, C.idCards.Count).First(k => C.idCards[k] != C.idCards[index]);

    /// <summary>
    /// The two faces turn separately: the visible one stands at 0 degrees and the hidden one
    /// edge-on at 90. Both are checked, so a card caught in the middle of a turn is neither face up
    /// nor face down.
    /// </summary>
    public static bool FaceUp(Card c) =>
        Math.Abs(c.imageOpen.rectTransform.localEulerAngles.Y) < 0.01 && Math.Abs(c.imageClose.rectTransform.localEulerAngles.Y - 90) < 0.01;

    public static bool FaceDown(Card c) =>
        Math.Abs(c.imageOpen.rectTransform.localEulerAngles.Y - 90) < 0.01 && Math.Abs(c.imageClose.rectTransform.localEulerAngles.Y) < 0.01;

    /// <summary>At rest, a card is either face down and unlocked, or face up and locked as part of a found pair
    /// or as the card waiting for its partner; nothing is left half turned.</summary>
    public static void AssertNoCardStrandedOpen()
    {
        // A card counts as found when exactly one other locked card has its id. A single open card
        // waiting for its partner has none and is therefore left out.
        var found = C.cards.Where(c => c.isLocked && C.cards.Count(o => o != c && o.isLocked && o.id == c.id) == 1).ToList();
        foreach (var c in C.cards)
        {
            if (FaceDown(c)) Assert.False(c.isLocked, "card " + c.index + " is face down and locked");
            else
            {
                Assert.True(FaceUp(c), "card " + c.index + " is half turned");
                Assert.True(c.isLocked, "card " + c.index + " is face up and takes taps");
                // The one open card allowed outside a pair is the current selection, so this must
                // be called at rest, not while a wrong pair is still showing.
                Assert.True(found.Contains(c) || c.index == C.indexSelected, "card " + c.index + " is open outside a pair");
            }
        }
        // Two cards make one hit: four cards in found must go with a hitCounter of 2. This catches
        // a pair that was opened but not counted, or counted twice.
        Assert.Equal(found.Count / 2, C.hitCounter);
    }

    /// <summary>
    /// Walks the cards in order and skips those already locked as the partner of an earlier one. It
    /// expects a settled deal with nothing selected, since a card already waiting would be taken
    /// for half of a found pair.
    /// </summary>
    public void FindEveryPair()
    {
        for (int k = 0; k < C.cards.Count; k++)
        {
            if (C.cards[k].isLocked) continue;
            int partner = Partner(k);
            Tap(C.cards[k]);
            // Leaves time for the first card to become the selection before its partner is tapped;
            // the wait after the second tap lets the pair be judged. After the last pair only that
            // short wait has passed, so callers find the celebration still running.
            h.StepSeconds(0.2);
            Tap(C.cards[partner]);
            h.StepSeconds(0.3);
        }
    }
}

public sealed class MemoryGameTests : IDisposable
{
    private const string Canvas = MemoryGame.Canvas;
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so every case
    /// gets its own booted host and Dispose takes it down again.
    /// </summary>
    private readonly MemoryGame g = new();

    public void Dispose() => g.Dispose();

    private SceneHarness h => g.h;

    private static GameMemoryController C => MemoryGame.C;

    /// <summary>
    /// The count is a running total, not the plays since the last check, so the expected numbers
    /// add up within a test.
    /// </summary>
    private int Played(string clip) => h.Audio.Count(clip);

    private void SettleDeal() => g.SettleDeal();

    private void Tap(Card card) => g.Tap(card);

    private static int Partner(int index) => MemoryGame.Partner(index);

    private static int Stranger(int index) => MemoryGame.Stranger(index);

    private static bool FaceUp(Card c) => MemoryGame.FaceUp(c);

    private static bool FaceDown(Card c) => MemoryGame.FaceDown(c);

    private static void AssertNoCardStrandedOpen() => MemoryGame.AssertNoCardStrandedOpen();

    private void FindEveryPair() => g.FindEveryPair();

    /// <summary>
    /// Gives the size, the number of plus taps that lead to it from the opening grid, the column
    /// positions from left to right and the row positions from the top down. The positions are
    /// centred on zero: four columns 240 apart run from -360 to 360.
    /// </summary>
    public static TheoryData<GameMemoryController.GameType, int, float[], float[]> Grids => new()
    {
        { GameMemoryController.GameType.Grid8, 0, [-360, -120, 120, 360], [120, -120] },
        { GameMemoryController.GameType.Grid16, 1, [-225, -75, 75, 225], [225, 75, -75, -225] },
        { GameMemoryController.GameType.Grid24, 2, [-375, -225, -75, 75, 225, 375], [225, 75, -75, -225] },
    };

    /// <summary>
    /// Checks the deal as data first, then card by card against the objects on the table, so that
    /// idCards, cards and the container's children are shown to be in the same order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grids))]
    public void ADealLaysEachOfItsPicturesTwiceInRowsFromTheTop(GameMemoryController.GameType type, int plusTaps, float[] xs, float[] ys)
    {
        for (int i = 0; i < plusTaps; i++) h.Click(Canvas + "/ButtonPlus");
        SettleDeal();
        Assert.Equal(type, C.gameType);
        int n = xs.Length * ys.Length;
        Assert.Equal(n, C.idCards.Count);
        var counts = C.idCards.GroupBy(id => id).ToList();
        // Half as many groups as cards, together with two cards in each group, rules out a picture
        // dealt four times: eight cards must give four different ids.
        Assert.Equal(n / 2, counts.Count);
        Assert.All(counts, g => Assert.Equal(2, g.Count()));
        Assert.All(C.idCards, id => Assert.InRange(id, 0, C.spriteCards.Count - 1));

        var children = C.gridContainer.Children.ToList();
        Assert.Equal(n, children.Count);
        // The list and the container must agree in order, because the position check below works
        // from the index in the list.
        Assert.Equal(C.cards.Select(c => c.transform), children);
        for (int k = 0; k < n; k++)
        {
            var card = C.cards[k];
            Assert.Equal("Card", card.name);
            Assert.NotNull(card.transform.Find("ImageClose"));
            Assert.NotNull(card.transform.Find("ImageOpen"));
            Assert.Equal(k, card.index);
            Assert.Equal(C.idCards[k], card.id);
            Assert.NotNull(card.imageOpen.sprite);
            Assert.Same(C.spriteCards[C.idCards[k]], card.imageOpen.sprite);
            var at = ((RectTransform)card.transform).anchoredPosition;
            // Cards fill a row before the next begins. In the grid of eight, card 5 has column 5 %
            // 4 = 1 and row 5 / 4 = 1, so it lies at (-120, -120).
            Assert.Equal(new Vector2(xs[k % xs.Length], ys[k / xs.Length]), at);
            Assert.Equal(C.scaleCards, card.transform.localScale.X, 3);
            Assert.True(FaceDown(card));
        }
    }

    /// <summary>
    /// Calls CreateGrid directly, without waiting for animations, because only the chosen ids
    /// matter here. The pictures are first checked to number at least 16, which leaves room above
    /// the 14 demanded at the end.
    /// </summary>
    [Fact]
    public void DealsChooseTheirPicturesAmongAllOfThem()
    {
        Assert.True(C.spriteCards.Count >= 16);
        Assert.All(C.spriteCards, s => Assert.NotNull(s));
        var seen = new HashSet<int>();
        for (int deal = 0; deal < 30; deal++)
        {
            C.CreateGrid();
            seen.UnionWith(C.idCards);
        }
        // Thirty deals of 4 pictures out of 18 that kept to a few would be a broken shuffle.
        Assert.True(seen.Count >= 14, "only " + seen.Count + " pictures in thirty deals");
    }

    /// <summary>
    /// Pins the state that the other tests take as their starting point, including -1 as the mark
    /// for no selection in both idSelected and indexSelected.
    /// </summary>
    [Fact]
    public void AFreshGameShowsEightCardsMinusOffPlusOnAndTheMuteOfTheMenu()
    {
        Assert.Equal(GameMemoryController.GameType.Grid8, C.gameType);
        Assert.Equal((2, 4, 240f, 1f), (C.amountLines, C.amountColumn, C.distanceBetweenCards, C.scaleCards));
        Assert.Equal(8, C.cards.Count);
        Assert.False(C.buttonMinus.interactable);
        Assert.True(C.buttonPlus.interactable);
        Assert.True(C.buttonMuteOn.activeSelf);
        Assert.False(C.buttonMuteOff.activeSelf);
        Assert.Equal((-1, -1, 0, false), (C.idSelected, C.indexSelected, C.hitCounter, C.isAnalizing));
        Assert.Same(C.gridContainer, h.Get(Canvas + "/GridContainer").transform);
        foreach (var name in new[] { "ButtonPlus", "ButtonMinus", "ButtonMuteOn", "ButtonMuteOff", "ButtonClose" })
            Assert.NotNull(h.Find(Canvas + "/" + name));

        // Muted on the menu: the game opens with the unmute button.
        h.Click(Canvas + "/ButtonMuteOn");
        // The scene is loaded again because the buttons have to be set from the stored flag when
        // the game opens, not merely by the click that changed it.
        g.Open();
        Assert.False(C.buttonMuteOn.activeSelf);
        Assert.True(C.buttonMuteOff.activeSelf);
    }

    /// <summary>
    /// Goes up to the largest grid and back down, checking at both ends that the button leading
    /// further is disabled. Plus is heard as gameMemoryRight and minus as gameMemoryWrong, so those
    /// totals count the size changes here.
    /// </summary>
    [Fact]
    public void PlusAndMinusStepThroughTheThreeSizesWithTheirSounds()
    {
        // Copied before the click, because the controller's own list will hold the new deal
        // afterwards and the old cards could not be checked for destruction.
        var first = C.cards.ToList();
        h.Click(Canvas + "/ButtonPlus");
        Assert.Equal((GameMemoryController.GameType.Grid16, 16, 150f, 0.6f), (C.gameType, C.cards.Count, C.distanceBetweenCards, C.scaleCards));
        Assert.True(C.buttonPlus.interactable);
        Assert.True(C.buttonMinus.interactable);
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        h.Click(Canvas + "/ButtonPlus");
        Assert.Equal((GameMemoryController.GameType.Grid24, 24, 4, 6), (C.gameType, C.cards.Count, C.amountLines, C.amountColumn));
        Assert.False(C.buttonPlus.interactable);
        Assert.Equal(2, Played("gameMemoryRight"));

        // A disabled plus does nothing.
        var dealt = C.cards.ToList();
        h.Click(Canvas + "/ButtonPlus");
        // Compares the card objects themselves, so even a new deal of the same size would be
        // noticed.
        Assert.Equal(dealt, C.cards);
        Assert.Equal(2, Played("gameMemoryRight"));

        h.Click(Canvas + "/ButtonMinus");
        Assert.Equal((GameMemoryController.GameType.Grid16, 16), (C.gameType, C.cards.Count));
        Assert.True(C.buttonMinus.interactable);
        Assert.True(C.buttonPlus.interactable);
        h.Click(Canvas + "/ButtonMinus");
        Assert.Equal((GameMemoryController.GameType.Grid8, 8, 240f, 1f), (C.gameType, C.cards.Count, C.distanceBetweenCards, C.scaleCards));
        Assert.False(C.buttonMinus.interactable);
        Assert.Equal(2, Played("gameMemoryWrong"));
    }

    /// <summary>
    /// Covers the time between a tap and its selection: the card locks at once, but idSelected
    /// stays -1 until the first quarter turn is over. The lock is what keeps a second tap from
    /// counting the card as its own partner.
    /// </summary>
    [Fact]
    public void TheFirstCardWaitsForItsPartnerAndIgnoresASecondTap()
    {
        var a = C.cards[0];
        Tap(a);
        Assert.True(a.isLocked);
        Assert.Equal(-1, C.idSelected);
        // One quarter turn plus a little over a frame, just enough for the card to register as the
        // selection while its front is still coming round.
        h.StepSeconds(Card.TIME_TO_TURN + 0.02);
        Assert.Equal((a.id, 0, false), (C.idSelected, C.indexSelected, C.isAnalizing));
        Assert.Equal(1, Played("gameMemoryTurnFront"));
        h.StepSeconds(0.3);
        Assert.True(FaceUp(a));

        Tap(a);
        h.StepSeconds(0.4);
        Assert.True(FaceUp(a));
        Assert.Equal(1, Played("gameMemoryTurnFront"));
        Assert.Equal((a.id, 0), (C.idSelected, C.indexSelected));
    }

    [Fact]
    public void AFoundPairBouncesStaysOpenAndNeverTurnsAgain()
    {
        var a = C.cards[0];
        var b = C.cards[Partner(0)];
        Tap(a);
        h.StepSeconds(0.4);
        Tap(b);
        h.StepSeconds(Card.TIME_TO_TURN + 0.02);
        Assert.Equal(1, C.hitCounter);
        Assert.Equal(1, Played("gameMemoryRight"));
        // The selection is cleared in the same judgement that counts the hit, so the next tapped
        // card starts a new try.
        Assert.Equal((-1, -1, false), (C.idSelected, C.indexSelected, C.isAnalizing));
        // Samples the scale frame by frame, since the top of the bounce may fall between two
        // frames. That is why anything from 1.15 is accepted, while the upper limit leaves only
        // rounding above 1.2.
        float peak = 0;
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            peak = MathF.Max(peak, a.transform.localScale.X);
        }
        Assert.InRange(peak, 1.15f, 1.2001f);
        Assert.Equal(1f, a.transform.localScale.X, 3);
        // Both cards are tapped once more after the bounce: being locked they must stay open, and
        // the pair must not be counted again.
        Tap(a);
        Tap(b);
        h.StepSeconds(0.5);
        Assert.True(FaceUp(a) && FaceUp(b) && a.isLocked && b.isLocked);
        Assert.Equal(1, C.hitCounter);
    }

    /// <summary>
    /// The bounce adds 0.2 to the scale instead of multiplying it: 1 rises to 1.2 and 0.6 to 0.8,
    /// where a factor of 1.2 would give only 0.72.
    /// </summary>
    [Theory]
    [InlineData(0, 1.2f)]
    [InlineData(1, 0.8f)]
    public void TheBouncePeaksAFifthAboveTheCardsScale(int plusTaps, float expectedPeak)
    {
        for (int i = 0; i < plusTaps; i++) h.Click(Canvas + "/ButtonPlus");
        SettleDeal();
        var card = C.cards[3];
        card.Animate();
        // The peak lies halfway through TIME_TO_SCALE, so the first wait stops there and the
        // second runs past the end, where the card must be back at its resting scale.
        h.StepSeconds(Card.TIME_TO_SCALE * 0.5);
        Assert.Equal(expectedPeak, card.transform.localScale.X, 2);
        h.StepSeconds(Card.TIME_TO_SCALE * 0.5 + 0.02);
        Assert.Equal(C.scaleCards, card.transform.localScale.X, 3);
    }

    /// <summary>
    /// Follows a wrong pair through all its stages: judged, held open for the delay, turning back
    /// and playable again. What refuses the taps changes on the way, from isAnalizing during the
    /// delay to the turn itself afterwards.
    /// </summary>
    [Fact]
    public void AWrongPairRefusesTapsForTheDelayThenTurnsBackAndPlaysAgain()
    {
        var a = C.cards[0];
        var b = C.cards[Stranger(0)];
        var other = C.cards.First(c => c != a && c != b);
        Tap(a);
        h.StepSeconds(0.4);
        Tap(b);
        Assert.True(h.StepUntil(() => C.isAnalizing, 20));
        // Noted in game time at the first frame where the pair is seen as judged, so the length of
        // the pause can be measured below.
        double judged = Time.time;
        Assert.Equal(1, Played("gameMemoryWrong"));
        // The locks are released at the judgement, before the cards turn back, so during the pause
        // it is isAnalizing alone that the taps below run into.
        Assert.False(a.isLocked || b.isLocked);

        // During the pause nothing takes a tap, not even the two open cards.
        h.StepSeconds(0.5);
        foreach (var c in new[] { other, a, b }) Tap(c);
        Assert.False(other.isLocked);
        Assert.True(FaceDown(other) && !other.IsTurning);
        Assert.True(FaceUp(a) && FaceUp(b));

        Assert.True(h.StepUntil(() => !C.isAnalizing, 120));
        // The lower margin allows for rounding and the upper one for the pause ending on the next
        // frame.
        Assert.InRange(Time.time - judged, GameMemoryController.TIME_WRONG_PAIR - 0.001, GameMemoryController.TIME_WRONG_PAIR + 0.02);
        Assert.Equal(1, Played("gameMemoryTurnBack"));
        Assert.Equal((-1, -1), (C.idSelected, C.indexSelected));

        // Its back coming round, the card refuses a tap; once down it takes one.
        h.StepSeconds(Card.TIME_TO_TURN + 0.03);
        Assert.True(a.IsTurning);
        Assert.InRange(a.imageClose.rectTransform.localEulerAngles.Y, 10, 80);
        Tap(a);
        Assert.False(a.isLocked);
        // Time enough for the rest of the turn; the tap after it has to be accepted, which shows
        // that no lock was left behind.
        h.StepSeconds(2 * Card.TIME_TO_TURN);
        Assert.True(FaceDown(a) && FaceDown(b));
        Tap(a);
        Assert.True(a.isLocked);
        h.StepSeconds(0.4);
        Assert.Equal((a.id, a.index), (C.idSelected, C.indexSelected));
        AssertNoCardStrandedOpen();
    }

    /// <summary>Three cards tapped inside one quarter turn: each third card is sorted out, whatever the first two were.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FastTapsOnThreeCardsLeaveNoCardOpenOutsideAPair(bool firstTwoArePair)
    {
        var a = C.cards[0];
        var b = C.cards[firstTwoArePair ? Partner(0) : Stranger(0)];
        // The third card must match neither of the first two, or it could complete a pair and the
        // two cases would no longer be distinct.
        var c = C.cards.First(x => x != a && x != b && x.id != a.id && x.id != b.id);
        Tap(a);
        Tap(b);
        Tap(c);
        // All three are accepted because none has been judged yet: a tap locks its card at once,
        // but the comparison waits for the quarter turn.
        Assert.True(a.isLocked && b.isLocked && c.isLocked);
        h.StepSeconds(Card.TIME_TO_TURN * 2 + 0.05);
        if (firstTwoArePair)
        {
            // The pair was judged in one frame, so the third card starts the next try.
            Assert.Equal(1, C.hitCounter);
            Assert.Equal((c.id, c.index), (C.idSelected, C.indexSelected));
            Assert.True(FaceUp(c));
        }
        else
        {
            // It turned up while the wrong pair was pending: it goes down again at once.
            Assert.True(C.isAnalizing);
            // Two quarter turns bring the third card down while the wrong pair is still held open;
            // the longer wait that follows covers the rest of the delay and the pair's own way
            // back.
            h.StepSeconds(Card.TIME_TO_TURN * 2 + 0.05);
            Assert.True(FaceDown(c));
            Assert.False(c.isLocked);
            h.StepSeconds(GameMemoryController.TIME_WRONG_PAIR + 2 * Card.TIME_TO_TURN);
        }
        AssertNoCardStrandedOpen();
        // The front sound is played by a card that becomes the selection. With a pair that is the
        // first and the third card, 2 - 1 = 1; with a wrong pair only the first, as the third
        // arrives during the pause.
        Assert.Equal(1, Played("gameMemoryTurnFront") - (firstTwoArePair ? 1 : 0));
    }

    /// <summary>
    /// Checks both sides of the celebration: before it ends the old cards are still there, and
    /// after it a new deal of the same size lies ready with the counters reset.
    /// </summary>
    [Fact]
    public void ACompletedDealCelebratesCountsOnceAndDealsTheSameSizeAgain()
    {
        int rate = ManagerStorage.Instance!.GetRateCounter();
        var dealt = C.cards.ToList();
        FindEveryPair();
        Assert.Equal(4, C.hitCounter);
        Assert.True(C.isAnalizing);
        Assert.Equal(1, Played("gameMemoryFinal"));
        // Eight cards make four pairs: three are heard as gameMemoryRight, while the last one
        // plays gameMemoryFinal in its place.
        Assert.Equal(3, Played("gameMemoryRight"));
        Assert.Equal(rate + 1, ManagerStorage.Instance.GetRateCounter());
        var celebration = h.Get(Canvas + "/GameEnd");
        Assert.NotNull(h.Find(Canvas + "/GameEnd/Mascot"));

        // Stops shortly before the end of the celebration, and the next 0.6 seconds carry the game
        // past it. The two waits together bracket the moment at which the new deal replaces the
        // old.
        h.StepSeconds(GameMemoryController.TIME_GAME_END - 0.5);
        Assert.False(celebration.IsDestroyed);
        Assert.Same(dealt[0], C.cards[0]);
        h.StepSeconds(0.6);
        Assert.True(celebration.IsDestroyed);
        Assert.Null(h.Find(Canvas + "/GameEnd"));
        Assert.Equal(GameMemoryController.GameType.Grid8, C.gameType);
        Assert.Equal(8, C.cards.Count);
        Assert.All(dealt, c => Assert.True(c.IsDestroyed));
        Assert.Equal((0, -1, -1, false), (C.hitCounter, C.idSelected, C.indexSelected, C.isAnalizing));
        Assert.Equal(rate + 1, ManagerStorage.Instance.GetRateCounter());
        SettleDeal();
        Assert.All(C.cards, c => Assert.True(FaceDown(c) && !c.isLocked));
    }

    [Theory]
    [InlineData("ButtonPlus", GameMemoryController.GameType.Grid16, 16)]
    [InlineData("ButtonMinus", GameMemoryController.GameType.Grid8, 8)]
    public void PlusOrMinusDuringTheCelebrationDealsAtOnceAndTheCelebrationLeavesByItself(string button, GameMemoryController.GameType type, int cards)
    {
        // Minus is disabled on the smallest grid, so this case first goes up to sixteen cards and
        // completes that deal.
        if (button == "ButtonMinus")
        {
            h.Click(Canvas + "/ButtonPlus");
            SettleDeal();
        }
        int rate = ManagerStorage.Instance!.GetRateCounter();
        FindEveryPair();
        var celebration = h.Get(Canvas + "/GameEnd");
        h.StepSeconds(1);
        h.Click(Canvas + "/" + button);
        // The new deal has to be there directly after the click, with isAnalizing cleared,
        // although the celebration from the old deal is still on screen.
        Assert.Equal((type, cards, 0, false, -1), (C.gameType, C.cards.Count, C.hitCounter, C.isAnalizing, C.idSelected));
        var dealt = C.cards.ToList();
        Assert.False(celebration.IsDestroyed);

        h.StepSeconds(GameMemoryController.TIME_GAME_END);
        Assert.True(celebration.IsDestroyed);
        // The routine that would have dealt again went with its card.
        Assert.Equal(dealt, C.cards);
        Assert.Equal(rate + 1, ManagerStorage.Instance.GetRateCounter());
        SettleDeal();
        Tap(C.cards[0]);
        h.StepSeconds(0.4);
        Assert.Equal(C.cards[0].id, C.idSelected);
    }

    /// <summary>
    /// Lets each celebration run out so that the next deal is on the table before it is played. The
    /// counter is checked in the game, but the prompt is expected only once the menu is back.
    /// </summary>
    [Fact]
    public void ThreeCompletedDealsBringTheRatePromptWhenTheMenuComesBack()
    {
        for (int deal = 0; deal < 3; deal++)
        {
            FindEveryPair();
            h.StepSeconds(GameMemoryController.TIME_GAME_END + 0.1);
            SettleDeal();
        }
        Assert.Equal(3, ManagerStorage.Instance!.GetRateCounter());
        h.Click(Canvas + "/ButtonClose");
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MAIN && MainController.Instance is not null, 10));
        Assert.True(h.StepWhileWaiting(() => h.Find("CanvasRate") is not null, 5000), "no rate prompt on the menu");
    }

    /// <summary>
    /// Checks the buttons, the stored number and the audio manager together, since one click has to
    /// change all three. The stored flag is 1 for muted and 0 for sound on.
    /// </summary>
    [Fact]
    public void MuteButtonsSwitchTheSoundAndTheStoredFlag()
    {
        h.Click(Canvas + "/ButtonMuteOn");
        Assert.False(C.buttonMuteOn.activeSelf);
        Assert.True(C.buttonMuteOff.activeSelf);
        Assert.Equal(1, ManagerStorage.Instance!.GetMute());
        Assert.True(ManagerAudio.Instance!.GetMute());
        h.Click(Canvas + "/ButtonMuteOff");
        Assert.True(C.buttonMuteOn.activeSelf);
        Assert.Equal(0, ManagerStorage.Instance.GetMute());
        Assert.False(ManagerAudio.Instance.GetMute());
        Assert.True(ManagerAudio.Instance.audioMusic.isPlaying);
    }

    [Fact]
    public void TooFewPicturesForTheGridDealNothingAndSaySo()
    {
        // Leaves three pictures, one short of the four pairs that eight cards need. The deal must
        // then be refused as a whole, leaving neither the previous cards nor a partly filled grid.
        C.spriteCards.RemoveRange(3, C.spriteCards.Count - 3);
        C.CreateGrid();
        h.Step();
        Assert.Empty(C.cards);
        Assert.Empty(C.gridContainer.Children);
        Assert.Equal(1, h.LogCount(m => m.Contains("3 card pictures") && m.Contains("4 pairs"), LogLevel.Error));
    }

    /// <summary>
    /// Makes the full round trip by way of the menu's own cards, unlike the other tests, which load
    /// the scene directly.
    /// </summary>
    [Fact]
    public void TheMenusMemoryCardOpensTheGameAndCloseReturnsToTheMenu()
    {
        h.Click(Canvas + "/ButtonClose");
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MAIN && MainController.Instance is not null, 10));
        Assert.Null(GameMemoryController.Instance);
        h.StepSeconds(1);
        MainController.Instance!.OnClickMiniGames();
        h.StepSeconds(1.5);
        const string cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
        h.Click(cards + "/MiniGame#0/Normal");
        // The play button is on the back of the card, so the turn has to finish before it can be
        // clicked.
        h.StepSeconds(0.4);
        h.Click(cards + "/MiniGame#0/Flipped/ButtonPlay");
        Assert.True(h.StepUntil(() => h.Scene == SceneNames.MEMORY && GameMemoryController.Instance is not null, 30));
        Assert.Null(h.Find("CanvasLoading"));
        h.Step();
        Assert.Equal(8, C.cards.Count);
    }

    /// <summary>Two children's fingers on two cards at once, landing and lifting together within one frame, as
    /// the device queue hands them to the frames.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoFingersTappingTwoCardsAtOnceAreJudgedAsTwoTapsInOrder(bool pair)
    {
        var a = C.cards[0];
        var b = C.cards[pair ? Partner(0) : Stranger(0)];
        Vector2 at = UIPass.WindowRect(a.imageClose.rectTransform).center, bt = UIPass.WindowRect(b.imageClose.rectTransform).center;
        // All four events are queued before the next step, with the two touches overlapping: the
        // second finger lands before the first lifts. The touch ids 1 and 2 are what keeps them
        // apart.
        foreach (var e in new[] { InputEvent.TouchBegin(1, at), InputEvent.TouchBegin(2, bt), InputEvent.TouchEnd(1, at), InputEvent.TouchEnd(2, bt) }) h.Devices.Enqueue(e);
        h.StepSeconds(2 * Card.TIME_TO_TURN + 0.1);
        if (pair)
        {
            Assert.Equal(1, C.hitCounter);
            Assert.True(FaceUp(a) && FaceUp(b));
        }
        else
        {
            Assert.Equal(1, Played("gameMemoryWrong"));
            Assert.True(h.StepUntil(() => !C.isAnalizing, 120));
            h.StepSeconds(2 * Card.TIME_TO_TURN + 0.1);
            Assert.True(FaceDown(a) && FaceDown(b));
        }
        AssertNoCardStrandedOpen();
    }
}

/// <summary>The game at different window sizes.</summary>
public sealed class MemoryWindowSizeTests
{
    private const string Canvas = MemoryGame.Canvas;

    /// <summary>
    /// Builds a separate game for each size, since the window is fixed when the host is created.
    /// The threshold grows with the window, so that the same movement of a finger counts as a drag
    /// on small and large screens.
    /// </summary>
    [Theory]
    [InlineData(1024, 600, 8)]
    [InlineData(1920, 1080, 14)]
    public void TheDragThresholdFollowsTheWindowsScale(int width, int height, int threshold)
    {
        using var g = new MemoryGame(width, height);
        Assert.Equal(threshold, g.h.Host.Events.pixelDragThreshold);
    }

    /// <summary>Every card of the biggest grid, bounced, stays inside the window and off the corner buttons.</summary>
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void EveryGridFitsTheWindowClearOfTheButtons(int width, int height)
    {
        using var t = new MemoryGame(width, height);
        // Measured once, before the sizes are stepped through. ButtonMuteOff is left out because
        // it is hidden in a fresh game.
        var buttons = new[] { "ButtonPlus", "ButtonMinus", "ButtonClose", "ButtonMuteOn" }.Select(n => UIPass.WindowRect(t.h.Get(Canvas + "/" + n).rectTransform!)).ToList();
        for (int size = 0; size < 3; size++)
        {
            if (size > 0) t.h.Click(Canvas + "/ButtonPlus");
            t.SettleDeal();
            // Sets the cards by hand to the top of their bounce, 0.2 above the resting scale, all
            // at the same time. The deal has settled before this, so the pop-in is no longer
            // changing the scale.
            foreach (var card in MemoryGame.C.cards) card.transform.localScale = new Vector3(MemoryGame.C.scaleCards + 0.2f, MemoryGame.C.scaleCards + 0.2f, 1);
            t.h.Step();
            foreach (var card in MemoryGame.C.cards)
            {
                var r = UIPass.WindowRect((RectTransform)card.transform);
                Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= width && r.yMax <= height, "card " + card.index + " of " + MemoryGame.C.cards.Count + " is cut off: " + r);
                // Touching edges are allowed: the overlap counts only when it has both width and
                // height.
                Assert.All(buttons, b => Assert.True(r.Intersect(b).width * r.Intersect(b).height == 0, "card " + card.index + " of " + MemoryGame.C.cards.Count + " lies under a button"));
                // A lower limit as well, so that the cards cannot be made to fit by shrinking them
                // away: in a window 600 high they must be at least 54 wide, measured at the
                // enlarged scale.
                Assert.True(r.width >= 0.09f * height, "card " + card.index + " is too small: " + r);
            }
        }
    }
}
