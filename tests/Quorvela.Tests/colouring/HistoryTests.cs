/*
 * Tests undo and redo at two levels. The first class opens page 4 in its constructor, makes
 * changes by clicks, drags and key chords, and compares snapshots of the page as text, so a step
 * counts as undone when the text equals the one taken before it. The second uses the history
 * alone, with steps that write their name to a log, to check how many steps and bytes it holds.
 * The order of actions within a test matters, because the expected states follow from the steps
 * still in the history.
 */
using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.Colouring;

/// <summary>Undo and redo on the app's own pages: fills, strokes, stickers and erases, by the buttons and the keys.</summary>
public sealed class HistoryTests : IDisposable
{
    private const string Undo = "CanvasPainting/History/ButtonUndo";
    private const string Redo = "CanvasPainting/History/ButtonRedo";
    private readonly ColouringScreen s = new();

    public HistoryTests() => s.Open(4);

    public void Dispose() => s.Dispose();

    private PaintingGameManager M => s.M;

    private Vector2 OnPage(float x, float y) => s.Window(new Vector2(ColouringPages.PAGE_POSITION.X + x, ColouringPages.PAGE_POSITION.Y + y));

    private bool Lit(string button) => s.h.Get(button).GetComponent<Button>()!.interactable;

    /// <summary>What the open page shows: region colours, line points, stickers.</summary>
    private string Page()
    {
        s.h.Step();
        var regions = M.temp!.transform.Children.Select(c => c.gameObject.GetComponent<RegionRenderer>()?.material.color.ToString() ?? "");
        var lines = M.lines[4].Select(l => string.Join(";", l.GetComponent<LineRenderer>()!.Positions.ToArray()));
        // Stickers that are destroyed or switched off are left out. The rest take the last row of
        // the text, which the trash test relies on when it splits the text and looks at the final
        // piece.
        var stickers = M.tempStickers.Where(g => !g.IsDestroyed && g.activeSelf).Select(g => g.GetComponent<Sticker>()!.index + "@" + g.transform.position);
        return string.Join("|", regions) + "\n" + string.Join("\n", lines) + "\n" + string.Join(",", stickers);
    }

    private void Fill(float x, float y)
    {
        s.h.Click("CanvasPainting/Tools/ButtonBucket");
        s.h.Click("CanvasPainting/BasicColorControls/Scroller/List/Swatchff4d4d/Colour");
        s.Drag(OnPage(x, y), OnPage(x, y), steps: 1);
    }

    private void Stroke(float y)
    {
        s.h.Click("CanvasPainting/Tools/ButtonBrush");
        s.Drag(OnPage(-2, y), OnPage(2, y + 0.5f));
    }

    private void Sticker(int index, float x, float y)
    {
        s.h.Click("CanvasPainting/Tools/ButtonSticker");
        s.Drag(s.Centre(s.PaletteSticker(index)), OnPage(x, y));
    }

    [Fact]
    public void FillStrokeStickerAndEraseAreUndoneToTheBlankPageAndRedoneToTheFullOneByButtonsAndKeys()
    {
        var blank = Page();
        Assert.False(Lit(Undo));
        Assert.False(Lit(Redo));
        Fill(0, -0.5f);
        var filled = Page();
        Stroke(-1);
        var stroked = Page();
        Sticker(5, 1, 1);
        var full = Page();
        // Guards the comparisons below: if the gestures had missed the page, the snapshots would
        // all be equal and prove nothing.
        Assert.NotEqual(blank, full);
        Assert.True(Lit(Undo));
        s.h.Click("CanvasPainting/Corner/ButtonErase");
        s.h.Click("CanvasPainting/TrashPopUp/Panel/ButtonYes");
        var erased = Page();

        // The history holds fill, stroke, sticker and erase. Three undos take back erase, sticker
        // and stroke and leave the fill; the fourth gives the blank page.
        for (int i = 0; i < 3; i++) s.h.Click(Undo);
        Assert.Equal(filled, Page());
        s.h.Click(Undo);
        Assert.Equal(blank, Page());
        Assert.False(Lit(Undo));
        Assert.True(Lit(Redo));
        // Nothing more to undo: a fifth does nothing.
        s.h.Click(Undo);
        Assert.Equal(blank, Page());

        for (int i = 0; i < 3; i++) s.h.Click(Redo);
        Assert.Equal(full, Page());
        s.h.Click(Redo);
        Assert.Equal(erased, Page());
        Assert.False(Lit(Redo));

        // The keys: Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y do again, Z alone does nothing.
        var keys = new (KeyCode[] chord, string after)[]
        {
            ([KeyCode.LeftControl, KeyCode.Z], full),
            ([KeyCode.Z], full),
            ([KeyCode.RightControl, KeyCode.Z], stroked),
            ([KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.Z], full),
            ([KeyCode.RightControl, KeyCode.Y], erased),
        };
        // The chords run in sequence, each from the state the one before left: erased at first,
        // then full, full, stroked, full and erased again. Reordering the table changes the
        // expected states.
        foreach (var (chord, after) in keys)
        {
            s.input.Chord(chord);
            s.h.Step(3);
            Assert.Equal(after, Page());
        }
    }

