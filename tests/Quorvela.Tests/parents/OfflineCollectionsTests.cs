/*
 * Drives the offline panel from the settings button to the files in the cache, on the harness's
 * stepped clock. The constructor serves a different body for each song of the shown collection. A
 * test then swaps single replies, passes the gate, starts the download and reads three results:
 * the row's status, the cache and the marks on the cards. A reply has to be set before the
 * download that should meet it. The paused replies share one task, released at the latest on
 * disposal.
 */
using Quorvela.Engine;
using Quorvela.Tests.SongVideo;

namespace Quorvela.Tests.Parents;

/// <summary>A collection kept for offline against the loopback server: behind the gate, all of it one song
/// after another, a cut resumed, a cancel, an erase, and the marks on the cards following the cache.</summary>
public sealed class OfflineCollectionsTests : OverTheMenu
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Panel = TemplateNames.OFFLINE;
    private const string Message = TemplateNames.MESSAGE;

    /// <summary>The collection the home screen shows, so its cards carry the marks.</summary>
    private static GameData.Collection Shown => MainController.Instance!.currentCollection!;

    /// <summary>
    /// The server looks its replies up by path alone, so the host and any query are dropped from
    /// the video's address.
    /// </summary>
    private static string ServerPath(GameData.Music m) => new Uri(VideoCache.Url(m)).AbsolutePath;

    private readonly Dictionary<GameData.Music, byte[]> bodies = [];
    /// <summary>
    /// Asynchronous continuations keep the waiting server code from running inside the TrySetResult
    /// call in Dispose.
    /// </summary>
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public OfflineCollectionsTests()
    {
        // The base constructor has run by now, so the home screen and its current collection
        // exist.
        foreach (var (song, i) in Shown.musics.Select((m, i) => (m, i)))
        {
            // Size and seed both follow the index: song 0 has 40,000 bytes, song 2 has 42,000. A
            // body saved under the wrong song therefore fails the byte comparison.
            bodies[song] = SongVideoDownloadTests.FakeMp4(40_000 + 1000 * i, seed: i);
            Serve(song);
        }
    }

    public override void Dispose()
    {
        // Lets a paused reply go before the base class tears the harness down; TrySetResult does
        // not throw if the task is already complete.
        held.TrySetResult();
        base.Dispose();
    }

    /// <summary>
    /// Sets the song's reply, and a second call for the same song replaces the first. With hold,
    /// the reply stops after 10,000 bytes until the shared task completes.
    /// </summary>
    private void Serve(GameData.Music song, long? cutAfter = null, bool hold = false) =>
        h.Server.SetVideo(ServerPath(song), new VideoReply(200, bodies[song], CutAfter: cutAfter,
            PauseAfter: hold ? 10_000 : null, Resume: hold ? held.Task : null));

    /// <summary>
    /// Looked up afresh on each read, so the panel must be open.
    /// </summary>
    private OfflineCollection Row => h.Get(Panel).GetComponent<CanvasOfflineCollections>()!.rows[Shown.idNumber];

    private string RowPath => Panel + "/Popup/Rows/" + TemplateNames.OFFLINE_COLLECTION + "#" + Shown.idNumber;

    private bool Kept(GameData.Music m) => VideoCache.Has(VideoCache.Url(m));

    private bool Marked(int index) => h.Get(Cards + "/Music#" + index + "/Normal/ImageSaved").activeSelf;

    private void OpenThroughTheGate()
    {
        h.Click("CanvasMain/ButtonSettings");
        FadedIn();
        h.Click(TemplateNames.CONFIGURATIONS + "/Sheet/ButtonsGrownUps/ButtonOffline");
        // The tap alone must not bring the panel; it may exist only after the right answer.
        Assert.Null(h.Find(Panel));
        var gate = h.Get(TemplateNames.MATH).GetComponent<CanvasMath>()!;
        Opened();
        GateKeys.Type(h, gate, right: true);
        Closed();
        Assert.NotNull(h.Find(Panel));
        Opened();
    }

    /// <summary>Taps "BAIXAR TODAS" and says yes to the space question once the sizes are in.</summary>
    private void DownloadAll()
    {
        // A message left from before would satisfy the wait below at once.
        Assert.Null(h.Find(Message));
        h.Click(RowPath + "/ButtonDownload");
        Assert.True(h.StepWhileWaiting(() => h.Find(Message) is not null), "no space question");
        string question = h.Get(Message).GetComponent<CanvasMessage>()!.textMessage.text;
        Assert.Contains("VAI OCUPAR", question);
        Opened();
        h.Click(Message + "/Popup/Buttons/ButtonYes");
        Closed();
    }

    [Fact]
    public void AllOfACollectionDownloadsOneAfterAnotherAndACutIsResumed()
    {
        var songs = Shown.musics;
        // The cut falls inside the body: 20,000 of this song's 42,000 bytes.
        Serve(songs[2], cutAfter: 20_000);
        OpenThroughTheGate();
        Assert.Equal(OfflineCollection.KeptLine(0, songs.Count), Row.textStatus.text);
        Assert.False(Marked(0));

        DownloadAll();
        // This counts on the yes having started the download already; otherwise the wait would end
        // at once.
        Assert.True(h.StepWhileWaiting(() => !Row.IsDownloading), "the download never stopped");
        // Cut on the third song: the first two are kept and marked, and the cut is said.
        Assert.True(Kept(songs[0]) && Kept(songs[1]));
        Assert.False(Kept(songs[2]));
        Assert.Equal(VideoCache.TEXT_FAILED_CONNECTION, Row.textStatus.text);
        // The cards get one step to catch up with the cache before their marks are read.
        h.Step();
        Assert.True(Marked(0) && Marked(1));
        Assert.False(Marked(2));

        // The whole reply replaces the cut one. The comparison with the full body below then shows
        // that the file is complete whatever the cut had left behind.
        Serve(songs[2]);
        DownloadAll();
        Assert.True(h.StepWhileWaiting(() => !Row.IsDownloading && songs.All(Kept)), "not every song arrived");
        foreach (var song in songs) Assert.Equal(bodies[song], File.ReadAllBytes(VideoCache.PathOf(VideoCache.Url(song))!));
        Assert.Equal(OfflineCollection.TEXT_ALL_KEPT, Row.textStatus.text);
        Assert.False(Row.buttonDownload.activeSelf);
        h.Step();
        Assert.All(Enumerable.Range(0, songs.Count), i => Assert.True(Marked(i)));

        // The erase of the collection frees its songs, and the marks go with them.
        h.Click(RowPath + "/ButtonErase");
        Opened();
        h.Click(Message + "/Popup/Buttons/ButtonYes");
        Closed();
        // Fails if even one song is still in the cache.
        Assert.DoesNotContain(songs, Kept);
        Assert.Equal(OfflineCollection.KeptLine(0, songs.Count), Row.textStatus.text);
        h.Step();
        Assert.False(Marked(0));
    }

    [Fact]
    public void ACancelStopsTheDownloadAndKeepsWhatArrivedForLater()
    {
        var songs = Shown.musics;
        // Held at 10,000 of 40,000 bytes, the first song cannot finish, so the cancel is sure to
        // land in the middle of it.
        Serve(songs[0], hold: true);
        OpenThroughTheGate();
        DownloadAll();
        Assert.True(h.StepWhileWaiting(() => Row.imageProgress.fillAmount > 0), "the first song never started");
        Assert.True(Row.progress.activeSelf);
        h.Click(RowPath + "/ButtonCancel");
        h.Step();
        // One step is enough although the server is still holding its reply.
        Assert.False(Row.IsDownloading);
        Assert.Equal(OfflineCollection.TEXT_CANCELLED, Row.textStatus.text);
        Assert.DoesNotContain(songs, Kept);
        Assert.True(Row.buttonDownload.activeSelf);
    }
}
