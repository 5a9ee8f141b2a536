/*
 * Tests the list of other games, from its configuration to the store page that an entry opens.
 * OpenList fills the global configuration and then builds the list, whose entries fetch their
 * icons from a loopback server, so replies have to be registered before it is called. Downloads
 * take real time and are awaited with SettleNetwork, while panels move in stepped game time and
 * are awaited with Opened and Closed. A click on an entry leads through the sum gate, or to a
 * message if the link is refused.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.Popups;

public sealed class CanvasMoreGamesTests : OverTheMenu
{
    private const string Root = "CanvasMoreGames";
    private const string Content = Root + "/Popup/Scroll/Viewport/Content";
    private const string Icons = LoopbackServer.VideoRoute + "icons/";

    /// <summary>The smallest picture the headless decoder reads: a PNG signature and its header's size.</summary>
    private static byte[] Png(int width, int height)
    {
        // 8 bytes of signature, 8 of chunk length and type, 13 of header data and 4 of checksum
        // make 33. Width goes at offset 16 and height at 20, both big-endian. The checksum stays
        // zero and there is no pixel data, so a full PNG decoder would reject it.
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        return bytes;
    }

    /// <summary>
    /// The name is added to the end of the store address, so the opened address tells which entry
    /// was clicked.
    /// </summary>
    private static Models.MoreGamesGame Game(string name, string icon, string store = "https://example.org/store/") =>
        new() { gameName = name, iconUrl = icon, googleStoreUrl = store + name, appleStoreUrl = "https://example.org/apple/" + name };

    private string Icon(string name) => h.Server.BaseUrl + Icons + name;

    private List<MoreGamesGame> Entries() =>
        h.Get(Content).transform.Children.Select(c => c.gameObject.GetComponent<MoreGamesGame>()!).ToList();

    /// <summary>
    /// Accepts any sprite, the placeholder included. Only ShowsPlaceholder tells the two apart, by
    /// the sprite's name.
    /// </summary>
    private static bool ShowsIcon(MoreGamesGame e) => e.imageIcon.gameObject.activeSelf && !e.waiting.activeSelf && e.imageIcon.sprite is not null;

    private static bool Spins(MoreGamesGame e) => !e.imageIcon.gameObject.activeSelf && e.waiting.activeSelf;

    private static bool ShowsPlaceholder(MoreGamesGame e) =>
        e.imageIcon.gameObject.activeSelf && !e.waiting.activeSelf && e.imageIcon.sprite?.name == Resources.LoadSprite(MoreGamesGame.PLACEHOLDER_ICON)?.name;

    private CanvasMoreGames OpenList(params Models.MoreGamesGame[] games)
    {
        // Must be set before Configure, which builds the entries from it.
        Globals.configurations = new Models.Configurations { games = [.. games] };
        var list = GameObject.Instantiate(TemplateNames.MORE_GAMES).GetComponent<CanvasMoreGames>()!;
        list.Configure();
        return list;
    }

    [Fact]
    public void EntriesFollowTheConfigurationWithNamesInCapitalsAndSpinnersUntilTheirIconsArrive()
    {
        var hold = new TaskCompletionSource();
        h.Server.SetVideo(Icons + "1.png", new VideoReply(200, Png(192, 192)));
        // Sends 10 bytes and then waits for the task, which keeps this one entry loading while its
        // neighbours finish.
        h.Server.SetVideo(Icons + "2.png", new VideoReply(200, Png(64, 64), PauseAfter: 10, Resume: hold.Task));
        h.Server.SetVideo(Icons + "3.png", new VideoReply(200, Png(128, 96)));
        OpenList(Game("Bolhas do Mar", Icon("1.png")), Game("Estrelinhas do Céu", Icon("2.png")), Game("jardim das cores", Icon("3.png")));
        Assert.Equal(["BOLHAS DO MAR", "ESTRELINHAS DO CÉU", "JARDIM DAS CORES"], Entries().Select(e => e.textName.text));
        // No network wait has happened yet, so all three must still be spinning.
        Assert.All(Entries(), e => Assert.True(Spins(e)));

        SettleNetwork(() => ShowsIcon(Entries()[0]) && ShowsIcon(Entries()[2]), "the icons did not arrive");
        Assert.True(Spins(Entries()[1]));
        // A picture that is not square shows that width and height are neither swapped nor forced
        // equal.
        Assert.Equal((128f, 96f), (Entries()[2].imageIcon.sprite!.width, Entries()[2].imageIcon.sprite!.height));
        hold.SetResult();
        SettleNetwork(() => ShowsIcon(Entries()[1]), "the held icon did not arrive");
        Assert.Equal("https://example.org/store/Bolhas do Mar", Entries()[0].googleStoreUrl);
        Assert.Equal("https://example.org/apple/Bolhas do Mar", Entries()[0].appleStoreUrl);
    }

    /// <summary>Icons that do not arrive as a picture of a sensible size: each gives way to a placeholder picture
    /// (no spinner turning for ever), with one log line.</summary>
    [Theory]
    [InlineData("unreachable")]
    [InlineData("not found page")]
    [InlineData("not a picture")]
    [InlineData("too many pixels")]
    [InlineData("too many bytes")]
    [InlineData("not http")]
    public void AnIconThatIsNotAFittingPictureShowsAPlaceholderAndTheEntryStillWorks(string fault)
    {
        string url = fault switch
        {
            "unreachable" => "http://127.0.0.1:9/icon.png",
            "not http" => "file:///etc/hostname",
            _ => Icon("bad.png"),
        };
        // The bodies fail for different reasons. "too many pixels" is a 33-byte header that claims
        // 4000 × 4000, so only the stated size can give it away. "too many bytes" has an
        // acceptable header but runs 33 bytes over the limit.
        byte[] body = fault switch
        {
            "not found page" => System.Text.Encoding.UTF8.GetBytes("<html>404</html>"),
            "not a picture" => System.Text.Encoding.UTF8.GetBytes("GIF89a but not really"),
            "too many pixels" => Png(4000, 4000),
            "too many bytes" => [.. Png(64, 64), .. new byte[MoreGamesGame.MAX_ICON_BYTES]],
            _ => [],
        };
        h.Server.SetVideo(Icons + "bad.png", new VideoReply(fault == "not found page" ? 404 : 200, body));
        h.Server.SetVideo(Icons + "good.png", new VideoReply(200, Png(64, 64)));
        OpenList(Game("bad", url), Game("good", Icon("good.png")));
        // Waits for both outcomes, since the good icon and the failure's log line can come in
        // either order.
        SettleNetwork(() => ShowsIcon(Entries()[1]) && h.LogCount(m => m.Contains(url)) > 0, "no answer for the icons");
        // The condition is never met, so the whole wait runs and a second warning would have time
        // to appear before the count below.
        h.StepWhileWaiting(() => false, 200);
        Assert.True(ShowsPlaceholder(Entries()[0]));
        Assert.Equal(1, h.LogCount(m => m.Contains(url), LogLevel.Warning));

        Opened();
        // "#0" picks the first of the entries, which share one name.
        h.Click(Content + "/MoreGamesGame#0");
        var gate = h.Get("CanvasMathCount").GetComponent<CanvasMath>()!;
        Opened();
        GateKeys.Type(h, gate, right: true);
        Assert.Equal([new Uri("https://example.org/store/bad")], h.Platform.OpenedAddresses);
    }

    [Fact]
    public void ClosingWhileIconsLoadRemovesEverythingAndDropsTheDownloads()
    {
        var never = new TaskCompletionSource();
        h.Server.SetVideo(Icons + "slow.png", new VideoReply(200, new byte[100_000], PauseAfter: 10, Resume: never.Task));
        var list = OpenList(Game("a", Icon("slow.png")), Game("b", Icon("slow.png")));
        // Both entries use the same address, yet each makes its own request.
        SettleNetwork(() => h.Server.VideoRequests == 2, "the icons were not asked for");
        Opened();
        h.Click(Root + "/Popup/ButtonClose");
        Closed();
        Assert.False(Alive(Root));
        Assert.True(list.IsDestroyed);
        // The server notices a dropped connection in real time, outside the stepped scene, hence a
        // real wait of up to five seconds.
        Assert.True(SpinWait.SpinUntil(() => h.Server.VideoClientsGone == 2, 5000), "the downloads were not aborted");
        // Releases the held replies so that the server is not left waiting on them.
        never.SetResult();
    }

    [Fact]
    public void AWrongAnswerOpensNothingAndTheListStaysOpen()
    {
        OpenList(Game("a", "http://127.0.0.1:9/a.png"));
        Opened();
        h.Click(Content + "/MoreGamesGame");
        var gate = h.Get("CanvasMathCount").GetComponent<CanvasMath>()!;
        Opened();
        GateKeys.Type(h, gate, right: false);
        Closed();
        Assert.Empty(h.Platform.OpenedAddresses);
        // A wrong answer closes the gate only; the list beneath must survive.
        Assert.True(Alive(Root));
        Assert.False(Alive("CanvasMathCount"));
    }

    [Fact]
    public void AStoreLinkOfAnotherSchemeAsksNoSumSaysSoAndIsLogged()
    {
        OpenList(Game("a", "http://127.0.0.1:9/a.png", store: "market://details?id="));
        Opened();
        h.Click(Content + "/MoreGamesGame");
        // The link is judged before the question, so nobody solves a sum for an address that will
        // be refused.
        Assert.False(Alive("CanvasMathCount"));
        Opened();
        Assert.Equal(CanvasMath.TEXT_UNAVAILABLE, h.Get("CanvasMessage").GetComponent<CanvasMessage>()!.textMessage.text);
        Assert.Empty(h.Platform.OpenedAddresses);
        Assert.Equal(1, h.LogCount(m => m.Contains("market://details?id=a"), LogLevel.Warning));
    }

    [Fact]
    public void AnEmptyListOpensEmpty()
    {
        OpenList();
        Opened();
        Assert.Empty(h.Get(Content).transform.Children);
        Assert.Equal(1f, h.Get(Root).GetComponent<CanvasMoreGames>()!.transformPopup.localScale.X, 3);
        Assert.True(h.Get(Root + "/Popup/Scroll/TextEmpty").activeSelf);
    }

    /// <summary>Names as a configuration may give them: each keeps to two lines of the entry, line breaks read as
    /// spaces, and what does not fit ends in "…".</summary>
    [Theory]
    [InlineData("Bolhas do Mar", new[] { "BOLHAS DO MAR" })]
    [InlineData("Linha\num\r\ndois\tTRÊS", new[] { "LINHA UM DOIS TRÊS" })]
    [InlineData("uma palavra comprida demais para uma linha só e mais um pouco", new[] { "UMA PALAVRA COMPRIDA", "DEMAIS PARA UMA LINHA…" })]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", new[] { "AAAAAAAAAAAAAAAAAAAAAAA", "AAAAAAAAAAAAAAAAAAAAAA…" })]
    [InlineData("   ", new string[0])]
    public void ANameKeepsToTwoLines(string name, string[] lines)
    {
        // 23 letters a line at 0.55 of the size each (the headless metrics).
        string fitted = MoreGamesGame.Fit(name.ToUpperInvariant(), 23 * 32 * 0.55f + 0.1f, 32, 2, new EstimatedFontMetrics());
        // Splitting an empty string gives one empty line, so a blank name is compared with no
        // lines instead. The ellipsis takes up room in the second line: with 23 letters a line,
        // "DEMAIS PARA UMA LINHA SÓ" has 24, so SÓ gives way to "…".
        Assert.Equal(lines, fitted.Length == 0 ? [] : fitted.Split('\n'));
    }

    [Fact]
    public void AHostileNameStaysInsideItsEntry()
    {
        // Runs of 80 and 40 wide letters without a space cannot be wrapped between words, so the
        // fitting has to break inside them.
        OpenList(Game(new string('W', 80) + "\n\n" + new string('M', 40), "http://127.0.0.1:9/icon.png"), Game("b", "http://127.0.0.1:9/icon.png"));
        Opened();
        var name = Entries()[0].textName;
        Assert.True(name.RenderedLines.Count <= 2, string.Join(" | ", name.RenderedLines));
        Assert.EndsWith("…", name.text);
        var box = UIPass.WindowRect(name.rectTransform!);
        var entry = UIPass.WindowRect(Entries()[0].gameObject.rectTransform!);
        Assert.True(box.x + box.width <= entry.x + entry.width, box + " in " + entry);
        // Half a unit of slack allows for rounding in the measured text width.
        Assert.True(name.renderedExtent.X <= name.rectTransform!.rect.width + 0.5f, name.renderedExtent + " in " + name.rectTransform.rect);
    }
}
