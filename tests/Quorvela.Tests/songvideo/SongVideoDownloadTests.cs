/*
 * Checks how a song video's address turns into a cache file name, and how a download, its popup
 * and the cache behave against the test server. A download test scripts the reply with Serve
 * before it calls Watch, because the tap starts the request. It then steps frames until the popup
 * or the screen reaches the expected state, and reads the files under the data folder to see what
 * was kept. A reply given the shared resume task stops half-way until the test or Dispose
 * completes that task, which lets a test look at a half-finished download.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.SongVideo;

/// <summary>
/// Calls static functions only, so no menu is opened and no frames are stepped.
/// </summary>
public sealed class SongVideoCacheNameTests
{
    /// <summary>
    /// The name is what follows the first "/videos/", trimmed, with slashes turned into dashes: the
    /// address holding "videos" twice gives "a-videos-V2-0-0.mp4", so the second one stays in the
    /// name. Null comes back when that segment is missing, when nothing follows it, and when what
    /// follows is "..", which would otherwise point outside the cache folder.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8470/quorvela/videos/V2/3/9.mp4", "V2-3-9.mp4")]
    [InlineData("http://127.0.0.1:8470/quorvela/videos/V2/1/3.mp4", "V2-1-3.mp4")]
    [InlineData("  https://example.org/quorvela/videos/V2/2/5.mp4 \n", "V2-2-5.mp4")]
    [InlineData("http://h/quorvela/videos/V3/2/5.mp4", "V3-2-5.mp4")]
    [InlineData("http://h/videos/a/videos/V2/0/0.mp4", "a-videos-V2-0-0.mp4")]
    [InlineData("http://h/quorvela/movies/V2/3/9.mp4", null)]
    [InlineData("http://h/quorvela/videos/", null)]
    [InlineData("http://h/quorvela/videos/..", null)]
    public void TheCacheNameIsTheAddressAfterVideosWithDashes(string url, string? name)
    {
        Assert.Equal(name, MainController.CacheFileName(url));
        // The full path is compared only where a name exists.
        if (name is not null)
            Assert.Equal(Path.Combine(AppFolders.PersistentDataPath, "Data2", name), MainController.CachePath(url));
    }

    /// <summary>
    /// The numbers go into the path unpadded, collection first: collection 0 and song 10 give
    /// "V2/0/10.mp4".
    /// </summary>
    [Theory]
    [InlineData(2, 5, "/quorvela/videos/V2/2/5.mp4", "V2-2-5.mp4")]
    [InlineData(3, 9, "/quorvela/videos/V2/3/9.mp4", "V2-3-9.mp4")]
    [InlineData(0, 10, "/quorvela/videos/V2/0/10.mp4", "V2-0-10.mp4")]
    public void ASongsAddressHangsUnderTheContentServer(int collection, int song, string path, string name)
    {
        // The constructor takes the song before the collection, the reverse of this method's
        // parameters. Swapping them would still compile, as both are ints.
        var music = new GameData.Music("test", song, collection, "TESTE", 0, 1, []);
        string url = MainController.VideoUrl(music);
        // AbsolutePath drops scheme, host and port, so the expected path holds whichever server is
        // configured; the next assertion covers the start of the address.
        Assert.Equal(path, new Uri(url).AbsolutePath);
        Assert.StartsWith(Globals.SERVER_URL, url);
        Assert.Equal(name, MainController.CacheFileName(url));
    }
}

/// <summary>The download of an uncached song from the loopback server, its popup and the cache it writes.</summary>
public sealed class SongVideoDownloadTests : SongsFromTheMenu
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Popup = TemplateNames.PREPARING_MUSIC;
    /// <summary>
    /// Only the length of this array matters here: the constructor replaces it with a fake MP4 of
    /// the same 200,000 bytes.
    /// </summary>
    private readonly byte[] body = new byte[200_000];

    /// <summary>Random bytes in the box layout of an MP4 (ftyp, moov, mdat), which is all the cache checks; the
    /// fake player plays anything.</summary>
    internal static byte[] FakeMp4(int length, int seed = 7)
    {
        // The length must be at least 1040, since the last box starts at 1032 and its header takes
        // 8 bytes.
        var bytes = new byte[length];
        // The noise goes in first because the box headers then overwrite parts of it. The fixed
        // seed gives the same bytes on every run.
        new Random(seed).NextBytes(bytes);
        // Writes a box header: the size as four big-endian bytes, header included, then the four
        // letters of the type.
        void Box(int at, int size, string type)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), (uint)size);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at + 4);
        }
        // The three boxes must meet without a gap and end exactly at the end of the data. For
        // 200,000 bytes they cover 0 to 32, 32 to 1032, and 1032 to 200,000, the last being
        // 198,968 long. A file cut short therefore no longer matches its last box.
        Box(0, 32, "ftyp");
        Box(32, 1000, "moov");
        Box(1032, length - 1032, "mdat");
        return bytes;
    }
    /// <summary>
    /// Completing this lets a held reply send its second half. Continuations run asynchronously so
    /// that the server's work does not run inside the test's own call to SetResult.
    /// </summary>
    private readonly TaskCompletionSource resume = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SongVideoDownloadTests()
        : base(videoSeconds: 6) => body = FakeMp4(body.Length);

    public override void Dispose()
    {
        // Lets a reply that is still held finish before the base class shuts down. It has to be
        // the Try form, as SetResult throws when a test has already completed the task.
        resume.TrySetResult();
        // This hook and the timeout below are static, so a value left behind would reach the tests
        // that run later.
        AtomicFile.BeforeWrite = null;
        HttpRequest.NoByteTimeout = TimeSpan.FromSeconds(HttpRequest.NO_BYTE_SECONDS);
        base.Dispose();
    }

    private static MainController C => MainController.Instance!;

    private GameData.Music Song => C.currentCollection!.musics[0];

    private string Url => MainController.VideoUrl(Song);

    /// <summary>
    /// The server's replies are keyed by path alone, without host or port.
    /// </summary>
    private string ServerPath => new Uri(Url).AbsolutePath;

    private string CachePath => MainController.CachePath(Url)!;

    /// <summary>
    /// Null when no popup is in the scene, so tests use it both to wait for the popup and to assert
    /// its absence.
    /// </summary>
    private PopupPreparingSong? PopupShown => h.Find(Popup)?.GetComponent<PopupPreparingSong>();

    /// <summary>
    /// Throws when the popup is gone, so a wait on the percentage fails at once if the popup closes
    /// early.
    /// </summary>
    private string Percentage => PopupShown!.textPercentage.text;

    private bool Playing => C.videoManager.screen.activeSelf;

    /// <summary>
    /// A folder that does not exist counts as empty, so the checks work whether or not the app has
    /// created it.
    /// </summary>
    private static string[] FilesUnder(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories) : [];

    private void Serve(VideoReply reply) => h.Server.SetVideo(ServerPath, reply);

    /// <summary>
    /// Sends 100,000 of the 200,000 bytes and then waits, which holds the popup at 50% for as long
    /// as a test needs.
    /// </summary>
    private void HalfThenHold() => Serve(new VideoReply(200, body, PauseAfter: body.Length / 2, Resume: resume.Task));

    /// <summary>Turns the first card over unless it already shows its back (a tap on its middle would then
    /// land on play), then taps watch.</summary>
    private void Watch()
    {
        var card = h.Get(Cards + "/Music#0");
        // The current card is the one already turned over; after an earlier viewing it may still
        // be this one.
        if (C.currentMusicObj?.gameObject != card)
        {
            h.Click(Cards + "/Music#0/Normal");
            // Lets the card's tap guard run out before its back is tapped.
            h.StepSeconds(Music.TAP_GUARD);
        }
        h.Click(Cards + "/Music#0/Flipped/ButtonWatch");
    }

    /// <summary>Opening takes 0.3 s of frame time; the network takes what it takes.</summary>
    private void WaitForThePopupToOpen() => h.StepSeconds(PopupPreparingSong.TIME_TO_SCALE + 0.05);

    /// <summary>
    /// Looks in the staging folder as well as the cache, so an unfinished file left behind fails
    /// the test too.
    /// </summary>
    private void AssertNothingCached()
    {
        Assert.Empty(FilesUnder(MainController.CacheFolder));
        Assert.Empty(FilesUnder(Path.Combine(AppFolders.PersistentDataPath, VideoCache.STAGING_FOLDER)));
    }

    [Fact]
    public void TheFirstViewingDownloadsWithRisingProgressAndTheSecondPlaysFromTheCacheOffline()
    {
        HalfThenHold();
        Watch();
        Assert.NotNull(PopupShown);
        Assert.Equal("0%", Percentage);
        WaitForThePopupToOpen();
        Assert.Equal(1f, PopupShown!.transformPopup.localScale.X, 3);
        Assert.Equal(PopupPreparingSong.BACKGROUND_ALPHA, PopupShown.imageBackground.color.a, 3);

        // Reaching exactly 50% is possible only because the server holds the second half back.
        Assert.True(h.StepWhileWaiting(() => Percentage == "50%"), "the popup never showed the half that arrived: " + Percentage);
        Assert.Equal(0.5f, PopupShown.imageProgressBar.fillAmount, 2);
        // Half a video must not appear under its final name, where it would count as cached.
        Assert.False(File.Exists(CachePath));
        resume.SetResult();
        Assert.True(h.StepWhileWaiting(() => Playing));
        Assert.Equal(body, File.ReadAllBytes(CachePath));
        // The video must be the only file in the cache folder, with no temporary file beside it.
        Assert.Equal([CachePath], FilesUnder(MainController.CacheFolder));
        h.Step();
        Assert.Null(h.Find(Popup));

        // Back to the menu, then the same song with the server gone: straight from the cache, no popup.
        C.StopMusicVideo();
        h.Step();
        h.Server.Refuse();
        // Counted after the first viewing, so that any request made by the second one shows as a
        // difference.
        int requests = h.Server.VideoRequests;
        Watch();
        Assert.Null(PopupShown);
        Assert.True(h.StepUntil(() => Playing, 10));
        Assert.Null(PopupShown);
        Assert.Equal(requests, h.Server.VideoRequests);
        // Both viewings went through the same player, which started once for each.
        Assert.Equal(2, video.LastPlayer!.PlayCount);
    }

    [Fact]
    public void WhileTheServerIsStillMakingTheVideoThePopupSaysSoAndTheAppAsksAgainUntilItComes()
    {
        // The server answers three requests with "being made" and sends the video on the fourth,
        // which is why four requests are expected at the end.
        Serve(new VideoReply(200, body, PauseAfter: body.Length / 2, Resume: resume.Task, BeingMade: 3));
        Watch();
        WaitForThePopupToOpen();
        Assert.True(StepFramesWhileWaiting(() => PopupShown!.videoBeingMade), "the popup never heard that the video is being made");
        // The flag is set before the popup's text follows it, so one more frame is needed.
        h.Step();
        Assert.Equal(VideoTemplates.TEXT_BEING_MADE, PopupShown!.textStatus!.text);
        Assert.Equal("", Percentage);
        Assert.False(File.Exists(CachePath));

        // Once the video itself comes the popup counts again, while it arrives.
        Assert.True(StepFramesWhileWaiting(() => Percentage == "50%"), "the popup did not count the video coming: \"" + Percentage + "\"");
        Assert.Equal(VideoTemplates.TEXT_PREPARING, PopupShown!.textStatus!.text);
        resume.SetResult();
        Assert.True(StepFramesWhileWaiting(() => Playing), "the video never came");
        Assert.Equal(body, File.ReadAllBytes(CachePath));
        Assert.Equal(4, h.Server.VideoRequests);
        // Passes whether the popup has already gone or is still closing, provided the flag is no
        // longer set.
        Assert.False(PopupShown?.videoBeingMade ?? false);
    }

    /// <summary>Whole frames, with the network given real time between them: the app waits between its requests
    /// on the frame clock.</summary>
    private bool StepFramesWhileWaiting(Func<bool> condition)
    {
        // The limit of ten seconds is real time, not frame time. The condition is read after each
        // step, so at least one frame runs even if it held from the start. The short sleep gives
        // the network threads time to work.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 10_000)
        {
            h.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }


    /// <summary>
    /// Each name must match a case in the switch of the test below; a name without one would leave
    /// the server's reply unscripted. A body cut short counts as a connection failure when its
    /// length was declared. Without a length the closing connection looks like a normal end, and
    /// only the content check finds the damage, so the server is blamed.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "offline", VideoCache.TEXT_FAILED_CONNECTION },
        { "a server that accepts and never answers", VideoCache.TEXT_FAILED_CONNECTION },
        { "404", VideoCache.TEXT_FAILED_SERVER },
        { "500", VideoCache.TEXT_FAILED_SERVER },
        { "cut half-way", VideoCache.TEXT_FAILED_CONNECTION },
        { "cut where the connection closes, no length", VideoCache.TEXT_FAILED_SERVER },
        { "a login page with 200", VideoCache.TEXT_FAILED_SERVER },
        { "an empty 200", VideoCache.TEXT_FAILED_SERVER },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedDownloadIsSaidInWordsClosesToTheMenuAndCachesNothing(string failure, string said)
    {
        switch (failure)
        {
            case "offline": h.Server.Refuse(); break;
            case "a server that accepts and never answers":
                // Shortened so that the silence is noticed after one second; Dispose puts the
                // normal limit back.
                HttpRequest.NoByteTimeout = TimeSpan.FromSeconds(1);
                Serve(new VideoReply(200, body, Silent: true));
                break;
            case "404": Serve(new VideoReply(404, "not found"u8.ToArray())); break;
            case "500": Serve(new VideoReply(500, "<html>oops</html>"u8.ToArray())); break;
            case "cut half-way": Serve(new VideoReply(200, body, CutAfter: body.Length / 2)); break;
            case "cut where the connection closes, no length": Serve(new VideoReply(200, body, CutAfter: body.Length / 2, DeclareLength: false)); break;
            case "a login page with 200": Serve(new VideoReply(200, "<html><body>Entre na rede Wi-Fi</body></html>"u8.ToArray())); break;
            case "an empty 200": Serve(new VideoReply(200, [])); break;
        }
        // Clears what start-up wrote, so the later check finds only lines from this download.
        h.ClearLog();
        Watch();
        WaitForThePopupToOpen();
        Assert.True(h.StepWhileWaiting(() => PopupShown?.failure is not null), "the failure was not shown");
        Assert.Equal(said, PopupShown!.failure);
        Assert.Equal(said, PopupShown.textStatus!.text);
        Assert.False(PopupShown.transformProgress.gameObject.activeInHierarchy, "a percentage still shows beside the failure");
        Assert.True(h.LogCount(m => m.Contains(Url)) > 0, "the failure was not logged");
        Assert.False(Playing);
        AssertNothingCached();

        // The popup closes by itself and the menu works again.
        h.StepSeconds(PopupPreparingSong.TIME_TO_SHOW_FAILURE + PopupPreparingSong.TIME_TO_SCALE + 0.1);
        Assert.Null(h.Find(Popup));
        Assert.True(C.canvasMain.activeSelf);
        // Only the offline case stopped the server, and it must listen again before the retry.
        if (h.Server.Refusing) h.Server.Listen();
        Serve(new VideoReply(200, body));
        Watch();
        Assert.True(h.StepWhileWaiting(() => Playing));
        Assert.Equal(body, File.ReadAllBytes(CachePath));
    }

    [Fact]
    public void AnUnwritableDataFolderIsSaidInOneLineAndOnThePopup()
    {
        Serve(new VideoReply(200, body));
        // A plain file where the staging folder belongs refuses the write even for root, as a read-only disk would.
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        // The file takes the exact name of the staging folder, so that folder cannot be created.
        string blocker = Path.Combine(AppFolders.PersistentDataPath, VideoCache.STAGING_FOLDER);
        File.WriteAllText(blocker, "");
        h.ClearLog();
        Watch();
        WaitForThePopupToOpen();
        Assert.True(h.StepWhileWaiting(() => PopupShown?.failure is not null), "the failure was not shown");

        Assert.Equal(VideoCache.TEXT_FAILED_UNWRITABLE, PopupShown!.failure);
        // One line above Info level in total, so the same failure may not be logged twice.
        Assert.Single(h.Log, l => l.level != LogLevel.Info);
        Assert.False(Playing);
        Assert.Empty(FilesUnder(MainController.CacheFolder));
        File.Delete(blocker);
    }

    [Fact]
    public void ADiskThatFillsUpIsSaidAndWhatArrivedIsRemovedInsteadOfKeptToResume()
    {
        // The staged body goes to /dev/full, whose every write the kernel answers with "no space left"; the
        // server's validator came first, so the body would otherwise be kept to resume.
        Serve(new VideoReply(200, body, ETag: "\"v1\""));
        string staging = Path.Combine(AppFolders.PersistentDataPath, VideoCache.STAGING_FOLDER);
        Directory.CreateDirectory(staging);
        // The link bears the name the download is staged under, so the app opens it as its own
        // staged file.
        File.CreateSymbolicLink(Path.Combine(staging, Path.GetFileName(CachePath)), "/dev/full");
        Watch();
        WaitForThePopupToOpen();
        Assert.True(h.StepWhileWaiting(() => PopupShown?.failure is not null), "the failure was not shown");

        Assert.Equal(VideoCache.TEXT_FAILED_DISK, PopupShown!.failure);
        Assert.False(Playing);
        // The link would be listed as a file, so this also proves that it was removed.
        AssertNothingCached();
    }

    [Fact]
    public void ADownloadWhoseServerFallsSilentFailsAsACutAndTheNextTapResumesIt()
    {
        HttpRequest.NoByteTimeout = TimeSpan.FromSeconds(1);
        // Nothing completes this task, so only the app's own time limit can end the request.
        var never = new TaskCompletionSource();
        Serve(new VideoReply(200, body, PauseAfter: body.Length / 2, Resume: never.Task, ETag: "\"v1\""));
        Watch();
        WaitForThePopupToOpen();
        Assert.True(h.StepWhileWaiting(() => Percentage == "50%"));
        Assert.True(h.StepWhileWaiting(() => PopupShown?.failure is not null), "the silence was never said");
        Assert.Equal(VideoCache.TEXT_FAILED_CONNECTION, PopupShown!.failure);
        // The server notices the closed connection on its own threads, so this waits in real time
        // without stepping frames.
        Assert.True(SpinWait.SpinUntil(() => h.Server.VideoClientsGone == 1, 10_000), "the silent request was left open");
        h.StepSeconds(PopupPreparingSong.TIME_TO_SHOW_FAILURE + PopupPreparingSong.TIME_TO_SCALE + 0.1);
        Assert.Null(h.Find(Popup));

        // The validator is the same as before, which tells the app that its stored half still
        // belongs to this video.
        Serve(new VideoReply(200, body, ETag: "\"v1\""));
        Watch();
        Assert.True(h.StepWhileWaiting(() => Playing));
        // The second request asks from byte 100,000 on, where the first one stopped. The
        // comparison below shows that the two halves were joined correctly.
        Assert.Equal(body.Length / 2, h.Server.LastVideoRangeFrom);
        Assert.Equal(body, File.ReadAllBytes(CachePath));
    }

    [Fact]
    public void ClosingThePopupMidDownloadAbortsItWritesNothingAndTheNextTapStartsAfresh()
    {
        HalfThenHold();
        Watch();
        // A close while the panel is still opening is ignored.
        h.Click(Popup + "/Popup/ButtonClose");
        Assert.NotNull(PopupShown);
        // Proves the tap really fell within the opening animation; otherwise the ignored close
        // would show nothing.
        Assert.True(Tweens.IsTweening(PopupShown!.transformPopup));
        WaitForThePopupToOpen();
        Assert.Equal(1f, PopupShown.transformPopup.localScale.X, 3);

        Assert.True(h.StepWhileWaiting(() => Percentage == "50%"));
        h.Click(Popup + "/Popup/ButtonClose");
        // The download stops with the tap itself, while the popup still has its closing animation
        // to play.
        Assert.Null(PopupShown!.downloadRoutine);
        Assert.True(SpinWait.SpinUntil(() => h.Server.VideoClientsGone == 1, 10_000), "the request was not aborted");
        h.StepSeconds(PopupPreparingSong.TIME_TO_SCALE + 0.05);
        Assert.Null(h.Find(Popup));
        Assert.Equal(0f, C.backgroundMenu.color.a, 3);
        // A further second gives a late write the chance to show up before the folders are
        // checked.
        h.StepSeconds(1);
        AssertNothingCached();
        Assert.False(Playing);

        Serve(new VideoReply(200, body));
        Watch();
        Assert.NotNull(PopupShown);
        Assert.True(h.StepWhileWaiting(() => Playing));
        // One request was aborted and one completed.
        Assert.Equal(2, h.Server.VideoRequests);
        Assert.Equal(body, File.ReadAllBytes(CachePath));
    }

    [Fact]
    public void AStagedFileLeftByACrashIsReplacedAndNeverCountsAsCached()
    {
        string staging = Path.Combine(AppFolders.PersistentDataPath, VideoCache.STAGING_FOLDER);
        Directory.CreateDirectory(staging);
        string name = Path.GetFileName(CachePath);
        // Bears the same name as the coming download's staged file, so the new body has to replace
        // these three bytes.
        File.WriteAllBytes(Path.Combine(staging, name), [1, 2, 3]);
        // pid_max on Linux is at most 2^22: no process owns this unfinished write.
        File.WriteAllBytes(Path.Combine(staging, "." + name + ".4194305.deadbeef.tmp"), [1, 2]);
        Assert.False(MainController.HasMusicFile(Url));

        Serve(new VideoReply(200, body));
        Watch();
        Assert.NotNull(PopupShown);
        Assert.True(h.StepWhileWaiting(() => Playing));
        Assert.Equal(body, File.ReadAllBytes(CachePath));
        // Both leftovers must be gone: the partial body and the abandoned temporary file.
        Assert.Empty(FilesUnder(staging));
    }

    /// <summary>
    /// The eighths are exact in binary, so they are true ties: 12.5 goes to 12 and 37.5 to 38, then
    /// 62.5 to 62 and 87.5 to 88. Rounding halves up would give 13 and 63. The value 0.996 shows
    /// that 100% can appear shortly before the end.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.875f, "88%")]
    [InlineData(0.3f, "30%")]
    [InlineData(0.996f, "100%")]
    [InlineData(1f, "100%")]
    public void ThePopupShowsTheNearestPercentageWithHalvesToEven(float progress, string text)
    {
        // The held reply keeps the popup open while the test sets its own progress.
        HalfThenHold();
        Watch();
        h.Step();
        C.mediaPlayerControl.progress = progress;
        var popup = PopupShown!;
        // The routine writes the slot only while the request runs: stop it to read ours.
        popup.StopRoutine(popup.downloadRoutine);
        h.Step();
        Assert.Equal(text, popup.textPercentage.text);
        // The bar takes the unrounded progress; only the text is rounded.
        Assert.Equal(progress, popup.imageProgressBar.fillAmount);
    }
}
