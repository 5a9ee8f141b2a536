using Quorvela.Engine;

/// <summary>
/// Plays a cached song video full screen through the engine's video player and reports its end one second
/// early, once per playback. The picture keeps its aspect inside the window; the screen's black shows round it.
/// </summary>
public sealed class VideoManager : Behaviour
{
    /// <summary>Seconds before the true end at which the end is reported.</summary>
    public const double END_MARGIN = 1.0;

    public IVideoPlayer? player;
    public GameObject screen = null!;

    /// <summary>Length in seconds of the video being played.</summary>
    public double videoTime;

    public bool finished;
    public string? lastVideoLoaded;

    private RawImage? surface;
    private Routine? loading;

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
        player.Prepare(url);
        while (!player.IsPrepared) yield return Wait.NextFrame;

        screen.SetActive(true);
        ShowPicture();
        MainController.Instance!.OnReady();
        if (firstPlayback) MainController.Instance.OnVideoFirstFrameReady();
        player.Play();
        videoTime = player.Length;
        finished = false;
    }

    /// <summary>A new load replaces one still waiting (a file that never prepares would otherwise answer for
    /// the next video too, and bring up two overlays).</summary>
    private void Begin(IEnumerator<Wait> routine)
    {
        if (loading is { IsDone: false }) StopRoutine(loading);
        loading = StartRoutine(routine);
    }

    public void StopVideo() => player?.Stop();

    public void ReplayGame()
    {
        player?.Stop();
        Begin(Replay());
    }

    public void DisableSelf() => screen.SetActive(false);

    protected override void Update()
    {
        if (player is null) return;
        player.Update();
        if (player.IsPlaying && player.Time >= videoTime - END_MARGIN && !finished)
        {
            finished = true;
            MainController.Instance?.OnEnd();
        }
    }

    protected override void LateUpdate()
    {
        if (screen.activeSelf) ShowPicture();
    }

    /// <summary>The player makes its texture with the first frame and anew when the picture size changes, so
    /// the surface follows it every frame, sized to the largest rectangle of its aspect inside the window.</summary>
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
