/*
 * Saves screenshots through the host's gallery and reads back both the files and the replies. The
 * constructor points HOME and the XDG variables into the host's temporary folder and registers a
 * receiver that collects replies, each the path of a saved picture or one of the constants DENIED
 * and TIMEOUT. A test asks for a save, steps the host until the reply arrives, then looks at the
 * disk. Dispose restores the variables, which the whole process shares.
 */
namespace Quorvela.Engine.Tests.Platform;

/// <summary>The gallery's albums in temporary pictures folders: real files, the headless screen's picture.</summary>
public sealed class PictureGalleryTests : IDisposable
{
    private static readonly string[] Variables = ["XDG_PICTURES_DIR", "XDG_CONFIG_HOME", "HOME"];

    /// <summary>
    /// Filled by the field initializer, so it holds the values from before the constructor body
    /// changes them. A variable that was not set is kept as null, and setting null in Dispose
    /// removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> saved = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly TestHost t = new();
    private readonly List<string> replies = [];
    private readonly Behaviour owner;

    public PictureGalleryTests()
    {
        Environment.SetEnvironmentVariable("HOME", Path.Combine(t.Folder, "home"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(t.Folder, "config"));
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Path.Combine(t.Folder, "pictures"));
        // A receiver is tied to an owner, and destroying that owner silences it; one of the tests
        // relies on this.
        owner = new GameObject("Screen").AddComponent<Listener>();
        Gallery.AddReceiver(owner, replies.Add);
    }

    public void Dispose()
    {
        foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        t.Dispose();
    }

    private sealed class Listener : Behaviour;

    private PictureGallery Gallery => t.Host.Pictures;

    private string Album => Path.Combine(t.Folder, "pictures", "Quorvela");

    /// <summary>
    /// Steps up to 600 frames, sleeping a millisecond between them so that work outside the frame
    /// loop can get on. The count must match exactly, so a surplus reply fails as well as a missing
    /// one.
    /// </summary>
    private void StepUntilReplied(int count = 1)
    {
        for (int i = 0; i < 600 && replies.Count < count; i++)
        {
            t.Step();
            if (replies.Count < count) Thread.Sleep(1);
        }
        Assert.Equal(count, replies.Count);
    }

