using Quorvela.Engine;

/// <summary>The song path of the home screen: from a tap on watch or play to the cached video (or the one
/// read in place from a local content root) playing, and from its end back to the menu.</summary>
public sealed partial class MainController
{
    /// <summary>Seconds between a replay's request and its overlay.</summary>
    public const float TIME_TO_ENABLE_GAME_UI = 0.5f;

    public static string VideoUrl(GameData.Music music) => VideoCache.Url(music);

    public static string? CacheFileName(string strURL) => VideoCache.FileName(strURL);

    public static string CacheFolder => VideoCache.Folder;

    public static string? CachePath(string strURL) => VideoCache.PathOf(strURL);

    public static bool HasMusicFile(string strURL) => VideoCache.Has(strURL);

    public void OnClickMusic(GameData.Music music)
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        currentMusic = music;
        string url = VideoUrl(music);
        if (VideoCache.InPlace(url) is { } local)
        {
            PlayInPlace(music, local);
            return;
        }
        if (HasMusicFile(url))
        {
            StartRoutine(DownloadStreamingVideoAndLoad2(url));
            return;
        }
        canvasPreparingMusic = GameObject.Instantiate(TemplateNames.PREPARING_MUSIC);
        canvasPreparingMusic.GetComponent<PopupPreparingSong>()!.Configure(music);
    }

    /// <summary>A video of a local content root: no download and no popup, the tap goes straight to it. It is
    /// checked as a download is before the player opens it; a missing or damaged file gets a download's
    /// failure popup.</summary>
    private void PlayInPlace(GameData.Music music, string path)
    {
        if (Mp4Boxes.IsWhole(path, out string why))
        {
            videoManager.StartVideo(path);
            return;
        }
        Debug.LogWarning("the video " + path + " is not played: " + why);
        canvasPreparingMusic = GameObject.Instantiate(TemplateNames.PREPARING_MUSIC);
        canvasPreparingMusic.GetComponent<PopupPreparingSong>()!.ConfigureFailed(music, VideoCache.TEXT_FAILED_SERVER);
    }

    /// <summary>Makes sure the video is cached, then starts it; the shared progress slot follows the download.
    /// Stopping the routine (the popup closed or destroyed) aborts the request. The odd name is kept on
    /// purpose: it is the song path's known entry.</summary>
    public IEnumerator<Wait> DownloadStreamingVideoAndLoad2(string strURL) =>
        VideoCache.Fetch(strURL, p => mediaPlayerControl.progress = p, videoManager.StartVideo, OnDownloadFailed, OnVideoBeingMade);

    /// <summary>The content server says whether the video of the download in progress is still being made; its
    /// popup says so.</summary>
    private void OnVideoBeingMade(bool made)
    {
        if (canvasPreparingMusic?.GetComponent<PopupPreparingSong>() is { } popup) popup.videoBeingMade = made;
    }

    /// <summary>A failed download is said on its popup, which then closes to the menu.</summary>
    private void OnDownloadFailed(string message) =>
        canvasPreparingMusic?.GetComponent<PopupPreparingSong>()?.ShowFailure(message);

    public const string TITLE_VIDEO_FAILED = "OPS!";

    /// <summary>Said when a video that arrived whole still cannot be shown.</summary>
    public const string TEXT_VIDEO_FAILED = "ESTE VÍDEO NÃO PÔDE SER ABERTO. TOQUE NELE DE NOVO PARA BAIXÁ-LO OUTRA VEZ.";

    /// <summary>
    /// The player cannot show a video (it did not prepare, or gave no picture). A cached file is removed from
    /// the cache, so the next tap downloads it again instead of failing for good; a file read in place stays
    /// where it is, and the words do not promise a download. The failure is said
    /// on the preparing popup while it is up, otherwise in a message over the menu, which comes back as it
    /// was before the song was chosen. Not an end of a song: the rate counter is left alone.
    /// </summary>
    public void OnVideoFailed(string path)
    {
        string text = VideoCache.Remove(path) ? TEXT_VIDEO_FAILED : VideoCache.TEXT_FAILED_SERVER;
        videoManager.StopVideo();
        videoManager.DisableSelf();
        if (!canvasMain.activeSelf)
        {
            GameObject.Destroy(canvasVideo);
            canvasVideo = null;
            ManagerAudio.Instance!.SetMute(ManagerStorage.Instance!.GetMute() != 0);
            ManagerAudio.Instance.PlayMusic(ManagerAudio.MusicType.Main);
            canvasMain.SetActive(true);
        }
        if (canvasPreparingMusic?.GetComponent<PopupPreparingSong>() is { IsDestroyed: false } popup)
        {
            popup.ShowFailure(text);
            return;
        }
        CanvasMessage.Show(TITLE_VIDEO_FAILED, text, () => { });
    }

    public void OnReady()
    {
        if (canvasPreparingMusic is not null)
        {
            GameObject.Destroy(canvasPreparingMusic);
            canvasPreparingMusic = null;
        }
        DisableCanvas();
        points = 0;
        ManagerAudio.Instance!.StopMusic();
    }

    public void OnVideoFirstFrameReady()
    {
        canvasVideo = GameObject.Instantiate(TemplateNames.VIDEO);
        // The game's effects are heard during the video whatever the mute preference; the end restores it.
        ManagerAudio.Instance!.SetMute(false);
    }

    public void OnEnd()
    {
        videoManager.screen.SetActive(false);
        GameObject.Destroy(canvasVideo);
        canvasVideo = null;
        ManagerAudio.Instance!.SetMute(ManagerStorage.Instance!.GetMute() != 0);
        ManagerAudio.Instance.PlayMusic(ManagerAudio.MusicType.Main);
        ManagerStorage.Instance.SetRateCounter(ManagerStorage.Instance.GetRateCounter() + 1);
        if (isGame)
        {
            // The last second plays on behind the panel, with the screen hidden.
            GameObject.Instantiate(TemplateNames.GAME_OVER);
            return;
        }
        EnableCanvas();
        videoManager.StopVideo();
        videoManager.DisableSelf();
    }

    /// <summary>Leaves the video at once (the overlay's hold-to-exit clears <see cref="isGame"/> first).</summary>
    public void StopMusicVideo()
    {
        if (mediaPlayerControl.isPlaying) mediaPlayerControl.Pause();
        mediaPlayerControl.Stop();
        OnEnd();
    }

    public void PlayMusicAgain()
    {
        points = 0;
        ManagerAudio.Instance!.StopMusic();
        videoManager.ReplayGame();
        StartRoutine(WaitToEnabledGameUI());
    }

    public IEnumerator<Wait> WaitToEnabledGameUI()
    {
        yield return Wait.Seconds(TIME_TO_ENABLE_GAME_UI);
        // A replay that failed meanwhile has brought the menu back: no overlay goes over it.
        if (canvasMain.activeSelf) yield break;
        canvasVideo = GameObject.Instantiate(TemplateNames.VIDEO);
        ManagerAudio.Instance!.SetMute(false);
    }

    public void PlayAnotherMusic()
    {
        videoManager.StopVideo();
        videoManager.DisableSelf();
        EnableCanvas();
    }
}
