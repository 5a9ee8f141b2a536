using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.WordGame;

/// <summary>
/// The word game over the video on the headless host: the overlay is made in play mode as the video path makes
/// it, on songs of the test's own, and driven by taps on its pieces.
/// </summary>
public sealed class WordGameTests : IDisposable
{
    private readonly FakeVideoBackend video = new(() => Time.time, 400);
    private readonly SceneHarness h;

    public WordGameTests()
    {
        h = new SceneHarness(video: video);
        h.Boot();
        Assert.True(h.StepUntil(() => h.Scene == "Main" && MainController.Instance is not null, 400));
        h.Step(30);
    }

    public void Dispose() => h.Dispose();

    private static MainController C => MainController.Instance!;

    private static CanvasVideo Overlay => CanvasVideo.Instance!;

    /// <summary>A song whose game span opens after 0.5 s, with one window of the given words per 10 s.</summary>
    private static GameData.Music Song(float timeEnd, params string[][] windows)
    {
        var list = new List<GameData.Words>();
        for (int i = 0; i < windows.Length; i++) list.Add(new GameData.Words(i * 10, (i + 1) * 10, windows[i]));
        return new GameData.Music("test.song", 0, 0, "CANÇÃO DE TESTE", 0.5f, timeEnd, list);
    }

    /// <summary>Opens the overlay in play mode on that song, as the first frame of a video does.</summary>
    private void Play(GameData.Music song, bool normal = true, int seed = 1)
    {
        C.isGame = true;
        C.isGameTypeNormal = normal;
        C.currentMusic = song;
        C.points = 0;
        C.OnVideoFirstFrameReady();
        Overlay.random = new Random(seed);
        h.Step();
    }

    private List<GameLetter> Falling() =>
        Overlay.gameContainer.transform.Children.Select(t => t.gameObject.GetComponent<GameLetter>())
            .OfType<GameLetter>().Where(l => !l.IsDestroyed && !l.gameObject.IsDestroyed).ToList();

    /// <summary>Steps until the next game step has dropped a piece; returns it.</summary>
    private GameLetter NextPiece(ISet<GameLetter> seen)
    {
        GameLetter? found = null;
        Assert.True(h.StepUntil(() => (found = Falling().FirstOrDefault(l => !seen.Contains(l))) is not null, 200), "no piece came");
        seen.Add(found!);
        return found!;
    }

    /// <summary>The falling piece nearest the window's middle: a child can tap it, where one under the word row, the
    /// score plate or past the window's edge is out of reach.</summary>
    private GameLetter InTheOpen() =>
        Falling().MinBy(p => Vector2.Distance(UIPass.WindowRect((RectTransform)p.transform).center, new Vector2(h.Host.ScreenWidth / 2f, h.Host.ScreenHeight / 2f)))
        ?? throw new InvalidOperationException("no piece is falling");

    /// <summary>A tap on the piece through the event system, so a piece covered by something else is not caught.</summary>
    private void Catch(GameLetter piece)
    {
        h.Click(piece.gameObject);
        h.Step();
    }

    /// <summary>Pieces in the order they came, until the predicate says stop.</summary>
    private List<GameLetter> Pieces(int count)
    {
        var seen = new HashSet<GameLetter>(Falling());
        var list = new List<GameLetter>();
        for (int i = 0; i < count; i++) list.Add(NextPiece(seen));
        return list;
    }

