/*
 * Exports the open picture through the gallery service and checks what the screen shows for each
 * kind of reply. Every test begins with page 4 open, starts an export by the button or by
 * StartSavePhoto, and steps frames until the painting canvas returns, which marks the reply. The
 * write runs beside the frames, so tests hold it back with BeforeWrite when they need a late end.
 * Files are counted in the album folder itself.
 */
using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Tests.Colouring;

/// <summary>Sending the open picture to the user's pictures album, into a temporary pictures folder.</summary>
public sealed class PictureExportTests : IDisposable
{
    private readonly ColouringScreen s = new();

    public PictureExportTests() => s.Open(4);

    public void Dispose() => s.Dispose();

    private PaintingGameManager M => s.M;

    private static string Album => PictureGallery.AlbumFolder(PaintingGameManager.EXPORT_ALBUM);

    private GameObject Success => M.popUp.gameObject;

    private GameObject Error => M.popupError!.gameObject;

    /// <summary>Until the reply has come, and one frame more so what it showed is laid out.</summary>
    private bool WaitForReply()
    {
        // The painting canvas is hidden from the start of an export until its reply, so its return
        // is the signal. False means that it did not return while waiting.
        bool replied = s.h.StepWhileWaiting(() => M.PaintCanvasActive);
        s.h.Step();
        return replied;
    }

    [Fact]
    public void TwoExportsInARowEachShowTheSuccessOnceFromTheWidestViewAndGiveTheChildsViewBack()
    {
        // A zoomed and shifted view, different from the base view, so taking the picture from the
        // wide view and giving this one back can be told apart.
        s.Cam.orthographicSize = 2.5f;
        var childs = new Vector3(1.2f, -0.6f, -10);
        s.Cam.transform.position = childs;
        for (int round = 1; round <= 2; round++)
        {
            s.h.Click("CanvasPainting/Corner/ButtonSave");
            Assert.False(M.PaintCanvasActive);
            Assert.True(M.photoCanvas!.activeSelf);
            Assert.Equal(M.camBasePos, s.Cam.transform.position);
            Assert.Equal(M.camBaseZoom, s.Cam.orthographicSize);
            Assert.True(WaitForReply());
            Assert.True(Success.activeSelf);
            Assert.True(M.hasPopup);
            Assert.False(Error.activeSelf);
            Assert.False(M.photoCanvas.activeSelf);
            Assert.Equal(childs, s.Cam.transform.position);
            Assert.Equal(2.5f, s.Cam.orthographicSize);
            // The screen has taken the reply and cleared the flag, so the second round cannot
            // mistake the first reply for its own.
            Assert.False(s.h.Host.Pictures.saveCompleted);
            Assert.Equal(round, Directory.GetFiles(Album, "painting_*.jpg").Length);
            // The label shortens the home folder to a tilde, which is expanded again for the
            // comparison.
            Assert.Equal(Album, M.albumFolderText!.text.Replace("~", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

            // While it shows, the save button does nothing (and presses on the picture are ignored).
            M.StartSavePhoto();
            s.h.Step(3);
            // An export that had started would have hidden this canvas.
            Assert.True(M.PaintCanvasActive);
            s.h.Click("CanvasPainting/PopUp/Panel/ButtonOk");
            Assert.False(Success.activeSelf);
            Assert.False(M.hasPopup);
        }
        // Extra frames in which a stray third file or a repeated log line would turn up.
        s.h.Step(30);
        Assert.Equal(2, Directory.GetFiles(Album).Length);
        Assert.Equal(2, s.h.LogCount(m => m.StartsWith("the picture is in the gallery: " + Album, StringComparison.Ordinal)));
    }

    [Fact]
    public void AnAlbumThatCannotBeWrittenShowsTheErrorWhoseOneButtonClearsIt()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Album)!);
        // A file takes the album's path, so the folder cannot be created and the write has to
        // fail.
        File.WriteAllText(Album, "a file, not a folder");
        M.StartSavePhoto();
        Assert.True(WaitForReply());
        Assert.True(Error.activeSelf);
        Assert.Contains("Error", Error.name);
        Assert.False(Success.activeSelf);
        // The error leaves presses on the picture alone.
        Assert.False(M.hasPopup);
        var button = Assert.Single(Error.GetComponentsInChildren<Button>());
        // Set by hand because the error does not set it; only then can the button be seen to clear
        // it.
        M.hasPopup = true;
        s.h.Click(button.gameObject);
        Assert.False(Error.activeSelf);
        Assert.False(M.hasPopup);
        Assert.Equal(M.camBasePos, s.Cam.transform.position);
    }

    [Fact]
    public void AWriteThatDoesNotFinishInTimeShowsTheErrorAndItsLateEndChangesNothing()
    {
        using var release = new ManualResetEventSlim();
        // Holds the write until the test lets it go. The 30 seconds are a limit, so a test that
        // fails early does not leave the writer blocked for good.
        s.h.Host.Pictures.BeforeWrite = () => release.Wait(TimeSpan.FromSeconds(30));
        s.h.Host.Pictures.timeoutSeconds = 0.5f;
        M.StartSavePhoto();
        // Still waiting after 20 frames and given up after 40: at 60 frames a second, for
        // instance, that is 0.33 and 0.67 seconds around the limit of 0.5.
        s.h.Step(20);
        Assert.False(M.PaintCanvasActive);
        s.h.Step(20);
        Assert.True(M.PaintCanvasActive);
        Assert.True(Error.activeSelf);
        // The error is dismissed before the write is let go, so a late reply that reached the
        // screen would show as a popup.
        s.h.Click("CanvasPainting/PopupError/Panel/ButtonOk");
        release.Set();
        Assert.True(s.h.StepWhileWaiting(() => Directory.Exists(Album) && Directory.GetFiles(Album, "*.jpg").Length > 0));
        s.h.Step(10);
        Assert.False(Error.activeSelf);
        Assert.False(Success.activeSelf);
    }

    [Fact]
    public void ARepliesReachTheScreenOnlyForItsOwnRequestAndNotAfterItIsGone()
    {
        M.StartSavePhoto();
        Assert.True(WaitForReply());
        s.h.Click("CanvasPainting/PopUp/Panel/ButtonOk");

        // Someone else's picture: the screen is no longer listening.
        s.h.Host.Pictures.SaveScreenshot("other", PaintingGameManager.EXPORT_ALBUM, "png");
        // The flag stays set because the screen clears it only for a reply it asked for.
        Assert.True(s.h.StepWhileWaiting(() => s.h.Host.Pictures.saveCompleted));
        Assert.False(Success.activeSelf);

        // The scene ends while a write is pending: its reply finds no screen.
        using var release = new ManualResetEventSlim();
        s.h.Host.Pictures.BeforeWrite = () => release.Wait(TimeSpan.FromSeconds(30));
        M.StartSavePhoto();
        // One frame for the export to get under way before its scene is replaced.
        s.h.Step();
        SceneManager.LoadScene(ScreenGallery.STAGE_SCENE);
        s.h.Step(3);
        release.Set();
        // Two files by this name: the finished first export and the one that was held back.
        Assert.True(s.h.StepWhileWaiting(() => Directory.GetFiles(Album, "painting_*").Length >= 2));
        s.h.Step(10);
        Assert.Equal(ScreenGallery.STAGE_SCENE, s.h.Scene);
        Assert.True(s.h.Host.Pictures.saveCompleted);
    }
}