    [Fact]
    public void ANewChangeClearsRedoAndClosingForgetsTheHistorySavingThePageAsShown()
    {
        Stroke(-1);
        Stroke(1);
        s.h.Click(Undo);
        Assert.True(Lit(Redo));
        Fill(0, -0.5f);
        Assert.False(Lit(Redo));
        // Takes back the fill and leaves the first stroke, so the save must hold one line and no
        // region in a colour other than white.
        s.h.Click(Undo);
        s.Close();
        var stored = SaveData.Load<PaintingData>(PaintingGameManager.SAVE_FILE)!;
        Assert.Single(stored.lines[4]);
        Assert.All(stored.paintingData[4].Values, c => Assert.Equal((1f, 1f, 1f), (c.red, c.green, c.blue)));

        s.Open(4);
        Assert.False(Lit(Undo));
        Assert.False(Lit(Redo));
        Assert.Single(M.lines[4]);
    }

    [Fact]
    public void AStickerMovedOrThrownAwayComesBackWhereItWasAndAnUndoDuringAGestureUndoesTheGesture()
    {
        Sticker(3, -1, 1);
        var placed = Page();
        s.Drag(OnPage(-1, 1), OnPage(1.5f, -1));
        var moved = Page();
        Assert.NotEqual(placed, moved);
        s.h.Click(Undo);
        Assert.Equal(placed, Page());
        s.Drag(OnPage(-1, 1), s.Centre("CanvasPainting/Trashcan"));
        Assert.DoesNotContain("3@", Page().Split('\n')[^1]);
        s.h.Click(Undo);
        Assert.Equal(placed, Page());

        // A sticker in tow when Ctrl+Z comes goes back where it was, and nothing else is undone.
        s.input.Press(OnPage(-1, 1));
        s.input.Move(OnPage(0, 0));
        s.h.Step(3);
        s.input.Chord(KeyCode.LeftControl, KeyCode.Z);
        s.h.Step(3);
        s.input.Release(OnPage(0, 0));
        s.h.Step(2);
        Assert.Null(M.demoSticker);
        // Still equal to the placed page: had the chord also undone the last finished step, the
        // sticker would be gone.
        Assert.Equal(placed, Page());

        // A stroke being drawn ends and goes; the button still held draws nothing more.
        s.h.Click("CanvasPainting/Tools/ButtonBrush");
        s.input.Press(OnPage(-2, 0));
        s.input.Move(OnPage(-1, 0));
        s.h.Step(3);
        s.input.Chord(KeyCode.LeftControl, KeyCode.Z);
        // The pointer moves on with the button still down, so a stroke that hadn't been ended
        // would grow or begin again here.
        s.input.Move(OnPage(1, 0));
        s.h.Step(4);
        s.input.Release(OnPage(1, 0));
        s.h.Step(2);
        Assert.Empty(M.lines[4]);
        Assert.False(M.mouseDown);
        Assert.Equal(placed, Page());
    }
}

/// <summary>The history's bounds, with steps that only count.</summary>
public sealed class DrawingHistoryTests
{
    private sealed class Step(long bytes, List<string> log, string name) : DrawingHistory.IStep
    {
        public long Bytes => bytes;
        public void Undo() => log.Add("undo " + name);
        public void Redo() => log.Add("redo " + name);
    }

    /// <summary>
    /// 150 small steps hit the count limit and leave 100; 60 of 1,048,576 bytes hit the byte limit
    /// and leave 16; 50 of 300,000 make 15,000,000 bytes, under both limits, so all stay.
    /// </summary>
    [Theory]
    [InlineData(150, 1000, 100)]
    [InlineData(60, 1 << 20, 16)]
    [InlineData(50, 300_000, 50)]
    public void TheOldestStepsGoPastAHundredStepsOrSixteenMegabytes(int steps, long bytesEach, int kept)
    {
        var log = new List<string>();
        var history = new DrawingHistory();
        for (int i = 0; i < steps; i++) history.Add(new Step(bytesEach, log, i.ToString()));
        Assert.Equal(kept, history.Count);
        Assert.True(history.Bytes <= DrawingHistory.MaxBytes);
        while (history.Undo()) { }
        // Steps are numbered from 0 and the oldest go first, so the last one undone is the oldest
        // kept: 150 added and 100 kept ends on "undo 50".
        Assert.Equal("undo " + (steps - kept), log[^1]);
    }

    [Fact]
    public void AStepLargerThanTheBoundIsNotKeptAndUndoneStepsGoWithANewOne()
    {
        var log = new List<string>();
        var history = new DrawingHistory();
        history.Add(new Step(10, log, "a"));
        history.Add(new Step(DrawingHistory.MaxBytes + 1, log, "huge"));
        // The step that is too large isn't stored, and the earlier a is gone as well, so nothing
        // can be undone.
        Assert.False(history.CanUndo);
        history.Add(new Step(10, log, "b"));
        history.Add(new Step(10, log, "c"));
        Assert.True(history.Undo());
        Assert.True(history.CanRedo);
        history.Add(new Step(10, log, "d"));
        Assert.False(history.CanRedo);
        // Only b and d remain, 10 bytes each: the bytes of the undone c were given back when d
        // replaced it.
        Assert.Equal(20, history.Bytes);
        Assert.False(history.Redo());
    }
}
