using Quorvela.Engine;

namespace Quorvela.Testing;

/// <summary>
/// A video player for headless runs that behaves like the real one on a clock the test controls: an
/// existing file becomes prepared on the next <see cref="Update"/>, a missing or broken one fails instead
/// (and is logged), time runs with the clock while playing, a picture arrives with every update, and the
/// video ends after its length. The picture goes with a stop and comes back with the next playback's first.
/// </summary>
public sealed class FakeVideoPlayer : IVideoPlayer
{
    /// <summary>The size of the picture the fake shows, like a 720p song video.</summary>
    public const int FakePictureWidth = 1280;
    public const int FakePictureHeight = 720;

    private readonly Func<double> clock;
    private readonly Func<string, bool> isBroken;
    private readonly Func<string, bool> isPictureless;
    private bool preparePending;
    private bool playWhenPrepared;
    private bool firstFramePending;
    private double startedAt;
    private Texture? picture;

    /// <param name="clock">Current time in seconds.</param>
    /// <param name="length">Length in seconds of every video this player prepares.</param>
    /// <param name="isBroken">Paths that exist but cannot be prepared; none when null.</param>
    /// <param name="isPictureless">Paths that prepare but whose playback fails without a picture; none when null.</param>
    public FakeVideoPlayer(Func<double> clock, double length, Func<string, bool>? isBroken = null, Func<string, bool>? isPictureless = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        this.clock = clock;
        ClipLength = length;
        this.isBroken = isBroken ?? (_ => false);
        this.isPictureless = isPictureless ?? (_ => false);
    }

    public string? SourcePath { get; private set; }
    public bool IsPrepared { get; private set; }
    public bool HasFailed { get; private set; }
    public int PictureWidth => IsPrepared ? ClipPicture.width : 0;
    public int PictureHeight => IsPrepared ? ClipPicture.height : 0;
    public bool IsPlaying { get; private set; }
    public bool HasEnded { get; private set; }
    public double Time { get; private set; }
    public double Length { get; private set; }

    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;
    public Texture? Texture { get; private set; }
    public long FramesPresented { get; private set; }
    public event Action? FirstFrameReady;

    /// <summary>Length in seconds of the videos prepared from now on.</summary>
    public double ClipLength { get; set; }

    /// <summary>The picture's shape of the videos played from now on.</summary>
    public (int width, int height) ClipPicture { get; set; } = (FakePictureWidth, FakePictureHeight);

    /// <summary>How many playbacks have started, replays included.</summary>
    public int PlayCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Prepare(string path)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (path == SourcePath && (IsPrepared || preparePending)) return;
        Stop();
        SourcePath = path;
        IsPrepared = false;
        HasFailed = false;
        Length = 0;
        preparePending = true;
    }

    public void Play()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!IsPrepared)
        {
            if (preparePending) playWhenPrepared = true;
            else Debug.LogWarning($"The video \"{SourcePath}\" cannot play: it is not prepared.");
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        HasEnded = false;
        Texture = null;
        startedAt = clock();
        Time = 0;
        firstFramePending = true;
        PlayCount++;
    }

    public void Stop()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        playWhenPrepared = false;
        IsPlaying = false;
        HasEnded = false;
        firstFramePending = false;
        Texture = null;
        Time = 0;
    }

    public void Update()
    {
        if (IsDisposed) return;
        if (preparePending) FinishPreparing();
        if (!IsPlaying) return;
        if (isPictureless(SourcePath!))
        {
            Debug.LogWarning($"The video \"{SourcePath}\" gave no picture: it cannot be shown.");
            IsPlaying = false;
            HasFailed = true;
            return;
        }
        if (picture is null || (picture.Width, picture.Height) != ClipPicture) picture = new HeadlessTexture(ClipPicture.width, ClipPicture.height);
        Texture = picture;
        FramesPresented++;
        if (firstFramePending)
        {
            firstFramePending = false;
            FirstFrameReady?.Invoke();
        }
        double elapsed = clock() - startedAt;
        if (elapsed >= Length)
        {
            Time = Length;
            IsPlaying = false;
            HasEnded = true;
        }
        else
        {
            Time = Math.Max(0, elapsed);
        }
    }

    private void FinishPreparing()
    {
        preparePending = false;
        string path = SourcePath!;
        if (!File.Exists(path) || isBroken(path))
        {
            Debug.LogWarning($"The video \"{path}\" cannot be prepared: {(File.Exists(path) ? "it holds no playable video" : "there is no such file")}.");
            HasFailed = true;
            playWhenPrepared = false;
            return;
        }
        Length = ClipLength;
        IsPrepared = true;
        if (playWhenPrepared)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    /// <summary>Ends the playback as the media's own end does, wherever its time is: a file cut short.</summary>
    public void EndNow()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        HasEnded = true;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Stop();
        IsDisposed = true;
    }
}

/// <summary>Makes <see cref="FakeVideoPlayer"/>s on one clock and keeps them, so a test can reach the player
/// the code under test created.</summary>
public sealed class FakeVideoBackend(Func<double> clock, double length = 6) : IVideoBackend
{
    private readonly HashSet<string> brokenPaths = [];
    private readonly HashSet<string> picturelessPaths = [];
    private readonly List<FakeVideoPlayer> players = [];

    /// <summary>Length in seconds of the videos of players made from now on.</summary>
    public double Length { get; set; } = length;

    public IReadOnlyList<FakeVideoPlayer> Players => players;

    /// <summary>The player made last, or null.</summary>
    public FakeVideoPlayer? LastPlayer => players.Count > 0 ? players[^1] : null;

    /// <summary>Makes the file at <paramref name="path"/> unplayable even though it exists.</summary>
    public void MarkBroken(string path) => brokenPaths.Add(Path.GetFullPath(path));

    /// <summary>Makes the file at <paramref name="path"/> prepare but fail once played, without a picture.</summary>
    public void MarkPictureless(string path) => picturelessPaths.Add(Path.GetFullPath(path));

    /// <summary>A fake player decodes exactly what it presents.</summary>
    public long FramesDecoded => FramesPresented;

    public long FramesPresented => players.Sum(p => p.FramesPresented);

    public IVideoPlayer CreatePlayer()
    {
        var player = new FakeVideoPlayer(clock, Length, path => brokenPaths.Contains(Path.GetFullPath(path)),
            path => picturelessPaths.Contains(Path.GetFullPath(path)));
        players.Add(player);
        return player;
    }
}
