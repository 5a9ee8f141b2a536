/*
 * Runs the LibVLC video player on real files and checks preparing, timing, picture size, loudness,
 * failure and disposal. Most tests take a player from one shared backend, prepare a file, then
 * call Update in a sleeping loop until a condition holds or a deadline passes. The loop is
 * essential, since VLC works on its own threads and the player passes its results on during
 * Update. Files come from a stored clip or are made with ffmpeg in a temporary folder that lasts
 * for one test.
 */
using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Video;

/// <summary>One LibVLC for the whole class, as the app has one for all its players.</summary>
public sealed class LibVlcBackendFixture : IDisposable
{
    /// <summary>
    /// Silent audio lets the tests run on machines without a sound device; the loudness test makes
    /// its own backend because it needs a real output.
    /// </summary>
    public LibVlcVideoBackend Backend { get; } = new(silentAudio: true);

    public void Dispose() => Backend.Dispose();
}

/// <summary>
/// Real LibVLC on clip6s.mp4: 6 s, 320×180 at 30 fps, H.264 and AAC, colour bars with moving parts.
/// Made with: ffmpeg -f lavfi -i testsrc2=size=320x180:rate=30:duration=6
/// -f lavfi -i sine=frequency=440:sample_rate=44100:duration=6 -c:v libx264 -preset veryslow -crf 30
/// -pix_fmt yuv420p -profile:v main -g 60 -c:a aac -b:a 48k -ac 1 -shortest -map_metadata -1
/// -fflags +bitexact -movflags +faststart clip6s.mp4
/// The main loop is pumped at about 60 Hz, as the window's loop would.
/// </summary>
public sealed class LibVlcVideoPlayerTests(LibVlcBackendFixture fixture) : IClassFixture<LibVlcBackendFixture>, IDisposable
{
    private const double ClipLength = 6;

    // Far beyond what any step takes on a loaded machine; only there so that a fault fails instead of hanging.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private static readonly string Clip = Path.Combine(AppContext.BaseDirectory, "Video", "fixtures", "clip6s.mp4");

    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-video-").FullName;
    /// <summary>
    /// Each player made through NewPlayer is listed here, so it is released even when an assertion
    /// ends the test early.
    /// </summary>
    private readonly List<IVideoPlayer> players = [];

