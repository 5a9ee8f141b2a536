/*
 * Boots the app in a SceneHarness against scripted server replies and checks the intro: Main opens
 * at six seconds whatever the server does, a configuration is stored if it arrives in time, the
 * music starts once and the services live on. The server cases call Serve, then RunIntro, then
 * look at Globals.configurations; Serve has to come before the boot so that the reply is in place
 * when the request arrives. Step advances the game clock by frames, while StepWhileWaiting lets
 * the real network answer with the clock standing still.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class IntroTests
{
    /// <summary>
    /// Mixes members the tests read with others such as banner, rating, tags and footer, which must
    /// do no harm. The two games differ in activated, so a reader that gave both the same value
    /// would fail.
    /// </summary>
    private const string FullConfiguration = """
        {
          "version": 3,
          "banner": { "title": "NOVIDADES", "show": true },
          "games": [
            { "gameName": "Lumi e as Cores", "iconUrl": "http://127.0.0.1/icons/lumi.png", "googleStoreUrl": "http://store/lumi",
              "appleStoreUrl": "http://apple/lumi", "activated": true, "rating": 4.5, "tags": ["cores"] },
            { "gameName": "Trem dos Numeros", "iconUrl": "http://127.0.0.1/icons/trem.png", "googleStoreUrl": "http://store/trem",
              "appleStoreUrl": "http://apple/trem", "activated": false }
          ],
          "footer": null
        }
        """;

    /// <summary>
    /// Leaves out the version, and the game's store addresses and activated flag, so each of them
    /// has to come from a default.
    /// </summary>
    private const string WithoutVersionNorActivated = """
        { "games": [ { "gameName": "Lumi e as Cores", "iconUrl": "http://127.0.0.1/icons/lumi.png" } ] }
        """;

    /// <summary>Each server behaviour at start-up; null is a server that refuses the connection.</summary>
    private static readonly Dictionary<string, Reply?> Servers = new()
    {
        ["connection refused"] = null,
        ["connection dropped"] = new Reply(Drop: true),
        ["error page"] = Reply.ErrorPage(),
        ["not found page"] = Reply.ErrorPage(404),
        ["extra members"] = Reply.Json(FullConfiguration),
        ["missing members"] = Reply.Json(WithoutVersionNorActivated),
        ["empty games list"] = Reply.Json("""{ "version": 7, "games": [] }"""),
        ["empty object"] = Reply.Json("{}"),
        ["mistyped version"] = Reply.Json("""{ "version": "7", "games": [] }"""),
        ["oversized body"] = Reply.Json("""{ "version": 7, "games": [], "pad": " """ + new string('x', 2 << 20) + "\" }"),
    };

    /// <summary>
    /// Passes the names alone, which keeps each case readable in the test list; Serve looks the
    /// reply up again by name.
    /// </summary>
    public static TheoryData<string> ServerCases => new(Servers.Keys);

    private static void Serve(SceneHarness h, string server)
    {
        // The pattern fails on a null value, which is how "connection refused" ends up at Refuse.
        // A name that is not in the dictionary throws instead.
        if (Servers[server] is { } reply) h.Server.Config = reply;
        else h.Server.Refuse();
    }

    /// <summary>The intro's download has come to an end: either a configuration or a warning about it.</summary>
    private static bool DownloadEnded(SceneHarness h) =>
        Globals.configurations is not null || h.LogCount(m => m.Contains("remote configuration", StringComparison.Ordinal), LogLevel.Warning) > 0;

    /// <summary>Boots, lets the download finish without moving the clock, then runs 1/60 s frames until "Main".</summary>
    private static void RunIntro(SceneHarness h)
    {
        h.Boot();
        h.Step();
        // The clock stands still during this wait, so a slow machine cannot use up the six
        // seconds; the scene check that follows relies on that.
        Assert.True(h.StepWhileWaiting(() => DownloadEnded(h)), "the configuration download never ended");
        Assert.Equal("Intro", h.Scene);
        // At 60 frames a second, 400 frames are about 6.7 s, a little more than the 360 frames the
        // intro needs, so a scene that never changes fails soon.
        Assert.True(h.StepUntil(() => h.Scene == "Main", maxFrames: 400), "the intro never opened Main");
    }

    [Theory]
    [MemberData(nameof(ServerCases))]
    public void MainOpensSixSecondsAfterTheStartWhateverTheServerDoes(string server)
    {
        using var h = new SceneHarness();
        Serve(h, server);
        RunIntro(h);

        // Loaded by the first frame at or past 6 s: the frame before it was still short of 6 s.
        Assert.InRange(Time.time, IntroController.TIME_TO_MAIN - 1e-4, IntroController.TIME_TO_MAIN + 1e-4);
        Assert.True(Time.time - Time.deltaTime < IntroController.TIME_TO_MAIN);
        // The scene name alone would not show that the objects were swapped, so one canvas must be
        // there and the other gone.
        Assert.NotNull(h.Find("CanvasMain"));
        Assert.Null(h.Find("CanvasIntro"));
    }

    /// <summary>
    /// The oversized body is valid JSON with version 7, padded with 2 &lt;&lt; 20 = 2,097,152
    /// characters, so its size is what makes the download fail.
    /// </summary>
    [Theory]
    [InlineData("connection refused")]
    [InlineData("connection dropped")]
    [InlineData("error page")]
    [InlineData("not found page")]
    [InlineData("oversized body")]
    public void AFailedDownloadLeavesTheConfigurationUnsetWithOneWarning(string server)
    {
        using var h = new SceneHarness();
        Serve(h, server);
        RunIntro(h);
        // Half a second more in Main gives a late store or a second warning the chance to show up.
        h.Step(30);

        Assert.Null(Globals.configurations);
        Assert.Equal(1, h.LogCount(m => m.Contains("remote configuration", StringComparison.Ordinal), LogLevel.Warning));
    }

    [Fact]
    public void ExtraMembersAreIgnoredAndEveryNamedOneIsRead()
    {
        using var h = new SceneHarness();
        Serve(h, "extra members");
        RunIntro(h);

        // IsType fails on null too and returns the typed object, so no separate null check is
        // needed.
        var c = Assert.IsType<Models.Configurations>(Globals.configurations);
        Assert.Equal(3, c.version);
        Assert.Collection(c.games,
            g =>
            {
                Assert.Equal("Lumi e as Cores", g.gameName);
                Assert.Equal("http://127.0.0.1/icons/lumi.png", g.iconUrl);
                Assert.Equal("http://store/lumi", g.googleStoreUrl);
                Assert.Equal("http://apple/lumi", g.appleStoreUrl);
                Assert.True(g.activated);
            },
            g =>
            {
                Assert.Equal("Trem dos Numeros", g.gameName);
                Assert.False(g.activated);
            });
    }

    [Fact]
    public void MissingMembersTakeTheirDefaults()
    {
        using var h = new SceneHarness();
        Serve(h, "missing members");
        RunIntro(h);

        var c = Assert.IsType<Models.Configurations>(Globals.configurations);
        Assert.Equal(0, c.version);
        var g = Assert.Single(c.games);
        Assert.Equal("Lumi e as Cores", g.gameName);
        Assert.Equal("", g.googleStoreUrl);
        Assert.Equal("", g.appleStoreUrl);
        Assert.False(g.activated);
    }

    /// <summary>
    /// Set but empty differs from unset: these bodies are JSON objects, so the configuration is not
    /// null. The mistyped version is the string "7", which is not read as a number and leaves 0.
    /// </summary>
    [Theory]
    [InlineData("empty games list", 7)]
    [InlineData("empty object", 0)]
    [InlineData("mistyped version", 0)]
    public void AConfigurationWithoutGamesIsSetWithAnEmptyList(string server, int version)
    {
        using var h = new SceneHarness();
        Serve(h, server);
        RunIntro(h);

        var c = Assert.IsType<Models.Configurations>(Globals.configurations);
        Assert.Empty(c.games);
        Assert.Equal(version, c.version);
    }

    [Fact]
    public void AnAnswerArrivingAfterTheIntroIsNeverStored()
    {
        using var h = new SceneHarness();
        // The server holds its reply until this task completes, so the test decides when the
        // answer arrives.
        var late = new TaskCompletionSource();
        h.Server.Config = Reply.Json(FullConfiguration) with { Hold = late.Task };
        h.Boot();
        h.Step();
        // Waits without running frames, so the count stays at the single frame already run; the
        // 359 that follow end exactly on frame 359.
        Assert.True(SpinWait.SpinUntil(() => h.Server.Requests == 1, 10_000), "the request never reached the server");

        // Frames 0 to 359 are the intro; the frame at 6 s (frame 360) opens Main.
        h.Step(359);
        Assert.Equal("Intro", h.Scene);
        h.Step();
        Assert.Equal(360, Time.frameCount);
        Assert.Equal("Main", h.Scene);

        // The server answers (the "8 s" of a slow server) once the intro has gone.
        late.SetResult();
        Assert.True(h.Server.WaitAnswered(1));
        // The condition is never true, so this waits out its 300 ms with the clock still, time
        // enough for a wrongly stored answer to land. Its false result is expected and ignored.
        h.StepWhileWaiting(() => false, timeoutMs: 300);
        h.Step(120);
        Assert.Null(Globals.configurations);
    }

    [Fact]
    public void TheMenuMusicStartsOnceInTheFirstFrameAndKeepsPlayingIntoMain()
    {
        using var h = new SceneHarness();
        // With no server to answer, the music is shown not to depend on the download.
        h.Server.Refuse();
        h.Boot();
        h.Step(400);

        Assert.Equal("Main", h.Scene);
        // The 400 frames run past frame 360, where Main opens, so a restart of the clip by the new
        // scene would make a second entry and fail here.
        var played = Assert.Single(h.Audio.Played, p => p.clip == "main");
        Assert.Equal(0, played.frame);
        Assert.True(played.loop);
        Assert.False(played.muted);
        Assert.True(ManagerAudio.Instance!.audioMusic.isPlaying);
    }

    [Fact]
    public void TheIntroKeepsTheAppRunningAwakeAndAtSixtyFramesPerSecond()
    {
        using var h = new SceneHarness();
        // Set to another value before the boot, so that the 60 checked below can only have been
        // put there by the app.
        Application.targetFrameRate = 30;
        h.Boot();
        h.Step();

        Assert.True(h.Platform.RunInBackground);
        Assert.False(h.Platform.ScreenSleepAllowed);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void TheServicesOfTheIntroAreStillTheInstancesInMain()
    {
        using var h = new SceneHarness();
        h.Boot();
        var storage = ManagerStorage.Instance;
        var audio = ManagerAudio.Instance;
        var server = ManagerServer.Instance;
        var analytics = ManagerAnalytics.Instance;
        // Checked first because Same would also pass on two nulls, and the comparisons after the
        // scene change would then prove nothing.
        Assert.All(new object?[] { storage, audio, server, analytics }, Assert.NotNull);

        h.Step(400);

        Assert.Equal("Main", h.Scene);
        Assert.Same(storage, ManagerStorage.Instance);
        Assert.Same(audio, ManagerAudio.Instance);
        Assert.Same(server, ManagerServer.Instance);
        Assert.Same(analytics, ManagerAnalytics.Instance);
        // An unchanged reference does not prove that the object is alive: a destroyed one can
        // still be referenced, so the flag is checked as well.
        Assert.False(storage!.IsDestroyed || audio!.IsDestroyed || server!.IsDestroyed || analytics!.IsDestroyed);
    }
}
