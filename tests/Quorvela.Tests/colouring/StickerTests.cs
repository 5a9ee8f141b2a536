using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.Colouring;

/// <summary>Stickers on the app's own pages: taking them from the palette, placing, moving, throwing away, keeping.</summary>
public sealed class StickerTests : IDisposable
{
    private readonly ColouringScreen s = new();

    public StickerTests()
    {
        s.Open(0);
        s.h.Click("CanvasPainting/Tools/ButtonSticker");
    }

    public void Dispose() => s.Dispose();

    private PaintingGameManager M => s.M;

    /// <summary>A point of the page, in world units from the page's centre.</summary>
    private Vector2 OnPage(float x, float y) => s.Window(new Vector2(ColouringPages.PAGE_POSITION.X + x, ColouringPages.PAGE_POSITION.Y + y));

    private IEnumerable<GameObject> Live(string tag) => s.h.Host.Objects.roots.Where(g => !g.IsDestroyed && g.tag == tag);

    private GameObject Place(int sticker, float x, float y)
    {
        // The palette shows about half its stickers at once: the later ones are at its far end.
        M.stickerScroller.horizontalNormalizedPosition = sticker <= 7 ? 0 : sticker <= 12 ? 0.5f : 1;
        s.h.Step();
        s.Drag(s.Centre(s.PaletteSticker(sticker)), OnPage(x, y));
        return M.tempStickers.Last();
    }

    [Fact]
    public void TheStickerToolShowsItsPaletteWithEveryStickerOnAButtonThatOffersIt()
    {
        Assert.Equal(PaintingGameManager.PaintStyle.sticker, M.paintStyle);
        Assert.True(M.stickerControls.activeSelf);
        Assert.False(M.colorControls.activeSelf);
        Assert.False(M.imageButtonSticker.interactable);
        Assert.True(M.stickerTemplates.Count >= 16);
        for (int i = 0; i < M.stickerTemplates.Count; i++)
            Assert.Equal(i, s.h.Get(s.PaletteSticker(i)).GetComponent<StickerSelecter>()!.index);
    }

    [Fact]
    public void AStickerLetGoOnThePageStaysWhereItWasLetGoHalfAUnitInFrontOfTheCamera()
    {
        var placed = Place(5, 1.2f, -0.8f);
        Assert.Single(M.tempStickers);
        Assert.Equal(PaintingGameManager.STICKER_TAG, placed.tag);
        Assert.Equal(5, placed.GetComponent<Sticker>()!.index);
        var p = placed.transform.position;
        Assert.Equal(1.2f, p.X, 2);
        Assert.Equal(ColouringPages.PAGE_POSITION.Y - 0.8f, p.Y, 2);
        Assert.Equal(s.Cam.transform.position.Z + PaintingGameManager.STICKER_DEPTH, p.Z, 4);
        Assert.Null(M.demoSticker);
        Assert.Empty(Live(PaintingGameManager.DEMO_STICKER_TAG));
    }

    [Fact]
    public void AStickerLetGoOverThePaletteAPanelOrBesideThePageIsGoneAndTheTrashNeverShows()
    {
        var tools = s.Centre("CanvasPainting/Tools");
        var beside = s.Window(new Vector2(-ColouringPages.PAGE_SIZE / 2 - 1.2f, 0));
        foreach (var where in new[] { s.Centre(s.PaletteSticker(7)), tools, beside })
        {
            s.input.Press(s.Centre(s.PaletteSticker(2)));
            s.h.Step();
            Assert.NotNull(M.demoSticker);
            s.input.Move(where);
            s.h.Step(2);
            Assert.False(M.trash.gameObject.activeSelf);
            s.input.Release(where);
            s.h.Step(2);
            Assert.Empty(M.tempStickers);
            Assert.Null(M.demoSticker);
            Assert.Empty(Live(PaintingGameManager.STICKER_TAG).Concat(Live(PaintingGameManager.DEMO_STICKER_TAG)));
        }
    }

    [Fact]
    public void AfterStickersTheBrushAndFillShowTheColoursAndAStickerDragEndsInAnyTool()
    {
        Place(2, 0, 0);
        foreach (var tool in new[] { "ButtonBucket", "ButtonBrush" })
        {
            s.h.Click("CanvasPainting/Tools/ButtonSticker");
            s.h.Click("CanvasPainting/Tools/" + tool);
            Assert.True(M.colorControls.activeSelf, tool);
            Assert.False(M.stickerControls.activeSelf, tool);
        }
        s.Drag(OnPage(-2, -2), OnPage(-1, -2));
        var line = Assert.Single(M.lines[0]).GetComponent<LineRenderer>()!;
        int points = line.positionCount;
        Assert.True(points > 5);

        // The move tool keeps the sticker palette: a sticker taken there is placed, and no line grows meanwhile.
        s.h.Click("CanvasPainting/Tools/ButtonSticker");
        s.h.Click("CanvasPainting/Tools/ButtonMove");
        Assert.True(M.stickerControls.activeSelf);
        Place(4, 1, 1);
        Place(6, -1, 1);
        Assert.Equal(points, line.positionCount);
        Assert.Null(M.demoSticker);
        Assert.Equal(3, Live(PaintingGameManager.STICKER_TAG).Count());
        Assert.Empty(Live(PaintingGameManager.DEMO_STICKER_TAG));
    }

    [Fact]
    public void APaletteButtonPressedWhileADraggedStickerExistsDoesNothing()
    {
        s.input.Press(s.Centre(s.PaletteSticker(1)));
        s.h.Step();
        var dragged = M.demoSticker!;
        M.SelectSticker(4);
        s.h.Step();
        Assert.Same(dragged, M.demoSticker);
        Assert.Equal(1, dragged.GetComponent<Sticker>()!.index);
        Assert.Single(Live(PaintingGameManager.DEMO_STICKER_TAG));
    }