    /// <summary>Decoys (A to Z) between successive needed letters, which are accented so that no decoy can be one.</summary>
    private static List<int> DecoyRuns(IEnumerable<char> letters)
    {
        var runs = new List<int>();
        int decoys = 0;
        foreach (char c in letters)
        {
            if (CanvasVideo.chars.Contains(c)) decoys++;
            else
            {
                runs.Add(decoys);
                decoys = 0;
            }
        }
        return runs;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void NormalGamePutsTwoOrThreeDecoysFirstThenOneOrTwoBetweenNeededLettersAcrossWords(int seed)
    {
        // Two windows of one accented letter each: the second word starts with the counter the first left.
        Play(Song(40, ["Á"], ["é"]), normal: true, seed);
        var letters = new List<char>();
        var seen = new HashSet<GameLetter>();
        GameLetter? needed = null;
        for (int i = 0; i < 9; i++)
        {
            var piece = NextPiece(seen);
            letters.Add(piece.letter);
            if (piece.letter == 'Á') needed = piece;
        }
        Assert.All(letters, c => Assert.True(c == 'Á' || CanvasVideo.chars.Contains(c), "a decoy outside A to Z: " + c));
        Assert.NotNull(needed);
        Catch(needed!);
        // The mascot plays, then the second word comes once its window is open.
        Assert.True(h.StepUntil(() => Overlay.wordChoosed == "É", 60 * 15));
        for (int i = 0; i < 6; i++) letters.Add(NextPiece(seen).letter);

        var runs = DecoyRuns(letters.Select(c => c == 'É' ? 'Á' : c));
        Assert.Contains(runs[0], new[] { 2, 3 });
        Assert.All(runs.Skip(1), r => Assert.Contains(r, new[] { 1, 2 }));
        Assert.Contains(letters, c => c == 'É');
    }

    [Fact]
    public void TheDrawsCoverBothFirstRunsAndBothLaterRuns()
    {
        var first = new HashSet<int>();
        var later = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            Play(Song(40, ["Á"]), normal: true, seed);
            var runs = DecoyRuns(Pieces(10).Select(p => p.letter));
            first.Add(runs[0]);
            foreach (int r in runs.Skip(1)) later.Add(r);
            GameObject.Destroy(C.canvasVideo);
            h.Step();
        }
        Assert.Equal([2, 3], first.Order());
        Assert.Equal([1, 2], later.Order());
    }

    [Fact]
    public void EasyGameDropsOnlyTheNeededLetterAndAnyOfSeveralCounts()
    {
        Play(Song(40, ["ab"]), normal: false);
        var pieces = Pieces(3);
        Assert.All(pieces, p => Assert.Equal('A', p.letter));

        Catch(pieces[2]);
        Assert.Equal(1, Overlay.letterIndex);
        Assert.Equal('B', NextPiece(new HashSet<GameLetter>(Falling())).letter);
        // The other A pieces are now out of turn.
        Catch(pieces[0]);
        Assert.Equal(1, Overlay.letterIndex);
        Assert.Equal(20, C.points);
        Assert.True(pieces[0].gameObject.IsDestroyed);
    }

    public static TheoryData<float, string> Borders => new()
    {
        { 0f, "" },          // on the first window's start
        { 0.5f, "UM" },
        { 10f, "" },         // exactly on the border between two windows
        { 10.01f, "DOIS" },
        { 19.99f, "DOIS" },
        { 20f, "" },         // the end of the last window
        { 45f, "" },         // past every window
    };

    [Theory]
    [MemberData(nameof(Borders))]
    public void GetWordTakesTheFirstWindowThatHoldsTheMomentWithBothBoundsExcluded(float t, string expected)
    {
        Play(Song(40, ["um"], ["dois"]));
        Assert.Equal(expected, Overlay.GetWord(Overlay.music!, t));
    }

    [Fact]
    public void GetWordOnTheCatalogueSongsSpans()
    {
        Play(Song(40, ["um"]));
        // The song whose first window opens at 11 s, and the one whose last window runs past its span's end.
        var late = GameData.collections.SelectMany(c => c.musics).First(m => m.words[0].timeStart == 11);
        var longer = GameData.collections.SelectMany(c => c.musics).First(m => m.words[^1].timeEnd > m.timeEnd);
        Assert.Equal("", Overlay.GetWord(late, 10.5f));
        Assert.Equal("", Overlay.GetWord(late, 11f));
        Assert.Contains(Overlay.GetWord(late, 11.5f), late.words[0].words.Select(w => w.ToUpperInvariant()));
        Assert.Contains(Overlay.GetWord(longer, 340f), longer.words[^1].words.Select(w => w.ToUpperInvariant()));
        // Accents stay and are upper-cased too.
        Assert.Equal("AÇÃO-É", Overlay.GetWord(Song(40, ["ação-é"]), 5f));
    }

