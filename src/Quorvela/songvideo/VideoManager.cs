using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Plays a cached song video full screen through the engine's video player and reports its end one second
/// early, once per playback; the media's own end (a file cut short, an error part-way) ends it the same way,
/// so a child is never left on a frozen picture. A file the player cannot show is handed to the main
/// controller as a failure. The picture keeps its shape inside the window, the screen's black round it, and
/// shows only once the playback's own first frame is in it.
/// </summary>
public sealed class VideoManager : Behaviour
{
    /// <summary>Seconds before the true end at which the end is reported.</summary>
    public const double END_MARGIN = 1.0;

    /// <summary>Videos at most this many seconds long end on their own end: a second early would leave a
    /// short clip little or nothing to show.</summary>
    public const double SHORT_VIDEO = 3.0;

    /// <summary>The video's loudness while a voice speaks over it (0..1 of its own).</summary>
    public const float VOICE_DUCK = 0.35f;

    /// <summary>How fast the video's loudness gives way to a voice and comes back after it, in volume per
    /// second: a sixth of a second for the whole way, soft but before the voice's first syllable is over.</summary>
    public const float DUCK_SPEED = 6f;

    public IVideoPlayer? player;
    public GameObject screen = null!;

    /// <summary>Length in seconds of the video being played.</summary>
    public double videoTime;

    public bool finished;
    public string? lastVideoLoaded;

    private RawImage? surface;
    private Routine? loading;

    // From the start of a playback until its end or failure has been dealt with.
    private bool watching;

    protected override void Start()
    {
        surface = screen.GetComponentInChildren<RawImage>(includeInactive: true);
        if (GameHost.Current.Video is { } backend) player = backend.CreatePlayer();
        else Debug.LogError("this host has no video player: song videos cannot play");
    }

    public void StartVideo(string url)
    {
        lastVideoLoaded = url;
        Begin(LoadVideo(url));
    }

    public IEnumerator<Wait> LoadVideo(string url) => Load(url, firstPlayback: true);

    public IEnumerator<Wait> Replay() => Load(lastVideoLoaded ?? "", firstPlayback: false);

    private IEnumerator<Wait> Load(string url, bool firstPlayback)
    {
        if (player is null)
        {
            Debug.LogError("the video " + url + " cannot play: there is no video player");
            yield break;
        }
        watching = false;
        player.Prepare(url);
        while (!player.IsPrepared && !player.HasFailed) yield return Wait.NextFrame;
        if (player.HasFailed)
        {
            MainController.Instance!.OnVideoFailed(url);
            yield break;
        }

        // The overlay's game area spans the picture: it reads the picture's shape from the component's scale.
        MainController.Instance!.mediaPlayerControl.transform.localScale = new Vector3(player.PictureWidth, player.PictureHeight, 1);
        screen.SetActive(true);
        ShowPicture();
        MainController.Instance.OnReady();
        if (firstPlayback) MainController.Instance.OnVideoFirstFrameReady();
        player.Play();
        videoTime = player.Length;
        finished = false;
        watching = true;
    }

    /// <summary>A new load replaces one still waiting (a file that never prepares would otherwise answer for
    /// the next video too, and bring up two overlays).</summary>
    private void Begin(IEnumerator<Wait> routine)
    {
        if (loading is { IsDone: false }) StopRoutine(loading);
        loading = StartRoutine(routine);
    }

    public void StopVideo()
    {
        watching = false;
        player?.Stop();
    }

    public void ReplayGame()
    {
        player?.Stop();
        Begin(Replay());
    }

    /// <summary>Hides the screen and lets go of the picture, so nothing of this video can show with the next.</summary>
    public void DisableSelf()
    {
        screen.SetActive(false);
        if (surface is not null) surface.texture = null;
    }

    protected override void Update()
    {
        if (player is null) return;
        player.Update();
        float loudness = ManagerAudio.Instance is { IsSpeaking: true } ? VOICE_DUCK : 1f;
        if (player.Volume != loudness)
            player.Volume = player.Volume < loudness
                ? MathF.Min(loudness, player.Volume + DUCK_SPEED * Time.deltaTime)
                : MathF.Max(loudness, player.Volume - DUCK_SPEED * Time.deltaTime);
        if (!watching || finished) return;
        if (player.HasFailed)
        {
            watching = false;
            finished = true;
            MainController.Instance?.OnVideoFailed(player.SourcePath ?? lastVideoLoaded ?? "");
            return;
        }
        bool early = videoTime > SHORT_VIDEO && player.IsPlaying && player.Time >= videoTime - END_MARGIN;
        if (early || player.HasEnded)
        {
            finished = true;
            MainController.Instance?.OnEnd();
        }
    }

    protected override void LateUpdate()
    {
        if (screen.activeSelf) ShowPicture();
    }

    /// <summary>The player gives its texture only once the playback's first frame is in it, and makes it anew
    /// when the picture size changes, so the surface follows it every frame, empty (the screen's black) until
    /// there is a picture, and sized to the largest rectangle of its shape inside the window.</summary>
    private void ShowPicture()
    {
        if (surface is null || player is null) return;
        surface.texture = player.Texture;
        if (surface.texture is not null) surface.SizeToParent(0);
    }

    protected override void OnDestroy()
    {
        // The player holds native buffers and a texture: it goes while the window still exists.
        player?.Dispose();
        player = null;
    }
}