    [Fact]
    public void APickedUpStickerShowsTheTrashMovesWhereItIsLetGoOrIsThrownAwayThere()
    {
        var first = Place(0, -1, 1);
        s.input.Press(OnPage(-1, 1));
        s.h.Step();
        Assert.True(M.trash.gameObject.activeSelf);
        Assert.Same(first, M.tempSticker);
        s.input.Move(OnPage(1.5f, -1));
        s.input.Release(OnPage(1.5f, -1));
        s.h.Step(3);
        Assert.False(M.trash.gameObject.activeSelf);
        Assert.True(first.IsDestroyed);
        var moved = Assert.Single(Live(PaintingGameManager.STICKER_TAG));
        Assert.Equal(1.5f, moved.transform.position.X, 2);
        Assert.Equal(0, moved.GetComponent<Sticker>()!.index);

        s.Drag(OnPage(1.5f, -1), s.Centre("CanvasPainting/Trashcan"));
        Assert.Empty(Live(PaintingGameManager.STICKER_TAG).Concat(Live(PaintingGameManager.DEMO_STICKER_TAG)));
        Assert.False(M.trash.gameObject.activeSelf);
        Assert.False(M.trash.GetComponent<Trashcan>()!.deletable);
    }

    [Theory]
    [InlineData(0.3, true)]
    [InlineData(0.7, false)]
    public void LeavingTheTrashAndLettingGoWithinHalfASecondStillThrowsTheStickerAway(double afterLeaving, bool thrownAway)
    {
        Place(3, 0, 0);
        s.input.Press(OnPage(0, 0));
        s.h.Step();
        s.input.Move(s.Centre("CanvasPainting/Trashcan"));
        s.h.Step(2);
        Assert.True(M.trash.GetComponent<Trashcan>()!.deletable);
        s.input.Move(OnPage(0.5f, 0.5f));
        s.h.Step();
        s.h.StepSeconds(afterLeaving);
        s.input.Release(OnPage(0.5f, 0.5f));
        s.h.Step(2);
        Assert.Equal(thrownAway ? 0 : 1, Live(PaintingGameManager.STICKER_TAG).Count());
        Assert.Null(M.demoSticker);
        Assert.False(M.trash.gameObject.activeSelf);
    }

    [Fact]
    public void TheHundredAndFirstStickerTakesThePlaceOfTheOldest()
    {
        var oldest = Place(0, -2, 2);
        for (int i = 1; i < PaintingGameManager.MAX_STICKERS; i++) Place(i % 10, -2 + i % 10 * 0.4f, 1.5f - i / 10 * 0.3f);
        Assert.Equal(100, M.tempStickers.Count);
        Place(9, 2, -2);
        Assert.Equal(100, M.tempStickers.Count);
        s.h.Step();
        Assert.True(oldest.IsDestroyed);
        Assert.Equal(100, Live(PaintingGameManager.STICKER_TAG).Count());
    }

    [Fact]
    public void MovingOneStickerManyTimesNeverTakesAnotherStickerOffThePicture()
    {
        var keep = Place(11, 2, 2);
        Place(4, -2, -2);
        var at = new Vector2(-2, -2);
        for (int i = 0; i < 120; i++)
        {
            var next = new Vector2(-2 + i % 5 * 0.5f, -2 + i % 3 * 0.5f);
            s.Drag(OnPage(at.X, at.Y), OnPage(next.X, next.Y), steps: 2);
            at = next;
        }
        Assert.False(keep.IsDestroyed);
        Assert.Equal(2, Live(PaintingGameManager.STICKER_TAG).Count());
        Assert.Equal(2, M.tempStickers.Count);
    }

    [Fact]
    public void PlacedStickersKeepTheirPlaceDepthAndOrderThroughCloseSaveRestartAndReopen()
    {
        Place(6, -1.5f, 0.5f);
        Place(13, 1, 1.5f);
        var wanted = M.tempStickers.Select(g => (g.GetComponent<Sticker>()!.index, g.transform.position)).ToArray();
        s.Close();
        Assert.Empty(M.tempStickers);
        Assert.All(M.stickers[0], g => Assert.False(g.activeSelf));
        s.Restart();
        s.Open(0);
        Assert.Equal(wanted, M.tempStickers.Select(g => (g.GetComponent<Sticker>()!.index, g.transform.position)).ToArray());
        Assert.All(M.tempStickers, g => Assert.Equal(PaintingGameManager.STICKER_TAG, g.tag));

        // A sticker restored from the file is picked up by its tag like any other.
        s.h.Click("CanvasPainting/Tools/ButtonSticker");
        s.Drag(OnPage(1, 1.5f), s.Centre("CanvasPainting/Trashcan"));
        Assert.Single(Live(PaintingGameManager.STICKER_TAG));
    }

    [Fact]
    public void ClosingThePictureWhileAStickerIsInTowDropsItAndLeavesThePaletteWorking()
    {
        s.input.Press(s.Centre(s.PaletteSticker(8)));
        s.h.Step(2);
        M.StartPictureClose();
        Assert.True(s.h.StepUntil(() => M.mainCanvas.activeSelf, 20));
        s.input.Release(s.Centre("Canvas/Title"));
        s.h.Step(2);
        Assert.Null(M.demoSticker);
        Assert.Empty(Live(PaintingGameManager.DEMO_STICKER_TAG));

        s.Open(1);
        s.h.Click("CanvasPainting/Tools/ButtonSticker");
        Place(8, 0, 0);
        Assert.Single(M.tempStickers);
    }
}