    [Fact]
    public void BeforeTheSpanOpensThereIsNoSlotAndNoPieceAndTheFirstStepBringsBoth()
    {
        var song = new GameData.Music("test.late", 0, 0, "TARDE", 3.5f, 40, [new GameData.Words(0, 40, ["sol"])]);
        Play(song);
        h.StepSeconds(3.2);
        Assert.Equal("", Overlay.wordChoosed);
        Assert.Empty(Overlay.wordContainer.Children);
        Assert.Empty(Falling());
        h.StepSeconds(1);
        Assert.Equal("SOL", Overlay.wordChoosed);
        Assert.Equal(3, Overlay.wordContainer.childCount);
        Assert.Single(Falling());
    }

    [Fact]
    public void ATwoWordEntryShowsAGapAndTheThirdCaughtLetterFliesIntoTheThirdSlot()
    {
        Play(Song(40, ["ab cd"]), normal: false);
        h.StepSeconds(1);
        Assert.Equal("ABCD", Overlay.wordChoosed);
        var row = Overlay.wordContainer.Children.Select(t => t.name).ToArray();
        Assert.Equal(["BackgroundLetter", "BackgroundLetter", "LetterSpace", "BackgroundLetter", "BackgroundLetter"], row);

        var seen = new HashSet<GameLetter>();
        GameLetter? third = null;
        foreach (char expected in "ABC")
        {
            var piece = NextPiece(seen);
            Assert.Equal(expected, piece.letter);
            Catch(piece);
            third = piece;
        }
        var slot = Overlay.backgroundLetterList[2];
        Assert.Same(slot, third!.transform.parent);
        Assert.Equal("C", slot.gameObject.GetComponent<BackgroundLetter>()!.textLetter.text);
        h.StepSeconds(GameLetter.TIME_TO_GO_TO_BACKGROUND_LETTER + 0.05);
        Assert.True(third.rectTransform.localPosition.Length() < 0.01f);
        Assert.Equal(60, C.points);
        Assert.Equal("60", Overlay.textPoints!.text);
    }

    [Fact]
    public void AHyphenIsCaughtLikeALetter()
    {
        Play(Song(40, ["a-b"]), normal: false);
        var seen = new HashSet<GameLetter>();
        Catch(NextPiece(seen));
        var hyphen = NextPiece(seen);
        Assert.Equal('-', hyphen.letter);
        Catch(hyphen);
        Assert.Equal(2, Overlay.letterIndex);
        Assert.Equal(40, C.points);
    }

    [Fact]
    public void AnOutOfTurnLetterIsWrongOnceAndTheScoreNeverFalls()
    {
        Play(Song(40, ["ab"]), normal: false);
        var seen = new HashSet<GameLetter>();
        Catch(NextPiece(seen));
        Assert.Equal(20, C.points);

        var stray = GameObject.Instantiate(TemplateNames.GAME_LETTER, Overlay.gameContainer.transform).GetComponent<GameLetter>()!;
        stray.Configure('A');
        int wrong = h.Audio.Count("wrong");
        stray.OnClickLetter();
        stray.OnClickLetter();
        h.Step();
        Assert.Equal(wrong + 1, h.Audio.Count("wrong"));
        Assert.True(stray.gameObject.IsDestroyed);
        Assert.Equal(1, Overlay.letterIndex);
        Assert.Equal(20, C.points);
        Assert.NotNull(Overlay.gameContainer.transform.Find(TemplateNames.PARTICLE_WRONG));
        // The burst is short and leaves nothing behind.
        h.StepSeconds(1);
        Assert.Null(Overlay.gameContainer.transform.Find(TemplateNames.PARTICLE_WRONG));
    }

