/*
 * Exercises the main menu through clicks on named objects: the drawer with its collection tabs,
 * the row of song or mini game cards, and the mute, difficulty and settings controls. The harness
 * h comes from the base class, and the tests begin with the menu already showing. Most follow one
 * pattern: open the drawer, tap a tab, wait for the animation, then compare the rebuilt row with
 * GameData. The click sound counter serves as a second witness, telling a tap that was handled
 * from one that was ignored. Tabs stand in reverse order of their collection numbers, which
 * matters whenever a path such as Collection#1 is used.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.Menu;

public sealed class MainMenuTests : OverTheMenu
{
    private const string Row = "CanvasMain/Menu/MenuScroll/MenuContainer";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    /// <summary>
    /// Read through the static instance at each use, because reloading the menu scene replaces the
    /// controller.
    /// </summary>
    private static MainController C => MainController.Instance!;

    /// <summary>
    /// A running total, so tests note it beforehand and compare the difference.
    /// </summary>
    private int Clicks => h.Audio.Count("buttonClick1");

    /// <summary>
    /// The row also holds spacers and the mini games button; these have no Collection component,
    /// and OfType drops the nulls they yield. Index 0 is therefore the first tab, which matches
    /// Collection#0 in a path.
    /// </summary>
    private List<Collection> Tabs() => C.menuContainer.Children.Select(t => t.gameObject.GetComponent<Collection>()).OfType<Collection>().ToList();

    /// <summary>
    /// Returns an empty list when the row shows the other kind of card, which lets a test ask which
    /// kind is on display.
    /// </summary>
    private List<T> CardsOf<T>() where T : class => C.musicsContainer.Children.Select(t => t.gameObject.GetComponent<T>()).OfType<T>().ToList();

    /// <summary>
    /// Expects a closed drawer, because the same button also closes an open one. The wait lets the
    /// tabs come to rest, as they do not answer while the drawer is moving.
    /// </summary>
    private void OpenDrawer()
    {
        h.Click("CanvasMain/Menu/ButtonMenu");
        h.StepSeconds(MainController.TIME_MENU_ANIMATION + 0.1);
    }

    /// <summary>
    /// Fixes the starting point: the collection with the highest number is shown and its tab stands
    /// first.
    /// </summary>
    [Fact]
    public void FirstDisplayShowsTheLastCollectionWithItsTabOnAndTheDrawerClosed()
    {
        var names = C.menuContainer.Children.Select(t => t.name).ToList();
        Assert.Equal(["First", "ButtonMiniGamesHolder", "Collection", "Collection", "Collection", "Collection", "Collection", "Last"], names);
        Assert.Equal([4, 3, 2, 1, 0], Tabs().Select(t => t.collection!.idNumber));
        Assert.Equal([true, false, false, false, false], Tabs().Select(t => t.GetComponent<Toggle>()!.isOn));
        Assert.Same(GameData.collections[4], C.currentCollection);
        Assert.Equal(GameData.collections[4].musics, CardsOf<Music>().Select(m => m.music));
        Assert.False(C.isMenuOpen);
        Assert.Equal(MainController.MENU_POS_DOWN, C.menu.localPosition.Y, 3);
        Assert.Equal(MainController.BUTTON_GAMETYPE_POS_RIGHT, C.buttonGameType.localPosition.X, 3);
        Assert.True(C.buttonMuteOn.activeSelf);
        Assert.False(C.buttonMuteOff.activeSelf);
        Assert.Equal(GameData.collections[4].title, C.textTitle.text);
        // The first tab is switched on by the start itself, which must not be heard as if somebody
        // had tapped it.
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void ATapOnTheDimmedMenuClosesTheDrawerWithOneClick()
    {
        OpenDrawer();
        int clicks = Clicks;
        h.Click("CanvasMain/BackgroundMenu");
        h.StepSeconds(MainController.TIME_MENU_ANIMATION + 0.1);
        Assert.False(C.isMenuOpen);
        Assert.Equal(MainController.MENU_POS_DOWN, C.menu.localPosition.Y, 2);
        // With the drawer closed the dimmed background must stop catching taps, or the cards below
        // it could not be reached.
        Assert.False(C.backgroundMenu.raycastTarget);
        Assert.Equal(clicks + 1, Clicks);
    }

    [Fact]
    public void TappingTheShownCollectionsTabOnlyClosesTheDrawer()
    {
        OpenDrawer();
        Assert.True(C.isMenuOpen);
        var before = CardsOf<Music>();
        int clicks = Clicks;
        h.Click(Row + "/Collection#0");
        h.StepSeconds(0.6);
        // Compares the card components, not just their songs, so a rebuild of the same row would
        // be noticed too.
        Assert.Equal(before, CardsOf<Music>());
        Assert.Equal(clicks, Clicks);
        Assert.True(Tabs()[0].GetComponent<Toggle>()!.isOn);
        Assert.False(C.isMenuOpen);
        Assert.Equal(MainController.MENU_POS_DOWN, C.menu.localPosition.Y, 2);
    }

    /// <summary>
    /// Goes from a collection to the mini games, taps the mini games again, and returns. The
    /// difficulty switch is shown with songs only, so its parent object has to disappear and come
    /// back.
    /// </summary>
    [Fact]
    public void MiniGamesAndBackToACollection()
    {
        OpenDrawer();
        h.Click(Row + "/ButtonMiniGamesHolder/ButtonMiniGames");
        h.StepSeconds(0.6);
        Assert.Null(C.currentCollection);
        // The mini games belong to no collection, so no tab may stay lit.
        Assert.All(Tabs(), t => Assert.False(t.GetComponent<Toggle>()!.isOn));
        Assert.False(C.buttonGameType.parent!.gameObject.activeSelf);
        Assert.Equal(GameData.miniGames, CardsOf<MiniGame>().Select(m => m.miniGame));
        Assert.Empty(CardsOf<Music>());
        Assert.False(C.isMenuOpen);

        // Again while the mini games show: the click sound, no rebuild, the drawer closes.
        OpenDrawer();
        var games = CardsOf<MiniGame>();
        int clicks = Clicks;
        h.Click(Row + "/ButtonMiniGamesHolder/ButtonMiniGames");
        h.StepSeconds(0.6);
        Assert.Equal(clicks + 1, Clicks);
        Assert.Equal(games, CardsOf<MiniGame>());
        Assert.False(C.isMenuOpen);

        OpenDrawer();
        h.Click(Row + "/Collection#2");
        h.StepSeconds(0.6);
        Assert.Same(GameData.collections[2], C.currentCollection);
        Assert.True(C.buttonGameType.parent!.gameObject.activeSelf);
        Assert.Equal(GameData.collections[2].musics, CardsOf<Music>().Select(m => m.music));
        Assert.Equal(new System.Numerics.Vector2(0, 1), C.musicsContainer.pivot);
    }

    /// <summary>
    /// Every card of every collection shows a cover drawn for its own song: the cover list names, beside each
    /// picture, the title it was drawn for, so a cover picked by position instead of by song shows up here; and no
    /// two songs share a picture.
    /// </summary>
    [Fact]
    public void EverySongCardShowsACoverDrawnForItsOwnTitle()
    {
        string art = h.Host.Resources.ArtRoot;
        // Maps each picture's name to the title recorded for it. The list is the independent side
        // of the comparison; the cards supply the other.
        using var list = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(art, "covers.json")));
        var drawnFor = list.RootElement.EnumerateObject().ToDictionary(e => e.Name, e => e.Value.GetProperty("title").GetString());
        var firstShownBy = new Dictionary<string, string>();
        var shown = new List<string>();
        foreach (var collection in GameData.collections)
        {
            OpenDrawer();
            // Turns a collection's number into its place in the reversed row: with five
            // collections, number 1 gives 5 - 1 - 1 = 3, and Collection#3 is the fourth tab.
            h.Click(Row + "/Collection#" + (GameData.collections.Count - 1 - collection.idNumber));
            h.StepSeconds(0.6);
            Assert.Same(collection, C.currentCollection);
            foreach (var card in CardsOf<Music>())
            {
                Sprite cover = Assert.IsType<Sprite>(card.imageCover.sprite);
                Assert.True(drawnFor.TryGetValue(cover.name, out string? title), $"\"{card.textTitle.text}\" shows {cover.name}, which the cover list does not name");
                Assert.Equal(card.textTitle.text, title);
                // Runs of white space are reduced to one blank, so two picture files that differ
                // only in their line breaks or indentation count as the same picture.
                string picture = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(cover.FilePath!), @"\s+", " ");
                Assert.False(firstShownBy.TryGetValue(picture, out string? other), $"\"{card.textTitle.text}\" shows the same picture as \"{other}\"");
                firstShownBy[picture] = card.textTitle.text;
                shown.Add(cover.name);
            }
        }
        Assert.Equal(GameData.collections.Sum(c => c.musics.Count), shown.Distinct().Count());
        // Comparing the sorted names in full also catches the opposite case, a picture in the list
        // that no card shows.
        Assert.Equal(drawnFor.Keys.Order(), shown.Order());
    }

    /// <summary>
    /// Taps the handle again while the drawer is still on its way up. The check on the midway
    /// position makes sure that the second tap really comes during the movement.
    /// </summary>
    [Fact]
    public void ASecondQuickMenuTapSendsTheDrawerBack()
    {
        h.Click("CanvasMain/Menu/ButtonMenu");
        h.StepSeconds(0.1);
        float midway = C.menu.localPosition.Y;
        Assert.InRange(midway, MainController.MENU_POS_DOWN + 1, MainController.MENU_POS_UP);
        h.Click("CanvasMain/Menu/ButtonMenu");
        h.StepSeconds(0.7);
        Assert.False(C.isMenuOpen);
        Assert.Equal(MainController.MENU_POS_DOWN, C.menu.localPosition.Y, 2);
        Assert.False(C.backgroundMenu.raycastTarget);
    }

    /// <summary>
    /// The handle rides up with the drawer, so the second tap of a double tap lands where the tabs slide in:
    /// it must close the drawer again and choose nothing. The handle's arrow shows the way the drawer will go.
    /// </summary>
    [Fact]
    public void ADoubleTapOnTheHandleOpensAndClosesTheDrawerAndChoosesNoTab()
    {
        var handle = h.Get("CanvasMain/Menu/ButtonMenu");
        // Taken once while the drawer is closed, so both taps land on the same spot of the window
        // although the handle moves away from it.
        var finger = UIPass.WindowRect(handle.rectTransform!).center;
        var cards = CardsOf<Music>();
        int clicks = Clicks;

        h.ClickAt(finger);
        Assert.Equal("Menu/DrawerHandleOpen", C.imageMenuButton.sprite!.name);
        h.StepSeconds(0.2);
        // Confirms the situation under test: by now the handle has left the finger's position, so
        // the second tap cannot succeed merely by hitting the handle again.
        Assert.NotSame(handle, h.Host.UI.Raycast(finger));
        h.ClickAt(finger);
        Assert.Equal("Menu/DrawerHandle", C.imageMenuButton.sprite!.name);
        h.StepSeconds(0.7);

        Assert.False(C.isMenuOpen);
        Assert.Equal(MainController.MENU_POS_DOWN, C.menu.localPosition.Y, 2);
        Assert.Same(GameData.collections[4], C.currentCollection);
        Assert.Equal(cards, CardsOf<Music>());
        // Two clicks, one for opening and one for closing; a chosen tab would also show in the
        // collection and the cards checked above.
        Assert.Equal(clicks + 2, Clicks);

        // At rest the tabs answer again.
        OpenDrawer();
        h.Click(Row + "/Collection#1");
        h.StepSeconds(0.6);
        Assert.Same(GameData.collections[3], C.currentCollection);
    }

    /// <summary>
    /// A card at rest has one face at 0 degrees and the other edge-on at 90. Both angles are
    /// tested, so a card in the middle of turning satisfies neither this check nor ShowsFront.
    /// </summary>
    private static bool ShowsBack(TwoFacedCard card) =>
        Math.Abs(card.normal.localEulerAngles.Y - 90) < 0.01 && Math.Abs(card.flipped.localEulerAngles.Y) < 0.01;

    private static bool ShowsFront(TwoFacedCard card) =>
        Math.Abs(card.normal.localEulerAngles.Y) < 0.01 && Math.Abs(card.flipped.localEulerAngles.Y - 90) < 0.01;

    /// <summary>
    /// Waits for the first card to finish before tapping the second, as only then is it turned
    /// back. The next test covers the tap that comes too early for that.
    /// </summary>
    [Fact]
    public void TurningACardTurnsTheOtherOneBack()
    {
        var (a, b) = (CardsOf<Music>()[0], CardsOf<Music>()[1]);
        h.Click(Cards + "/Music#0/Normal");
        h.StepSeconds(0.4);
        Assert.True(ShowsBack(a));
        h.Click(Cards + "/Music#1/Normal");
        h.StepSeconds(0.4);
        Assert.True(ShowsFront(a));
        Assert.True(ShowsBack(b));
        Assert.Same(b, C.currentMusicObj);
        Assert.Same(b.music, C.currentMusic);
    }

    /// <summary>
    /// There is no step of time between the two clicks that would let A finish. A is then left to
    /// complete its turn, and B becomes the current card.
    /// </summary>
    [Fact]
    public void TappingBWhileAIsStillTurningLeavesBothOnTheirBacks()
    {
        var (a, b) = (CardsOf<Music>()[0], CardsOf<Music>()[1]);
        h.Click(Cards + "/Music#0/Normal");
        h.Click(Cards + "/Music#1/Normal");
        h.StepSeconds(0.5);
        Assert.True(ShowsBack(a));
        Assert.True(ShowsBack(b));
        Assert.Same(b, C.currentMusicObj);
    }

    /// <summary>
    /// During the half second after a tap canClick is false, and a further tap may select the song
    /// but must neither sound nor turn the card.
    /// </summary>
    [Fact]
    public void ASecondTapWithinHalfASecondOnlyUpdatesTheSong()
    {
        var a = CardsOf<Music>()[0];
        h.Click(Cards + "/Music#0/Normal");
        int clicks = Clicks;
        Assert.False(a.canClick);
        h.StepSeconds(0.35);
        // Emptied so that the handler has to fill it again; otherwise the value from the first tap
        // would still be there and prove nothing. The handler is called directly instead of
        // through a click.
        C.currentMusic = null;
        a.OnClickNormal();
        Assert.Same(a.music, C.currentMusic);
        Assert.Equal(clicks, Clicks);
        // Brings the time since the first tap to 0.65 seconds, past the half second during which
        // the card refuses to turn.
        h.StepSeconds(0.3);
        Assert.True(a.canClick);
        Assert.True(ShowsBack(a));
    }

    /// <summary>
    /// A new row must not keep a reference to a card from the old one, or the next tap would try to
    /// turn back a card that is no longer there.
    /// </summary>
    [Fact]
    public void RebuiltCardsForgetTheTurnedCard()
    {
        h.Click(Cards + "/Music#0/Normal");
        h.StepSeconds(0.4);
        OpenDrawer();
        h.Click(Row + "/Collection#1");
        h.StepSeconds(2.5);
        Assert.Null(C.currentMusicObj);
        h.Click(Cards + "/Music#0/Normal");
        h.StepSeconds(0.4);
        var cards = CardsOf<Music>();
        Assert.True(ShowsBack(cards[0]));
        Assert.All(cards.Skip(1), c => Assert.True(ShowsFront(c)));
    }

    /// <summary>
    /// Changes both settings and reloads: the mute is stored and survives, while the difficulty
    /// returns to normal.
    /// </summary>
    [Fact]
    public void MuteAndDifficultyAcrossAReloadOfTheMenu()
    {
        h.Click("CanvasMain/ButtonMuteOn");
        h.Click("CanvasMain/SwitchGameType");
        h.StepSeconds(0.4);
        Assert.False(C.isGameTypeNormal);
        Assert.Equal(MainController.BUTTON_GAMETYPE_POS_LEFT, C.buttonGameType.localPosition.X, 2);
        Assert.Equal(1, ManagerStorage.Instance!.GetMute());
        Assert.True(ManagerAudio.Instance!.GetMute());

        var first = C;
        h.Host.Scenes.Load(MainScene.NAME);
        // The scene has the same name before and after, so the arrival of a different controller
        // is what shows that the reload took place.
        Assert.True(h.StepUntil(() => MainController.Instance != first && MainController.Instance is not null, 10));
        h.Step(2);
        Assert.True(C.isGameTypeNormal);
        Assert.Equal(MainController.BUTTON_GAMETYPE_POS_RIGHT, C.buttonGameType.localPosition.X, 2);
        Assert.False(C.buttonMuteOn.activeSelf);
        Assert.True(C.buttonMuteOff.activeSelf);

        h.Click("CanvasMain/ButtonMuteOff");
        Assert.Equal(0, ManagerStorage.Instance!.GetMute());
        Assert.False(ManagerAudio.Instance!.GetMute());
    }

    /// <summary>A collection scrolled to its end, then the games: both cards inside the window and centred, and
    /// back there after the wheel and a drag; the next collection shows its row from its start.</summary>
    [Fact]
    public void TheGamesRowStandsCentredWhereverTheLastRowWasScrolled()
    {
        var scroll = h.Get("CanvasMain/CardArea").GetComponent<ScrollRect>()!;
        int longest = GameData.collections.MaxBy(c => c.musics.Count)!.idNumber;
        OpenDrawer();
        h.Click(Row + "/Collection#" + longest);
        h.StepSeconds(1);
        scroll.horizontalNormalizedPosition = 1;
        h.Step();
        // Makes sure the row was really moved away from its start; without that, the centring
        // below would not be put to the test.
        Assert.True(C.musicsContainer.anchoredPosition.X < -100, C.musicsContainer.anchoredPosition.ToString());
        OpenDrawer();
        h.Click(Row + "/ButtonMiniGamesHolder/ButtonMiniGames");
        h.StepSeconds(1.5);
        void Centred()
        {
            var cards = CardsOf<MiniGame>().Select(c => UIPass.WindowRect(c.gameObject.rectTransform!)).ToList();
            Assert.All(cards, r => Assert.True(r.x >= 0 && r.x + r.width <= h.Host.ScreenWidth, r.ToString()));
            // Takes the middle between the left edge of the first card and the right edge of the
            // last. Cards at 300 to 600 and 700 to 1000 give (300 + 700 + 300) / 2 = 650.
            float middle = (cards[0].x + cards[^1].x + cards[^1].width) / 2;
            Assert.Equal(h.Host.ScreenWidth / 2f, middle, 2f);
        }
        Centred();
        h.Wheel(-3);
        h.StepSeconds(1);
        Centred();
        var from = UIPass.WindowRect(CardsOf<MiniGame>()[0].gameObject.rectTransform!).center;
        h.Press(CardsOf<MiniGame>()[0].gameObject);
        // Pulls the row to the right in five steps of 60, 300 in all, and the row has to come back
        // to the centre after the release.
        for (int i = 1; i <= 5; i++) h.MoveHeld(from + new System.Numerics.Vector2(60 * i, 0));
        h.Release();
        h.StepSeconds(1);
        Centred();

        OpenDrawer();
        h.Click(Row + "/Collection#" + longest);
        h.StepSeconds(1);
        // Zero is the start of the row, so neither the earlier scrolling nor the centring of the
        // games may carry over.
        Assert.Equal(0, scroll.horizontalNormalizedPosition, 2);
    }

    /// <summary>
    /// Hands the controller a game with no scene behind it. The attempt must end in one logged
    /// error, with the loading canvas gone and the menu still answering, as the drawer shows at the
    /// end.
    /// </summary>
    [Fact]
    public void AMiniGameWhoseSceneIsMissingLeavesTheMenuUsable()
    {
        OpenDrawer();
        h.Click(Row + "/ButtonMiniGamesHolder/ButtonMiniGames");
        h.StepSeconds(1.5);
        C.OnClickGame(new GameData.MiniGame("missing", 9, "X", ""));
        h.Step(2);
        Assert.Equal(1, h.LogCount(m => m.Contains("MiniGame9"), LogLevel.Error));
        Assert.Null(h.Find("CanvasLoading"));
        Assert.Equal("Main", h.Scene);
        h.Click("CanvasMain/Menu/ButtonMenu");
        Assert.True(C.isMenuOpen);
    }

    /// <summary>
    /// A card has either a finished button picture and a hidden label, or the blank picture with
    /// the text drawn over it. The first two games are one example of each.
    /// </summary>
    [Fact]
    public void TheMiniGameCardsShowTheirButtonOrLabel()
    {
        OpenDrawer();
        h.Click(Row + "/ButtonMiniGamesHolder/ButtonMiniGames");
        h.StepSeconds(1.5);
        var cards = CardsOf<MiniGame>();
        Assert.False(cards[0].buttonLabel.gameObject.activeSelf);
        Assert.Same(cards[0].buttonImage, ((Image)cards[0].button.targetGraphic!).sprite);
        Assert.True(cards[1].buttonLabel.gameObject.activeSelf);
        Assert.Equal("COLORIR", cards[1].buttonLabel.text);
        Assert.Same(cards[1].blankButtonImage, ((Image)cards[1].button.targetGraphic!).sprite);
    }

    /// <summary>
    /// Looks for the component as well as the object, so a canvas without its behaviour would not
    /// pass.
    /// </summary>
    [Fact]
    public void TheSettingsButtonOpensItsPanelWithOneClick()
    {
        int clicks = Clicks;
        h.Click("CanvasMain/ButtonSettings");
        Assert.Equal(clicks + 1, Clicks);
        Assert.NotNull(h.Find("CanvasConfigurations")?.GetComponent<CanvasConfigurations>());
    }
}