    /// <summary>
    /// The rows follow the order of the lookup: an absolute XDG_PICTURES_DIR wins over the
    /// user-dirs file, whose $HOME is expanded, and Pictures under the home folder comes last. A
    /// relative path from either source is passed over.
    /// </summary>
    [Theory]
    [InlineData("/abs/pictures", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/abs/pictures")]
    [InlineData(null, "# written by xdg-user-dirs-update\nXDG_PICTURES_DIR=\"$HOME/Bilder\"", "{home}/Bilder")]
    [InlineData(null, "XDG_PICTURES_DIR=\"relative/Bilder\"", "{home}/Pictures")]
    [InlineData(null, null, "{home}/Pictures")]
    [InlineData("relative", null, "{home}/Pictures")]
    public void TheAlbumLivesInTheUsersPicturesFolder(string? variable, string? userDirs, string expected)
    {
        // Null removes the variable that the constructor has set.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", variable);
        if (userDirs is not null)
        {
            Directory.CreateDirectory(Path.Combine(t.Folder, "config"));
            File.WriteAllText(Path.Combine(t.Folder, "config", "user-dirs.dirs"), userDirs + "\n");
        }
        string home = Path.Combine(t.Folder, "home");
        Assert.Equal(Path.Combine(expected.Replace("{home}", home), "Quorvela"), PictureGallery.AlbumFolder("Quorvela"));
    }

    [Fact]
    public void TwoSavesInOneSecondAreTwoTimeStampedPicturesEachRepliedOnce()
    {
        Gallery.SaveScreenshot("painting", "Quorvela", "jpg");
        Gallery.SaveScreenshot("painting", "Quorvela", "jpg");
        t.Step();
        StepUntilReplied(2);
        // A few more frames give a duplicate reply the chance to show up before the count is
        // checked again.
        t.Step(5);
        Assert.Equal(2, replies.Count);
        Assert.True(Gallery.saveCompleted);
        Assert.NotEqual(replies[0], replies[1]);
        foreach (string path in replies)
        {
            Assert.Equal(Album, Path.GetDirectoryName(path));
            // The -2 is optional because the clock may tick over between the two saves. Within one
            // second the names end in, say, 05.jpg and 05-2.jpg; otherwise the times alone tell
            // them apart.
            Assert.Matches(@"^painting_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(-2)?\.jpg$", Path.GetFileName(path));
            Assert.True(PictureHeader.TryReadSize(File.ReadAllBytes(path), out int w, out int h));
            Assert.Equal((1366, 768), (w, h));
        }
        // Nothing half-written is left beside them.
        Assert.Equal(2, Directory.GetFiles(Album).Length);
        Gallery.ClearSaveCompleted();
        Assert.False(Gallery.saveCompleted);
    }

    [Fact]
    public void AFileWhereTheAlbumShouldBeIsDenied()
    {
        Directory.CreateDirectory(Path.Combine(t.Folder, "pictures"));
        // A file now occupies the album's path, so the folder cannot be created. It must still
        // have its content afterwards.
        File.WriteAllText(Album, "not a folder");
        Gallery.SaveScreenshot("painting", "Quorvela", "jpg");
        t.Step();
        StepUntilReplied();
        Assert.Equal(PictureGallery.DENIED, replies[0]);
        Assert.Equal("not a folder", File.ReadAllText(Album));
    }

    [Theory]
    [InlineData("../painting", "Quorvela", "jpg")]
    [InlineData("painting", "..", "jpg")]
    [InlineData("painting", "a/b", "jpg")]
    [InlineData("painting", "Quorvela", "exe")]
    public void NamesThatWouldLeaveTheAlbumAreDenied(string baseName, string album, string type)
    {
        Gallery.SaveScreenshot(baseName, album, type);
        StepUntilReplied();
        Assert.Equal(PictureGallery.DENIED, replies[0]);
        // The refusal has to come before anything is created, so not even the pictures folder may
        // exist.
        Assert.False(Directory.Exists(Path.Combine(t.Folder, "pictures")));
    }

    [Fact]
    public void AWriteThatDoesNotFinishInTimeIsATimeOutAndItsLateEndIsNotRepliedAgain()
    {
        using var release = new ManualResetEventSlim();
        // Blocks the write until the test sets the event; the 30 second limit lets it go on if the
        // test fails first.
        Gallery.BeforeWrite = () => release.Wait(TimeSpan.FromSeconds(30));
        Gallery.timeoutSeconds = 1;
        Gallery.SaveScreenshot("painting", "Quorvela", "jpg");
        // 30 frames are still inside the one second limit, and the 40 after them go past it.
        t.Step(30);
        Assert.Empty(replies);
        t.Step(40);
        Assert.Equal([PictureGallery.TIMEOUT], replies);
        release.Set();
        // The released write runs on in real time, so this waits up to about a second for the
        // album folder to appear. The frames stepped after it would then deliver a second reply if
        // there were one.
        for (int i = 0; i < 200 && !Directory.Exists(Album); i++) Thread.Sleep(5);
        t.Step(10);
        Assert.Equal([PictureGallery.TIMEOUT], replies);
    }

    [Fact]
    public void AReceiverWhoseOwnerIsGoneOrThatWasRemovedHearsNothing()
    {
        var other = new List<string>();
        var second = new GameObject("Other").AddComponent<Listener>();
        Gallery.AddReceiver(second, other.Add);
        GameObject.Destroy(owner.gameObject);
        Gallery.SaveScreenshot("painting", "Quorvela", "png");
        t.Step();
        // The second receiver's reply shows that the save has finished, so the empty list of the
        // first is not just a matter of looking too early.
        for (int i = 0; i < 600 && other.Count == 0; i++) { t.Step(); Thread.Sleep(1); }
        Assert.Empty(replies);
        Assert.Single(other);
        Assert.EndsWith(".png", other[0]);

        // This makes a new delegate, but delegates with the same target and method are equal, so
        // it still matches the one that was added.
        Gallery.RemoveReceiver(other.Add);
        Gallery.SaveScreenshot("painting", "Quorvela", "png");
        // No reply is expected, so there is nothing to wait for; 100 frames give a wrong one time
        // to arrive.
        for (int i = 0; i < 100; i++) { t.Step(); Thread.Sleep(1); }
        Assert.Single(other);
    }
}