    [Fact]
    public void ACompleteWordBringsTheMascotWhoseEndSetsUpTheNextWord()
    {
        Play(Song(40, ["é"], ["ó"]), normal: false);
        var seen = new HashSet<GameLetter>();
        Catch(NextPiece(seen));
        var slot = Overlay.backgroundLetterList[0];
        Assert.NotNull(Overlay.gameContainer.transform.Find(TemplateNames.TAMBIRO));
        Assert.NotNull(Overlay.gameContainer.transform.Find(TemplateNames.PARTICLE_RIGHT));
        Assert.Equal(1, new[] { "right1", "right2", "right3", "right4" }.Sum(h.Audio.Count));
        // While the word is complete no piece comes; the mascot takes about 1.5 s.
        int pieces = Falling().Count;
        h.StepSeconds(1.3);
        Assert.Equal(pieces, Falling().Count);
        Assert.False(Overlay.spawnNewWord);
        h.StepSeconds(0.3);
        Assert.Null(Overlay.gameContainer.transform.Find(TemplateNames.TAMBIRO));
        // The next step sets up a word of the window of the moment, which is still the first one.
        Assert.True(h.StepUntil(() => Overlay.backgroundLetterList is [var next] && next != slot, 70));
        Assert.True(slot.gameObject.IsDestroyed);
        Assert.Equal("É", Overlay.wordChoosed);
        Assert.Equal(0, Overlay.letterIndex);
    }

    [Fact]
    public void AfterTheLastWindowNoWordComesNoPieceFallsAndLateTapsAreOnlyWrong()
    {
        // The span runs to 35 s but the only window ends at 10 s.
        Play(Song(35, ["u"]), normal: false);
        NextPiece(new HashSet<GameLetter>());
        h.StepSeconds(8.2);
        Catch(InTheOpen());
        Assert.Equal(20, C.points);
        h.StepSeconds(3);
        Assert.Equal("", Overlay.wordChoosed);
        Assert.Empty(Overlay.backgroundLetterList);
        int falling = Falling().Count;
        h.StepSeconds(3);
        Assert.True(Falling().Count <= falling);
        Assert.Equal(1, h.LogCount(m => m.Contains("no word window")));

        var late = InTheOpen();
        Catch(late);
        Assert.True(late.gameObject.IsDestroyed);
        Assert.Equal(20, C.points);
    }

    [Fact]
    public void ALongWordsRowShrinksToStayInsideTheGameArea()
    {
        Play(Song(40, ["escorregando tudo"]), normal: false);
        h.StepSeconds(1);
        var row = Overlay.wordContainer;
        float width = row.size.X * row.localScale.X;
        Assert.True(row.localScale.X < 1);
        Assert.True(width <= Overlay.rectContainer.size.X - 2 * WordGameTemplates.WORD_ROW_MARGIN + 0.5f);
    }

    /// <summary>The window narrowed to 4:3 and widened again mid-song: the game area, the score's plate and a long
    /// word's row keep inside the window, the row apart from the plate.</summary>
    [Fact]
    public void AResizedWindowMidSongRefitsTheAreaThePlateAndTheRow()
    {
        Play(Song(40, ["borboleta"]), normal: false);
        h.StepSeconds(1);
        foreach (var (w, hgt) in new[] { (1024, 768), (800, 600), (1366, 768) })
        {
            h.Host.Resize(w, hgt);
            h.Step(2);
            var plate = UIPass.WindowRect(h.Get("CanvasVideo/GameContainer/ScorePlate").rectTransform!);
            var row = UIPass.WindowRect(Overlay.wordContainer);
            Assert.True(plate.x >= 0 && plate.x + plate.width <= w, w + "x" + hgt + ": the plate at " + plate);
            Assert.True(row.x >= 0 && row.x + row.width <= plate.x - 8, w + "x" + hgt + ": the row " + row + " by the plate " + plate);
        }
    }

    [Fact]
    public void FallingPiecesPassUnderTheWordRow()
    {
        Play(Song(40, ["arco"]), normal: false);
        h.StepSeconds(3);
        var children = Overlay.gameContainer.transform.Children.ToList();
        Assert.NotEmpty(Falling());
        int row = children.IndexOf(Overlay.wordContainer);
        Assert.All(Falling(), piece => Assert.True(children.IndexOf(piece.transform) < row));
    }

    [Fact]
    public void SlotsPopInOneAfterAnotherAFifthTwoTenthsOfASecondApart()
    {
        Play(Song(40, ["lagoa"]), normal: false);
        h.StepSeconds(1);
        var slots = Overlay.backgroundLetterList;
        Assert.Equal(5, slots.Count);
        Assert.Equal("LAGOA", string.Concat(slots.Select(s => s.gameObject.GetComponent<BackgroundLetter>()!.textLetter.text)));
        // The step that set the word up ran at t = 1 s; the last slot waits 0.8 s, then grows for 0.3 s.
        h.StepSeconds(0.7);
        Assert.True(slots[0].localScale.X > 0.99f);
        Assert.Equal(0, slots[4].localScale.X);
        h.StepSeconds(0.25);
        Assert.InRange(slots[4].localScale.X, 0.01f, 0.99f);
        h.StepSeconds(0.4);
        Assert.True(slots[4].localScale.X > 0.99f);
    }

