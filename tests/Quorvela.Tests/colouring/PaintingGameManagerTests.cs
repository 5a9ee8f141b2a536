/*
 * Plays the colouring screen through a SceneHarness whose frames advance only when a test steps
 * them. The constructor writes the test page for each illustration, registers the pages and loads
 * the scene; tests then queue input on the Pointer hook, which applies one action per frame, and
 * look at the manager M. Closing a picture saves through a task, so Close waits for it before a
 * test reads the file. Restart builds the scene again on a restarted host, which shows what the
 * save kept.
 */
using System.Numerics;
using Quorvela.Engine;
using Quorvela.Testing;

namespace Quorvela.Tests.Colouring;

/// <summary>
/// The colouring screen headless, on a small page of our own for every illustration: a sky over the whole
/// page, a sun and a house in front of it, and line art. Presses go to window points.
/// </summary>
public sealed class PaintingGameManagerTests : IDisposable
{
    /// <summary>
    /// Later shapes lie in front, and the tests rely on the places: (500, 600) is in the house,
    /// (800, 200) is the centre of the sun, and (100, 100) meets only the sky.
    /// </summary>
    private const string Page = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 1000 1000">
          <g id="regions">
            <path id="sky" fill="#FFFFFF" d="M0 0H1000V1000H0Z"/>
            <path id="sun" fill="#FFFFFF" d="M700 200A100 100 0 1 0 900 200A100 100 0 1 0 700 200Z"/>
            <path id="house" fill="#FFFFFF" d="M300 400H700V800H300Z"/>
          </g>
          <g id="lines"><path d="M300 400H700V800H300Z" fill="none" stroke="#1d2b53" stroke-width="8"/></g>
        </svg>
        """;

    private readonly SceneHarness h = new();
    private readonly Pointer pointer = new();

    public PaintingGameManagerTests()
    {
        // Set before the scene is built; Restart repeats this pair of steps, so a change here
        // belongs there too.
        h.Platform.CaptureWrites = true;
        Start();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looked up at each use, so after Restart it gives the manager of the scene then running.
    /// Single throws unless there is exactly one.
    /// </summary>
    private PaintingGameManager M => h.Host.Objects.OfType<PaintingGameManager>().Single();

    /// <summary>Builds the colouring scene on the running host, with the test page for every illustration.</summary>
    private void Start()
    {
        // The files have to exist and be registered before the scene loads, and the pointer hook
        // has to be attached before the first frame. Restart comes through here as well, so the
        // same Pointer serves both runs.
        string art = Path.Combine(h.Root, "art");
        Directory.CreateDirectory(Path.Combine(art, "Illustrations"));
        foreach (var i in GameData.illustrations) File.WriteAllText(Path.Combine(art, "Illustrations", i.id + ".svg"), Page);
        new ColouringPages(art).Register(h.Host, GameData.illustrations.Select(i => i.id));
        h.Host.AddHook(pointer);
        h.Host.LoadFirstScene(ColouringScene.NAME);
        h.Step(2);
    }

    private void Restart()
    {
        h.Restart();
        h.Platform.CaptureWrites = true;
        Start();
    }

    /// <summary>The window point over a point of the page in its own 0..1000 units.</summary>
    private Vector2 At(float x, float y)
    {
        var cam = Camera.main!;
        // Scene units per page unit. The page's middle (500, 500) falls on PAGE_POSITION, and y
        // changes sign because it grows downwards on the page: (700, 200) lies 200 s to the right
        // and 300 s up.
        float s = ColouringPages.PAGE_SIZE / 1000f;
        var world = ColouringPages.PAGE_POSITION + new Vector3((x - 500) * s, (500 - y) * s, 0);
        var screen = cam.WorldToScreenPoint(world);
        // The camera measures y from the bottom of the screen and the pointer from the top of the
        // window.
        return new Vector2(screen.X, h.Host.ScreenHeight - screen.Y);
    }

    private void Open(int index)
    {
        // The later pages are further along the list: scroll to its end first.
        h.Get("Canvas/Pages").GetComponent<ScrollRect>()!.horizontalNormalizedPosition = index >= 8 ? 1 : 0;
        // One frame between scrolling and clicking, so the click is aimed at the list in its new
        // position.
        h.Step();
        // Button names carry two digits: index 3 is ButtonIllustration03.
        h.Click("Canvas/Pages/PagesContainer/ButtonIllustration" + index.ToString("00"));
        Assert.True(M.PaintCanvasActive);
    }

    private void Close()
    {
        h.Click("CanvasPainting/Corner/ButtonClosePicture");
        // The click only starts the closing; the picture is gone and the main canvas back some
        // frames later, and the save may end later still.
        Assert.True(h.StepUntil(() => !M.PaintCanvasActive && M.mainCanvas.activeSelf, 20));
        WaitForSave();
    }

    /// <summary>
    /// Wait gives false when the time is up, so a save that hangs fails the test instead of
    /// blocking it.
    /// </summary>
    private void WaitForSave() => Assert.True(M.PendingSave.Wait(TimeSpan.FromSeconds(20)));

    /// <summary>
    /// Press and release are taken from the queue in separate frames, so a brush tap holds the
    /// pointer for one frame and leaves a line with a point.
    /// </summary>
    private void Tap(Vector2 at)
    {
        pointer.Press(at);
        h.Step();
        pointer.Release(at);
        h.Step();
    }

    /// <summary>
    /// The hex digits are part of the swatch object's name: lower case, without the number sign.
    /// </summary>
    private void Colour(string hex) => h.Click(h.Get("CanvasPainting/BasicColorControls/Scroller/List/Swatch" + hex + "/Colour"));

    /// <summary>
    /// Regions are found by their id in the page's drawing, under the object of the open picture.
    /// </summary>
    private Color RegionColour(string region) => M.temp!.transform.Find(region)!.gameObject.GetComponent<RegionRenderer>()!.material.color;

    [Fact]
    public void APressOnABlockerStartsNoLineAndItsReleaseIsSkipped()
    {
        Open(0);
        var bar = UIPass.WindowRect(h.Get("CanvasPainting/BasicColorControls").rectTransform!).center;
        // Still on the colour bar, 300 points to the right of its centre.
        pointer.Press(bar with { X = bar.X + 300 });
        h.Step();
        Assert.Empty(M.lines[0]);
        Assert.False(M.mouseDown);
        pointer.Release(bar);
        h.Step();
        // The release is checked apart from the press, because it must not start or finish a line
        // either.
        Assert.Empty(M.lines[0]);
    }

    [Fact]
    public void ABrushLineGrowsOnePointPerHeldFrameAtAWidthFixedWhenItStarts()
    {
        Open(0);
        // A press and release in one frame leaves a line without points.
        pointer.PressAndRelease(At(500, 500));
        h.Step();
        Assert.Single(M.lines[0]);
        Assert.Equal(0, M.lines[0][0].GetComponent<LineRenderer>()!.positionCount);

        // The press stays held until a release is applied, so the four frames here add points 0 to
        // 3, and the two after the move add points 4 and 5. The release frame adds none, which
        // makes six.
        pointer.Press(At(100, 100));
        h.Step(4);
        // Changed in mid-line on purpose: the line being drawn keeps its regular width, and only
        // the tap further down gets the thick one.
        M.ChangePaintThickness(3);
        pointer.Move(At(200, 100));
        h.Step(2);
        pointer.Release(At(200, 100));
        h.Step();
        var line = M.lines[0][1].GetComponent<LineRenderer>()!;
        Assert.Equal(6, line.positionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(3));
        Assert.Equal(PaintingGameManager.THICKNESS_REGULAR, line.startWidth);
        Assert.NotEqual(line.GetPosition(0).X, line.GetPosition(5).X);

        Tap(At(300, 300));
        Assert.Equal(PaintingGameManager.THICKNESS_THICK, M.lines[0][2].GetComponent<LineRenderer>()!.startWidth);
    }

    [Fact]
    public void LinesLieNewestNearestAcrossPagesAndVisits()
    {
        Open(0);
        Tap(At(100, 100));
        Tap(At(120, 100));
        Close();
        Open(1);
        Tap(At(100, 100));
        Close();
        Restart();

        // Depth of a line's first point; more negative is nearer. Restored lines are numbered
        // through all pages in steps of 0.0001, so page 1's first line comes third, after the two
        // of page 0.
        float Z(int page, int k) => M.lines[page][k].GetComponent<LineRenderer>()!.GetPosition(0).Z;
        Assert.Equal(-0.0001f, Z(0, 0), 6);
        Assert.Equal(-0.0002f, Z(0, 1), 6);
        Assert.Equal(-0.0003f, Z(1, 0), 6);
        Open(0);
        Tap(At(100, 100));
        // New lines step by 0.001 from the nearest one so far: -0.0003 becomes -0.0013, and the
        // next -0.0023.
        Assert.Equal(-0.0013f, Z(0, 2), 6);
        Tap(At(100, 100));
        Assert.Equal(-0.0023f, Z(0, 3), 6);
    }

    [Fact]
    public void ANeverColouredPageKeepsItsOwnColoursAndGetsAnEntryPerRegionAtItsFirstClose()
    {
        Open(2);
        Assert.Equal(Color.white, RegionColour("house"));
        Close();
        // The entries come from the page's regions, in drawing order, although nothing was
        // painted.
        Assert.Equal(["sky", "sun", "house"], M.paintingData[2].Keys);
        var stored = SaveData.Load<PaintingData>(PaintingGameManager.SAVE_FILE)!;
        Assert.Equal(3, stored.paintingData[2].Count);
        Assert.Equal(GameData.illustrations.Count, stored.lines.Length);
    }

    [Fact]
    public void AStoredMapWithoutARegionKeepsItsColourAndAShortFileGivesEmptyPages()
    {
        // Written by an older app: four pages, and page 1's map knows only the sky.
        var old = new PaintingData(4);
        old.paintingData[1]["sky"] = new PaintingData.RavletColor(1, 0, 0);
        SaveData.Save(PaintingGameManager.SAVE_FILE, old);
        Restart();

        // The four stored pages are widened to one per illustration, and index 10, which the file
        // never had, holds an empty list.
        Assert.Equal(GameData.illustrations.Count, M.sd.paintingData.Length);
        Assert.Empty(M.sd.lines[10]);
        Open(1);
        Assert.Equal(new Color(1, 0, 0), RegionColour("sky"));
        Assert.Equal(Color.white, RegionColour("house"));
        Close();
        // Closing adds the two regions the old map lacked.
        Assert.Equal(3, SaveData.Load<PaintingData>(PaintingGameManager.SAVE_FILE)!.paintingData[1].Count);
    }

    [Fact]
    public void EraseThenQuitKeepsTheDrawingAndEraseThenCloseStoresAWhitePage()
    {
        Open(0);
        h.Click("CanvasPainting/Tools/ButtonBucket");
        Colour("ff4d4d");
        // Fills the house; the brush tap that follows leaves one line, so the erase has both kinds
        // of content to remove.
        Tap(At(500, 600));
        h.Click("CanvasPainting/Tools/ButtonBrush");
        Tap(At(100, 100));
        Close();

        Open(0);
        h.Click("CanvasPainting/Corner/ButtonErase");
        Assert.True(M.hasPopup);
        h.Click("CanvasPainting/TrashPopUp/Panel/ButtonYes");
        Assert.False(M.hasPopup);
        Assert.Equal(Color.white, RegionColour("house"));
        // The colours turn white at once, while the lines are looked at one frame later.
        h.Step();
        Assert.Empty(M.lines[0]);
        // Restarting without a close drops the erase, since only closing writes the page to the
        // file.
        Restart();
        Assert.Single(M.lines[0]);
        Assert.Equal(1f, M.paintingData[0]["house"].r);
        // 4d in hex is 77, and 77 / 255 is 0.302.
        Assert.Equal(0.302f, M.paintingData[0]["house"].g, 2);

        Open(0);
        h.Click("CanvasPainting/Corner/ButtonErase");
        h.Click("CanvasPainting/TrashPopUp/Panel/ButtonYes");
        Close();
        var stored = SaveData.Load<PaintingData>(PaintingGameManager.SAVE_FILE)!;
        Assert.Empty(stored.lines[0]);
        // An erased page is stored with white for its regions, not with an empty map.
        Assert.All(stored.paintingData[0].Values, c => Assert.Equal((1f, 1f, 1f), (c.red, c.green, c.blue)));
    }

    [Fact]
    public void TheColourChosenInTheFillToolFillsNextAndOpeningKeepsColourAndWidthButTakesTheBrush()
    {
        Open(3);
        h.Click("CanvasPainting/Tools/ButtonBucket");
        Colour("3cb44b");
        Assert.Equal(PaintingGameManager.PaintStyle.bucket, M.paintStyle);
        Assert.Equal(Color.FromHex("#3cb44b"), M.paintColor);
        Tap(At(500, 600));
        Assert.Equal(Color.FromHex("#3cb44b"), RegionColour("house"));
        // No new colour is picked before this tap, so the bucket must keep its colour from one
        // fill to the next.
        Tap(At(800, 200));
        Assert.Equal(Color.FromHex("#3cb44b"), RegionColour("sun"));
        // The sky reaches under both shapes, so this shows that a tap fills only the front region.
        Assert.Equal(Color.white, RegionColour("sky"));
        M.ChangePaintThickness(1);
        Close();
        Open(4);
        Assert.Equal(PaintingGameManager.PaintStyle.brush, M.paintStyle);
        // The button of the tool in use cannot be pressed, which marks the brush as chosen.
        Assert.False(M.imageButtonBrush.interactable);
        Assert.Equal(Color.FromHex("#3cb44b"), M.paintColor);
        Assert.Equal(PaintingGameManager.THICKNESS_THIN, M.paintBrushThickness);
    }

    [Theory]
    [InlineData(1, 0.1f, "fino")]
    [InlineData(3, 0.4f, "grosso")]
    [InlineData(2, 0.2f, "regular")]
    [InlineData(0, 0.2f, "regular")]
    [InlineData(7, 0.2f, "regular")]
    public void ThicknessChoices(int argument, float width, string selected)
    {
        // Toggled first, so the pick has a panel to close. The arguments 0 and 7 name no width and
        // fall back to regular.
        M.ToggleThicknessButton();
        M.ChangePaintThickness(argument);
        // The panel closes on a pick, and the tool shows the width.
        Assert.False(M.thicknessButton.activeSelf);
        // The looks are ordered thin, regular, thick.
        Assert.Same(M.thicknessLooks[selected switch { "fino" => 0, "grosso" => 2, _ => 1 }], M.thicknessTool!.sprite);
        Assert.Equal(width, M.paintBrushThickness);
        Assert.Equal(selected == "fino", M.fino.sprite == M.thicknessSelected);
        Assert.Equal(selected == "regular", M.regular.sprite == M.thicknessSelected);
        Assert.Equal(selected == "grosso", M.grosso.sprite == M.thicknessSelected);
    }

    [Theory]
    [InlineData(0.95f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.05f, false)]
    [InlineData(0.8f, false)]
    public void APaletteArrowMovesTheListByWhatItShowsAndASecondClickWhileItMovesIsIgnored(float from, bool right)
    {
        Open(0);
        var list = M.colorScroller;
        // One viewport width as a share of the distance the list can scroll. With a content three
        // times as wide as the viewport it is 1 / 2, so an arrow would go from 0.2 to 0.7; 0.95
        // and 0.05 run into the ends.
        float page = list.viewport!.rect.width / (list.content!.rect.width - list.viewport.rect.width);
        list.horizontalNormalizedPosition = from;
        M.ScrollColors(right);
        h.Step(2);
        // Comes two frames into the movement. If it counted, the list would end a second page
        // further on, or at the end.
        M.ScrollColors(right);
        h.StepSeconds(PaintingGameManager.SCROLL_TIME + 0.1);
        Assert.Equal(Math.Clamp(right ? from + page : from - page, 0, 1), list.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void TheArrowsDimAtEachEndAndAFewTapsReachTheLastColour()
    {
        Open(0);
        var left = h.Get("CanvasPainting/BasicColorControls/ButtonLeft").GetComponent<Button>()!;
        var right = h.Get("CanvasPainting/BasicColorControls/ButtonRight").GetComponent<Button>()!;
        h.Step();
        Assert.False(left.interactable);
        Assert.True(right.interactable);
        int taps = 0;
        // The limit of 10 ends the loop if the arrow never dims. Each round waits out the scroll,
        // because a click during it is ignored.
        while (right.interactable && taps < 10)
        {
            h.Click(right.gameObject);
            h.StepSeconds(PaintingGameManager.SCROLL_TIME + 0.1);
            taps++;
        }
        Assert.InRange(taps, 1, 3);
        Assert.Equal(1, M.colorScroller.horizontalNormalizedPosition, 3);
        Assert.True(left.interactable);
    }

    [Fact]
    public void TheBackKeyClosesThePictureLikeItsButtonWithTheThumbnailOnItsButton()
    {
        Open(12);
        Tap(At(500, 500));
        pointer.Key(KeyCode.Escape);
        // Two frames, one for the key going down and one for it coming up.
        h.Step(2);
        Assert.True(h.StepUntil(() => !M.PaintCanvasActive, 20));
        WaitForSave();
        Assert.True(SaveData.Exists("painting12.jpg"));
        var thumbnail = h.Get("Canvas/Pages/PagesContainer/ButtonIllustration12/Mask/Thumbnail").GetComponent<Image>()!;
        Assert.NotNull(thumbnail.sprite!.texture);
        Assert.Single(SaveData.Load<PaintingData>(PaintingGameManager.SAVE_FILE)!.lines[12]);
    }

    [Fact]
    public void AnUndecodableThumbnailIsLoggedAndTheButtonKeepsItsPage()
    {
        // Four bytes that do not decode as a picture, put where page 3's thumbnail is looked for.
        SaveData.Save("painting3.jpg", null, [1, 2, 3, 4]);
        // Cleared before the restart, so the count covers only what the new run logs.
        h.ClearLog();
        Restart();
        Assert.Equal(1, h.LogCount(m => m == "CANT BE LOADED"));
        Assert.Null(M.thumbnails[3].sprite!.texture);
    }

    /// <summary>The pointer at window points, pressed, moved and released frame by frame.</summary>
    private sealed class Pointer : IFrameHook
    {
        /// <summary>
        /// Actions wait here in order and leave one per frame, so two queued actions need two steps
        /// before both have happened.
        /// </summary>
        private readonly Queue<Action<InputState>> pending = new();

        public void Press(Vector2 at) => pending.Enqueue(i => i.PressPointer(at));
        public void Move(Vector2 at) => pending.Enqueue(i => i.pointerPosition = at);
        public void Release(Vector2 at) => pending.Enqueue(i => i.ReleasePointer(at));

        public void Key(KeyCode key)
        {
            pending.Enqueue(i => i.PressKey(key));
            pending.Enqueue(i => i.ReleaseKey(key));
        }

        /// <summary>
        /// Both calls sit in one queued action, so the frame sees a press and a release together,
        /// unlike Tap.
        /// </summary>
        public void PressAndRelease(Vector2 at) => pending.Enqueue(i =>
        {
            i.PressPointer(at);
            i.ReleasePointer(at);
        });

        public void BeforeFrame(GameHost host, InputState input)
        {
            // Runs ahead of the frame, which therefore sees the new input. With nothing queued the
            // input stays as it was, so a pressed pointer remains held.
            if (pending.TryDequeue(out var a)) a(input);
        }

        public void AfterFrame(GameHost host) { }
    }
}
