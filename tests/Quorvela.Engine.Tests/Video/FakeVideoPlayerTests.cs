/*
 * Checks the fake video player, which imitates preparing, playing and ending without decoding
 * anything, against a clock the tests move by hand. Each test gets its own temporary folder with a
 * small file in it and a backend whose videos last 6 seconds. Requests such as Prepare and Play
 * take full effect on the following Update, so the tests alternate between moving the clock,
 * updating and checking.
 */
namespace Quorvela.Engine.Tests.Video;

public sealed class FakeVideoPlayerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-fake-video-").FullName;
    private readonly string video;
    /// <summary>
    /// Starts away from zero, so a player that showed the raw clock instead of the time since its
    /// start would be caught.
    /// </summary>
    private double now = 100;
    private readonly FakeVideoBackend backend;

    public FakeVideoPlayerTests()
    {
        video = Path.Combine(folder, "V2-1-1.mp4");
        // Three bytes are enough: the fake plays a file that exists and is not marked broken,
        // whatever it contains.
        File.WriteAllBytes(video, [1, 2, 3]);
        // The lambda reads the field anew on each call, so adding to now moves the player's clock.
        backend = new FakeVideoBackend(() => now, length: 6);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private FakeVideoPlayer PreparedPlayer()
    {
        var player = (FakeVideoPlayer)backend.CreatePlayer();
        player.Prepare(video);
        player.Update();
        Assert.True(player.IsPrepared);
        return player;
    }

    [Fact]
    public void BecomesPreparedOnTheNextUpdateWithTheLengthKnown()
    {
        var player = (FakeVideoPlayer)backend.CreatePlayer();
        player.Prepare(video);

        // Prepare by itself completes nothing; callers must keep updating before they rely on the
        // length.
        Assert.False(player.IsPrepared);
        Assert.Equal(0, player.Length);
        player.Update();
        Assert.True(player.IsPrepared);
        Assert.Equal(6, player.Length);
        Assert.Equal(video, player.SourcePath);
        Assert.Same(player, backend.LastPlayer);
    }

    [Theory]
    [InlineData(false, "there is no such file")]
    [InlineData(true, "it holds no playable video")]
    public void AFileThatCannotPlayNeverBecomesPreparedAndIsLoggedOnce(bool exists, string reason)
    {
        string path = Path.Combine(folder, "V2-9-9.mp4");
        if (exists)
        {
            File.WriteAllBytes(path, [0]);
            backend.MarkBroken(path);
        }
        var warnings = new List<string>();
        void Listen(LogLevel level, string line)
        {
            // The log event is static and may carry other tests' lines, so only those naming this
            // test's path count.
            if (level == LogLevel.Warning && line.Contains(path)) warnings.Add(line);
        }
        Debug.LineWritten += Listen;
        try
        {
            var player = backend.CreatePlayer();
            player.Prepare(path);
            // Many updates after the failure show that the warning is not repeated each frame.
            for (int frame = 0; frame < 30; frame++) player.Update();
            player.Play();
            player.Update();

            Assert.False(player.IsPrepared);
            Assert.False(player.IsPlaying);
            // One warning comes from the failed preparation and one from asking an unprepared
            // player to play.
            Assert.Equal(2, warnings.Count);
            Assert.Contains(reason, warnings[0]);
            Assert.Contains("not prepared", warnings[1]);
        }
        finally
        {
            Debug.LineWritten -= Listen;
        }
    }

    [Fact]
    public void PlaysWithTheClockAndEndsAtItsLength()
    {
        var player = PreparedPlayer();
        int firstFrames = 0;
        player.FirstFrameReady += () => firstFrames++;

        player.Play();
        Assert.True(player.IsPlaying);
        // Playing begins at once, but the texture and the first-frame event wait for the next
        // Update.
        Assert.Null(player.Texture);
        player.Update();
        Assert.Equal(1, firstFrames);
        Assert.Equal((FakeVideoPlayer.FakePictureWidth, FakeVideoPlayer.FakePictureHeight), (player.Texture!.Width, player.Texture.Height));

        now += 2.5;
        player.Update();
        Assert.Equal(2.5, player.Time, 9);
        Assert.True(player.IsPlaying);

        // The clock is now 6.5 s past the start, beyond the length of 6, so the time is held at
        // exactly 6.
        now += 4;
        player.Update();
        Assert.False(player.IsPlaying);
        Assert.Equal(6, player.Time);
        Assert.Equal(1, firstFrames);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayingAgainStartsFromTheBeginning(bool afterTheEnd)
    {
        var player = PreparedPlayer();
        int firstFrames = 0;
        player.FirstFrameReady += () => firstFrames++;
        player.Play();
        player.Update();
        // 7 s runs past the length and ends the playback by itself; 3 s leaves it in the middle,
        // where it takes a Stop.
        now += afterTheEnd ? 7 : 3;
        player.Update();
        if (!afterTheEnd)
        {
            player.Stop();
            // Stop rewinds to 0, unlike running out, which leaves the time at the length.
            Assert.Equal(0, player.Time);
        }
        Assert.False(player.IsPlaying);

        player.Play();
        player.Update();
        Assert.True(player.IsPlaying);
        Assert.Equal(0, player.Time);
        now += 1;
        player.Update();
        Assert.Equal(1, player.Time, 9);
        // The event comes once per playback, not once per player.
        Assert.Equal(2, firstFrames);
        Assert.Equal(2, player.PlayCount);
    }

    [Fact]
    public void PlayAskedBeforePreparedStartsOncePrepared()
    {
        var player = (FakeVideoPlayer)backend.CreatePlayer();
        player.Prepare(video);
        player.Play();
        // The early Play is remembered rather than refused, and takes effect in the Update that
        // completes the preparation.
        Assert.False(player.IsPlaying);

        player.Update();
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void PreparingTheSameFileAgainKeepsItPlaying()
    {
        var player = PreparedPlayer();
        player.Play();
        player.Update();

        // Preparing the path that is already loaded must not reset the player, or a repeated
        // request would interrupt the video.
        player.Prepare(video);
        player.Update();
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
    }
}