    /// <summary>Draws that always give the same start and the same grey.</summary>
    private sealed class FixedRandom(int value, double grey = 0.5) : Random
    {
        public override int Next(int minValue, int maxValue) => value;
        public override double NextDouble() => grey;
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.5, false)]
    [InlineData(0.95, true)]
    public void OnlyAPaleLetterGetsAnOutlineOnTheWhiteBubble(double grey, bool outlined)
    {
        Play(Song(40, ["a"]));
        var piece = GameObject.Instantiate(TemplateNames.GAME_LETTER, Overlay.gameContainer.transform).GetComponent<GameLetter>()!;
        piece.random = new FixedRandom(0, grey);
        piece.Configure('Ç');
        Assert.Equal(new Color((float)grey, (float)grey, (float)grey, 1), piece.textLetter.color);
        Assert.Equal(outlined, piece.textLetter.outlineWidth > 0);
        Assert.Equal("Ç", piece.textLetter.text);
        Assert.Equal("Ç", piece.textShadow!.text);
    }

    private GameLetter Piece(int x)
    {
        var piece = GameObject.Instantiate(TemplateNames.GAME_LETTER, Overlay.gameContainer.transform).GetComponent<GameLetter>()!;
        piece.random = new FixedRandom(x);
        piece.Configure('Z');
        return piece;
    }

    [Theory]
    [InlineData(-350, 1, -400, -300)]
    [InlineData(349, -1, 299, 399)]
    [InlineData(-3, -1, -53, 47)]
    public void APieceSwaysFirstLeftWhenOddAndRightWhenEvenWithinFiftyUnits(int x, int firstWay, float min, float max)
    {
        Play(Song(40, ["a"]));
        var piece = Piece(x);
        Assert.Equal(new Vector3(x, GameLetter.POS_Y_TOP, 0), piece.rectTransform.localPosition);
        h.Step(10);
        Assert.Equal(firstWay, MathF.Sign(piece.rectTransform.localPosition.X - x));
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 60 * 6; i++)
        {
            h.Step();
            lo = MathF.Min(lo, piece.rectTransform.localPosition.X);
            hi = MathF.Max(hi, piece.rectTransform.localPosition.X);
        }
        Assert.InRange(lo, min - 0.01f, min + 0.5f);
        Assert.InRange(hi, max - 0.5f, max + 0.01f);
        Assert.True(piece.rectTransform.localPosition.Y < GameLetter.POS_Y_TOP);
        Assert.Equal(1f, piece.textLetter.color.a);
    }

    [Fact]
    public void AnUntappedPieceGoesExactlyAtTheEndOfItsFallAndOneCaughtNearTheBottomStaysInItsSlot()
    {
        Play(Song(40, ["zz"]), normal: false);
        var untapped = Piece(10);
        var caught = Piece(-120);
        Assert.True(caught.rectTransform.size.X >= 96 && caught.rectTransform.size.Y >= 96, "a piece is a big target");
        h.StepSeconds(GameLetter.TIME_TO_MOVE_Y - 0.1);
        Assert.False(untapped.gameObject.IsDestroyed);
        Assert.True(caught.rectTransform.localPosition.Y < GameLetter.POS_Y_BOTTOM + 5);
        // Its middle is below the window's edge, out of a tap's reach: caught through its handler.
        caught.OnClickLetter();
        h.Step();
        Assert.Same(Overlay.backgroundLetterList[0], caught.transform.parent);
        h.StepSeconds(0.15);
        Assert.True(untapped.gameObject.IsDestroyed);
        Assert.False(caught.gameObject.IsDestroyed);
        h.StepSeconds(1);
        Assert.False(caught.gameObject.IsDestroyed);
        Assert.True(caught.rectTransform.localPosition.Length() < 0.01f);
    }
}