    public void Dispose()
    {
        // Players go first, because VLC may still hold open a file in the folder that is deleted
        // next.
        foreach (var player in players) player.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private LibVlcVideoPlayer NewPlayer()
    {
        var player = (LibVlcVideoPlayer)fixture.Backend.CreatePlayer();
        players.Add(player);
        return player;
    }

    /// <summary>Runs the main loop until <paramref name="done"/> holds; false if it never did.</summary>
    private static bool PumpUntil(IVideoPlayer player, Func<bool> done, TimeSpan? limit = null, Action? eachFrame = null)
    {
        // A limit replaces the default patience, both for short waits and for pumping a fixed time
        // with a condition that is never true.
        var deadline = DateTime.UtcNow + (limit ?? Patience);
        while (DateTime.UtcNow < deadline)
        {
            // The order within a frame is Update, then eachFrame, then the condition, so both
            // callbacks see the state this Update left.
            player.Update();
            eachFrame?.Invoke();
            if (done()) return true;
            Thread.Sleep(16);
        }
        return false;
    }

    private LibVlcVideoPlayer PreparedClip()
    {
        var player = NewPlayer();
        player.Prepare(Clip);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the fixture never became prepared");
        return player;
    }

    [Fact]
    public void PreparesTheClipWithItsLengthAndNoPictureYet()
    {
        var player = PreparedClip();

        // Compared to one decimal, as the container's length need not be exactly 6 s.
        Assert.Equal(ClipLength, player.Length, 1);
        Assert.Equal(Clip, player.SourcePath);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        Assert.Null(player.Texture);
    }

    [Fact]
    public void PlaysToTheEndWithTimeRunningBetweenTheDecodersUpdates()
    {
        var player = PreparedClip();
        int firstFrames = 0;
        player.FirstFrameReady += () => firstFrames++;
        var times = new List<double>();
        double timeWhilePlaying = 0;

        player.Play();
        Assert.True(player.IsPlaying);
        bool ended = PumpUntil(player, () => !player.IsPlaying, eachFrame: () =>
        {
            times.Add(player.Time);
            // Only times from frames that still play are kept here. The final frame reports the
            // full length, which would hide a clock that had stalled earlier.
            if (player.IsPlaying) timeWhilePlaying = player.Time;
        });

        Assert.True(ended, "the clip never ended");
        Assert.Equal(1, firstFrames);
        Assert.Equal((320, 180), (player.Texture!.Width, player.Texture.Height));
        // The app ends a song one second early: the time must get there while the video still plays.
        Assert.True(timeWhilePlaying >= player.Length - 1, $"the time while playing stopped at {timeWhilePlaying:F2} s");
        // At the end the time is set to exactly the length, so callers may compare the two.
        Assert.Equal(player.Length, player.Time);
        for (int i = 1; i < times.Count; i++)
            Assert.True(times[i] >= times[i - 1], $"the time went back from {times[i - 1]:F3} to {times[i]:F3} s");
        // VLC moves its own clock a dozen or two times over 6 s; interpolation gives nearly every frame its own.
        Assert.True(times.Distinct().Count() > 60, $"only {times.Distinct().Count()} distinct times over the clip");
        // Half of the 180 frames is enough, which leaves room for frames dropped on a slow
        // machine.
        Assert.True(player.FramesDecoded > 90, $"only {player.FramesDecoded} of the clip's 180 frames were decoded");
        // Update shows at most what was decoded; on a slow loop several decoded frames may pass
        // between two updates.
        Assert.InRange(player.FramesPresented, 1, player.FramesDecoded);
    }

    [Fact]
    public void TheVideosLoudnessReachesVlcSetBeforeOrWhilePlayingAndHoldsForTheNextPlayback()
    {
        // The silent output has no loudness at all; ALSA's null device is a real output nobody hears.
        using var backend = new LibVlcVideoBackend(audioOutput: ["--aout=alsa", "--alsa-audio-device=null"]);
        var player = (LibVlcVideoPlayer)backend.CreatePlayer();
        player.Prepare(Clip);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the fixture never became prepared");
        // Set before Play, when there is no running playback to apply it to, so the player has to
        // hold the value until VLC can take it.
        player.Volume = 0.35f;
        player.Play();
        // VLC's output takes a loudness on its own thread, within a frame or two.
        bool Reaches(int v) => PumpUntil(player, () => player.VlcVolume == v, TimeSpan.FromSeconds(3));
        Assert.True(PumpUntil(player, () => player.Texture is not null), "no picture came");
        Assert.True(Reaches(35), "VLC began at " + player.VlcVolume);
        player.Volume = 1f;
        Assert.True(Reaches(100), "VLC stayed at " + player.VlcVolume);

        // Changed just before Stop, so 50 can only reach the second playback if the player itself
        // remembers it.
        player.Volume = 0.5f;
        player.Stop();
        player.Play();
        // Stop takes the texture away, so this waits for a picture of the new playback and not a
        // leftover of the first.
        Assert.True(PumpUntil(player, () => player.Texture is not null), "no picture came the second time");
        Assert.True(Reaches(50), "VLC played again at " + player.VlcVolume);
        // Values above 1 are cut to 1, so VLC is asked for 100 and not 700.
        player.Volume = 7f;
        Assert.Equal(1f, player.Volume);
        Assert.True(Reaches(100), "VLC stayed at " + player.VlcVolume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayingAgainStartsFromTheBeginning(bool afterTheEnd)
    {
        var player = PreparedClip();
        player.Play();
        if (afterTheEnd)
        {
            Assert.True(PumpUntil(player, () => !player.IsPlaying), "the clip never ended");
        }
        else
        {
            Assert.True(PumpUntil(player, () => player.Time >= 2), "the time never reached 2 s");
            player.Stop();
            Assert.False(player.IsPlaying);
            Assert.Equal(0, player.Time);
        }
        int firstFrames = 0;
        // Starts outside the accepted range of 0 to 1, so it cannot pass unless the event has set
        // it.
        double timeAtFirstFrame = -1;
        // Subscribed after the first playback, so only pictures of the second one are counted.
        player.FirstFrameReady += () =>
        {
            firstFrames++;
            timeAtFirstFrame = player.Time;
        };

        player.Play();
        Assert.True(player.IsPlaying);
        Assert.True(PumpUntil(player, () => firstFrames > 0), "no picture after playing again");
        // A time left over from before, such as 6 after the end, would fall outside this range.
        Assert.InRange(timeAtFirstFrame, 0, 1);
        Assert.True(PumpUntil(player, () => player.Time >= 1.5), "the time did not run after playing again");
        Assert.True(player.IsPlaying);
        // Still below 5 s shortly after passing 1.5 s: the clock really began anew and did not
        // jump to the old position.
        Assert.True(player.Time < player.Length - 1);
    }

    [Fact]
    public void PlayAskedBeforePreparedStartsOncePrepared()
    {
        var player = NewPlayer();
        player.Prepare(Clip);
        player.Play();

        // Both conditions are needed: playing alone could be true before any picture has come out.
        Assert.True(PumpUntil(player, () => player.IsPlaying && player.Texture != null), "the clip never started");
        Assert.True(player.IsPrepared);
    }

    /// <summary>
    /// Each row is a file name and its bytes; null means the file is not created at all, while an
    /// empty array makes a file of zero length.
    /// </summary>
    public static TheoryData<string, byte[]?> UnplayableFiles()
    {
        var noise = new byte[64 * 1024];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(6).NextBytes(noise);
        return new()
        {
            { "missing.mp4", null },
            { "empty.mp4", [] },
            { "text.mp4", "<html><body>404 Not Found</body></html>"u8.ToArray() },
            { "noise.mp4", noise },
        };
    }

    [Theory]
    [MemberData(nameof(UnplayableFiles))]
    public void AFileThatCannotBePreparedNeverReportsPreparedAndIsLoggedOnce(string name, byte[]? content)
    {
        string path = Path.Combine(folder, name);
        if (content != null) File.WriteAllBytes(path, content);
        var warnings = new List<string>();
        void Listen(LogLevel level, string line)
        {
            // Only the preparation warning is counted, so a different line logged by the later
            // Play does not disturb the single count. The lock is there because lines can arrive
            // from another thread than the one that reads the list.
            if (level == LogLevel.Warning && line.Contains(path) && line.Contains("cannot be prepared"))
                lock (warnings) warnings.Add(line);
        }
        Debug.LineWritten += Listen;
        try
        {
            var player = NewPlayer();
            player.Prepare(path);
            Assert.True(PumpUntil(player, () => { lock (warnings) return warnings.Count > 0; }), "the failure was never logged");
            // The condition is never true, so this simply keeps updating for half a second, time
            // in which a second warning would show up.
            PumpUntil(player, () => false, limit: TimeSpan.FromSeconds(0.5));

            Assert.False(player.IsPrepared);
            Assert.True(player.HasFailed);
            // Asking a failed player to play must neither start it nor log the preparation failure
            // again.
            player.Play();
            PumpUntil(player, () => false, limit: TimeSpan.FromSeconds(0.3));
            Assert.False(player.IsPlaying);
            Assert.Null(player.Texture);
            lock (warnings) Assert.Single(warnings);
        }
        finally
        {
            Debug.LineWritten -= Listen;
        }
    }

    private string MakeVideo(string name, string size, double seconds, params string[] options) =>
        Ffmpeg.Bars(Path.Combine(folder, name), size, seconds, options);

    /// <summary>Runs the main loop until the playback's first picture is in the texture.</summary>
    private static void PlayToTheFirstPicture(IVideoPlayer player)
    {
        bool shown = false;
        void Shown() => shown = true;
        // Subscribed before Play so the event cannot be missed, and removed afterwards so later
        // playbacks do not call a finished handler.
        player.FirstFrameReady += Shown;
        player.Play();
        Assert.True(PumpUntil(player, () => shown), "no picture arrived");
        player.FirstFrameReady -= Shown;
    }

    /// <summary>
    /// Width and height are those of the displayed picture. Pixels stretched 4:3 turn 360 into 360
    /// × 4 / 3 = 480 with the height unchanged, and a 3840 by 2160 video is halved to 1920 by 1080.
    /// </summary>
    [Theory]
    [InlineData("square", "320x180", new string[0], 320, 180)]
    [InlineData("anamorphic", "360x288", new[] { "-vf", "setsar=4/3" }, 480, 288)]
    [InlineData("4k", "3840x2160", new string[0], 1920, 1080)]
    public void ThePictureHasItsShapeOnScreen(string name, string size, string[] options, int width, int height)
    {
        string path = MakeVideo(name + ".mp4", size, 1, options);
        var player = NewPlayer();
        player.Prepare(path);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the video never became prepared");
        // The size is already known once prepared, before any picture exists, so a layout can be
        // made in advance.
        Assert.Equal((width, height), (player.PictureWidth, player.PictureHeight));

        PlayToTheFirstPicture(player);
        Assert.Equal((width, height), (player.Texture!.Width, player.Texture.Height));
    }

    [Fact]
    public void APhoneVideoTaggedAsTurnedShowsUpright()
    {
        string turned = Ffmpeg.Turned(MakeVideo("stored.mp4", "320x180", 1), Path.Combine(folder, "turned.mp4"));
        var player = NewPlayer();
        player.Prepare(turned);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the video never became prepared");

        PlayToTheFirstPicture(player);
        // Stored as 320 by 180 and tagged as turned, so the two sides change places in the
        // texture.
        Assert.Equal((180, 320), (player.Texture!.Width, player.Texture.Height));
    }

    [Fact]
    public void AFileCutShortEndsWhereItsPicturesEnd()
    {
        // With faststart the index stands at the front of the file, so it survives the cut and the
        // file can still be prepared with its full length of 6 s.
        string cut = Ffmpeg.Cut(MakeVideo("whole.mp4", "320x180", 6, "-movflags", "+faststart"), Path.Combine(folder, "cut.mp4"));
        var player = NewPlayer();
        player.Prepare(cut);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the cut file never became prepared");
        Assert.Equal(6, player.Length, 1);

        PlayToTheFirstPicture(player);
        Assert.True(PumpUntil(player, () => !player.IsPlaying), "the cut file never ended");
        // Running out of data early counts as an ordinary end, so whoever waits for HasEnded is
        // not left waiting.
        Assert.True(player.HasEnded);
        Assert.False(player.HasFailed);
        // Its pictures ran out about half-way, far from the length its header claims.
        Assert.True(player.FramesDecoded < 150, $"{player.FramesDecoded} frames from half a 180-frame file");
    }

    [Fact]
    public void AOneSecondClipShowsPicturesAndEndsOnItsOwn()
    {
        string clip = MakeVideo("second.mp4", "320x180", 1);
        var player = NewPlayer();
        player.Prepare(clip);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the clip never became prepared");

        PlayToTheFirstPicture(player);
        Assert.True(player.IsPlaying);
        Assert.True(PumpUntil(player, () => player.HasEnded), "the clip never ended");
        Assert.False(player.IsPlaying);
        // A third of the 30 pictures suffices; the point is that a very short clip is not over
        // before anything is shown.
        Assert.True(player.FramesPresented >= 10, $"only {player.FramesPresented} of the clip's 30 pictures were shown");
    }

    [Fact]
    public void AFileThatPlaysWithoutEverGivingAPictureFails()
    {
        // The index at the front stays readable, so preparing succeeds and the trouble appears
        // only during playback.
        string damaged = Ffmpeg.Damaged(MakeVideo("whole.mp4", "320x180", 3, "-movflags", "+faststart"), Path.Combine(folder, "damaged.mp4"));
        var player = NewPlayer();
        player.Prepare(damaged);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the damaged file never became prepared");

        player.Play();
        Assert.True(PumpUntil(player, () => player.HasFailed), "the damaged file never failed");
        Assert.False(player.IsPlaying);
        // Failed and ended exclude each other here: a playback that gave no picture must not pass
        // for a finished one.
        Assert.False(player.HasEnded);
        Assert.Null(player.Texture);
    }

    [Fact]
    public void ASecondVideoNeverShowsTheFirstOnesPicture()
    {
        string first = MakeVideo("first.mp4", "320x180", 3);
        // The different size is what tells the two videos' pictures apart.
        string second = MakeVideo("second.mp4", "240x240", 3);
        var player = NewPlayer();
        player.Prepare(first);
        Assert.True(PumpUntil(player, () => player.IsPrepared), "the first video never became prepared");
        PlayToTheFirstPicture(player);
        Assert.True(PumpUntil(player, () => player.Time >= 1), "the first video did not play");

        player.Prepare(second);
        // The old picture has to go within Prepare itself, before any Update, or it would be drawn
        // for at least one frame.
        Assert.Null(player.Texture);
        Assert.True(PumpUntil(player, () => player.IsPrepared, eachFrame: () => Assert.Null(player.Texture)), "the second video never became prepared");
        bool shown = false;
        player.FirstFrameReady += () => shown = true;
        player.Play();
        // Every frame until the second video's first picture: nothing, then its own picture (its own size).
        Assert.True(PumpUntil(player, () => shown, eachFrame: () =>
        {
            // The event fires during Update, before this check, so the frame that brings the first
            // picture is already exempt.
            if (!shown) Assert.Null(player.Texture);
        }), "no picture from the second video");
        Assert.Equal((240, 240), (player.Texture!.Width, player.Texture.Height));

        player.Stop();
        Assert.Null(player.Texture);
    }

    [Fact]
    public void UpdateAllocatesNothingWhileFramesFlow()
    {
        var player = PreparedClip();
        player.Play();
        // Ten frames first, so that one-time work such as creating the texture lies outside the
        // measured stretch.
        Assert.True(PumpUntil(player, () => player.FramesPresented >= 10), "no frames arrived");
        long presentedBefore = player.FramesPresented;

        // Counts this thread only: what VLC's own threads cause is not included, just the cost of
        // Update to the main loop.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Sixty rounds of 16 ms take about a second, in which a 30 fps clip brings some 30 frames;
        // more than 10 must be shown, or the zero would prove nothing.
        for (int frame = 0; frame < 60; frame++)
        {
            player.Update();
            Thread.Sleep(16);
        }
        // Taken before the assertions, which may allocate memory themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(player.FramesPresented - presentedBefore > 10, "frames stopped flowing");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DisposingWhilePlayingStopsVlcBeforeFreeingItsBuffers()
    {
        var player = PreparedClip();
        player.Play();
        Assert.True(PumpUntil(player, () => player.FramesDecoded >= 5), "no frames arrived");

        // The class's own Dispose will dispose this player a second time, so a repeated call has
        // to be harmless.
        player.Dispose();
        // A buffer freed while VLC still wrote into it would bring the process down about now.
        Thread.Sleep(300);
        // A late Update after disposal must pass quietly, whereas Play throws.
        player.Update();

        Assert.Throws<ObjectDisposedException>(() => player.Play());
        // A new player from the same backend shows that disposing one leaves the shared LibVLC
        // usable for the others.
        var another = PreparedClip();
        Assert.Equal(ClipLength, another.Length, 1);
    }

    [Fact]
    public void SoundIsSilentWhenTheMachineSaysThereIsNoOutput()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; null there removes it again.
        string? before = Environment.GetEnvironmentVariable("QUORVELA_NO_AUDIO");
        Environment.SetEnvironmentVariable("QUORVELA_NO_AUDIO", "1");
        try
        {
            Assert.False(LibVlcVideoBackend.SoundOutputExists());
            // Made without arguments, so the backend has to choose silence by itself from the
            // variable.
            using var backend = new LibVlcVideoBackend();
            Assert.True(backend.SilentAudio);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUORVELA_NO_AUDIO", before);
        }
    }
}
