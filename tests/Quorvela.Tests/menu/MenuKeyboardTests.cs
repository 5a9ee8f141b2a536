using Quorvela.Engine;

namespace Quorvela.Tests.Menu;

/// <summary>The home screen from the keyboard: the focus, Enter and Space, and the back key on every layer.</summary>
public sealed class MenuKeyboardTests : OverTheMenu
{
    private const string Row = "CanvasMain/Menu/MenuScroll/MenuContainer";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Settings = "CanvasConfigurations";

    private static MainController C => MainController.Instance!;

    private MenuKeyboard Keyboard => h.Get("CanvasMain").GetComponent<MenuKeyboard>()!;

    private int Clicks => h.Audio.Count("buttonClick1");

    private string? FocusedPath => Keyboard.Focused is { } f ? ObjectPath.Of(f.gameObject) : null;

    private static bool ShowsBack(TwoFacedCard card) => Math.Abs(card.normal.localEulerAngles.Y - 90) < 0.01;

    [Fact]
    public void ArrowsWalkTheCardsAndEnterOrSpacePressesTheFocusedOne()
    {
        Assert.Null(Keyboard.Focused);
        Assert.False(h.Get("CanvasMain/FocusFrame").activeSelf);

        h.Key(KeyCode.Right);
        Assert.Equal(Cards + "/Music#0/Normal", FocusedPath);
        Assert.True(h.Get("CanvasMain/FocusFrame").activeSelf);
        h.Key(KeyCode.Right);
        Assert.Equal(Cards + "/Music#1/Normal", FocusedPath);
        h.Key(KeyCode.Left);
        h.Key(KeyCode.Right);
        Assert.Equal(Cards + "/Music#1/Normal", FocusedPath);

        // The frame stands round the focused card.
        var frame = UIPass.WindowRect(h.Get("CanvasMain/FocusFrame").rectTransform!);
        var card = UIPass.WindowRect(h.Get(Cards + "/Music#1/Normal").rectTransform!);
        Assert.True(frame.x < card.x && frame.xMax > card.xMax && frame.y < card.y && frame.yMax > card.yMax, $"the frame {frame} is not round the card {card}");

        // Enter turns it over, as a tap does; the focus goes to the face that now shows.
        int clicks = Clicks;
        h.Key(KeyCode.Return);
        h.StepSeconds(0.5);
        var music = h.Get(Cards + "/Music#1").GetComponent<Music>()!;
        Assert.True(ShowsBack(music));
        Assert.Equal(clicks + 1, Clicks);
        Assert.True(FocusedPath!.StartsWith(Cards + "/Music#1/Flipped/", StringComparison.Ordinal), FocusedPath);

        // Space on the back face's back button turns it to the front again.
        while (FocusedPath != Cards + "/Music#1/Flipped/ButtonBack") h.Key(KeyCode.Down);
        h.Key(KeyCode.Space);
        h.StepSeconds(0.5);
        Assert.False(ShowsBack(music));

        // A tap hides the focus until the next arrow key.
        h.Click("CanvasMain/ButtonMuteOn");
        Assert.Null(Keyboard.Focused);
    }

    [Fact]
    public void TheHandleOpensTheDrawerAndTheArrowsReachItsTabs()
    {
        h.Key(KeyCode.Right);
        h.Key(KeyCode.Down);
        Assert.Equal("CanvasMain/Menu/ButtonMenu", FocusedPath);
        h.Key(KeyCode.Return);
        h.StepSeconds(MainController.TIME_MENU_ANIMATION + 0.1);
        Assert.True(C.isMenuOpen);

        // In the open drawer the focus starts on the chosen tab and walks the row.
        h.Key(KeyCode.Up);
        Assert.Equal(Row + "/Collection#0", FocusedPath);
        h.Key(KeyCode.Right);
        h.Key(KeyCode.Right);
        Assert.Equal(Row + "/Collection#2", FocusedPath);
        h.Key(KeyCode.Return);
        h.StepSeconds(MainController.TIME_MENU_ANIMATION + 0.1);
        Assert.Same(GameData.collections[2], C.currentCollection);
        Assert.False(C.isMenuOpen);
    }

    [Fact]
    public void EscapeClosesTheTopmostLayerOnlyAndNothingOnTheBareMenu()
    {
        // The bare menu keeps the key: no sound, nothing changes.
        int clicks = Clicks;
        h.Key(KeyCode.Escape);
        h.StepSeconds(0.6);
        Assert.Equal(clicks, Clicks);
        Assert.Equal(SceneNames.MAIN, h.Scene);
        Assert.False(C.isMenuOpen);

        // The open drawer closes as its handle closes it, with the handle's one click.
        h.Click("CanvasMain/Menu/ButtonMenu");
        h.StepSeconds(MainController.TIME_MENU_ANIMATION + 0.1);
        clicks = Clicks;
        h.Key(KeyCode.Escape);
        h.StepSeconds(MainController.TIME_MENU_ANIMATION + 0.1);
        Assert.False(C.isMenuOpen);
        Assert.Equal(clicks + 1, Clicks);

        // The gate over the settings panel goes first, then the panel; the menu stays.
        h.Click("CanvasMain/ButtonSettings");
        FadedIn();
        h.Click(Settings + "/Sheet/Buttons/ButtonContactUs");
        Opened();
        Assert.True(Alive("CanvasMathCount"));
        h.Key(KeyCode.Escape);
        Closed();
        Assert.False(Alive("CanvasMathCount"));
        Assert.True(Alive(Settings));
        // The arrows move nothing on the menu beneath an open panel.
        h.Key(KeyCode.Right);
        Assert.Null(Keyboard.Focused);
        h.Key(KeyCode.Escape);
        FadedIn();
        Assert.False(Alive(Settings));
        Assert.Equal(SceneNames.MAIN, h.Scene);
        Assert.Empty(h.Platform.OpenedAddresses);
    }

    [Fact]
    public void AMessageTakesEscapeAsItsOkAndAQuestionAsItsNo()
    {
        bool ok = false, no = false;
        CanvasMessage.Show("TÍTULO", "MENSAGEM", () => ok = true);
        Opened();
        h.Key(KeyCode.Escape);
        Closed();
        Assert.True(ok);
        CanvasMessage.Show("TÍTULO", "PERGUNTA?", () => Assert.Fail("Escape said yes"), () => no = true);
        Opened();
        h.Key(KeyCode.Escape);
        Closed();
        Assert.True(no);
        Assert.False(Alive("CanvasMessage"));
    }

    /// <summary>A small child on the keyboard: any keys, in any order, for a long while.</summary>
    [Fact]
    public void KeysMashedOnTheMenuNeverLeaveTheAppNorOpenAnAddress()
    {
        var random = new Random(17);
        KeyCode[] keys = [KeyCode.Escape, KeyCode.Return, KeyCode.Space, KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down, KeyCode.Backspace];
        for (int i = 0; i < 600; i++)
        {
            h.Key(keys[random.Next(keys.Length)]);
            if (random.Next(4) == 0) h.Step(random.Next(1, 20));
        }
        Assert.Empty(h.Platform.OpenedAddresses);
        Assert.False(h.Platform.QuitRequested);
    }
}
