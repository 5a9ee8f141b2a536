using Quorvela.Engine;

/// <summary>The song path of the home screen: from a tap on watch or play to the cached video playing, and
/// from its end back to the menu.</summary>
public sealed partial class MainController
{
    /// <summary>The video cache under the persistent data folder; it holds finished videos only.</summary>
    public const string VIDEO_FOLDER = "Data2";

    /// <summary>Where a download is written before it is renamed into the cache: beside it, on the same file
    /// system, so a crash half-way never leaves a file that would count as cached.</summary>
    public const string VIDEO_STAGING_FOLDER = "Data2.partial";

    public const string TEMPLATE_PREPARING_MUSIC = "CanvasPreparingMusic";
    public const string TEMPLATE_VIDEO = "CanvasVideo";
    public const string TEMPLATE_GAME_OVER = "CanvasGameOver";

    /// <summary>Seconds between a replay's request and its overlay.</summary>
    public const float TIME_TO_ENABLE_GAME_UI = 0.5f;

    private const string VIDEOS_PATH = "/videos/";

    /// <summary>The content server's address of a song's video.</summary>
    public static string VideoUrl(GameData.Music music) =>
        Globals.SERVER_URL + "videos/V2/" + music.idNumberCollection + "/" + music.idNumber + ".mp4";

    /// <summary>
    /// The cache file name of a video address: what follows the first "/videos/" of the trimmed address, with
    /// every "/" made "-" (".../videos/V2/3/9.mp4" gives "V2-3-9.mp4"). Null, with one log line, when the
    /// address has no such part or the name would not be a plain file name.
    /// </summary>
    public static string? CacheFileName(string strURL)
    {
        string url = strURL.Trim();
        int at = url.IndexOf(VIDEOS_PATH, StringComparison.Ordinal);
        string name = at < 0 ? "" : url[(at + VIDEOS_PATH.Length)..].Replace('/', '-');
        if (at < 0 || name.Length == 0 || name is "." or ".." || name.IndexOfAny(['\\', '\0']) >= 0)
        {
            Debug.LogError("the video address \"" + url + "\" gives no cache file name");
            return null;
        }
        return name;
    }

    public static string CacheFolder => Path.Combine(AppFolders.PersistentDataPath, VIDEO_FOLDER);

    /// <summary>The cache path of a video address, or null when it gives no file name.</summary>
    public static string? CachePath(string strURL) =>
        CacheFileName(strURL) is { } name ? Path.Combine(CacheFolder, name) : null;

    /// <summary>Whether the video of that address is cached; any file under its name counts.</summary>
    public static bool HasMusicFile(string strURL) => CachePath(strURL) is { } path && File.Exists(path);

    public void OnClickMusic(GameData.Music music)
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        currentMusic = music;
        string url = VideoUrl(music);
        if (HasMusicFile(url))
        {
            StartRoutine(DownloadStreamingVideoAndLoad2(url));
            return;
        }
        canvasPreparingMusic = GameObject.Instantiate(TEMPLATE_PREPARING_MUSIC);
        canvasPreparingMusic.GetComponent<PopupPreparingSong>()!.Configure(music);
    }

    /// <summary>
    /// Makes sure the video is cached, then starts it. The body is kept in memory until it is whole and only
    /// then written; a failed request (no network, an error status, a cut body) writes nothing. Stopping the
    /// routine (the popup closed or destroyed) aborts the request.
    /// </summary>
    public IEnumerator<Wait> DownloadStreamingVideoAndLoad2(string strURL)
    {
        string url = strURL.Trim();
        if (CachePath(url) is not { } path) yield break;
        if (File.Exists(path))
        {
            videoManager.StartVideo(path);
            yield break;
        }

        var request = HttpRequest.Get(url);
        try
        {
            mediaPlayerControl.progress = 0;
            while (!request.isDone)
            {
                mediaPlayerControl.progress = request.downloadProgress;
                yield return Wait.NextFrame;
            }
            if (request.error.Length == 0)
            {
                if (StoreVideo(path, request.data)) videoManager.StartVideo(path);
            }
            else
            {
                Debug.LogWarning("the video " + url + " was not downloaded: " + request.error);
            }
        }
        finally
        {
            request.Dispose();
            // The body can be tens of megabytes: give it back now rather than at some later collection.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
        }
    }

    /// <summary>Writes a whole downloaded video into the cache: first, complete and flushed, into the staging
    /// folder, then renamed into place. False (and one log line) when the disk refused it.</summary>
    private static bool StoreVideo(string path, ReadOnlyMemory<byte> body)
    {
        string name = Path.GetFileName(path);
        string stagingFolder = Path.Combine(AppFolders.PersistentDataPath, VIDEO_STAGING_FOLDER);
        string staged = Path.Combine(stagingFolder, name);
        try
        {
            RemoveLeftovers(stagingFolder, name);
            AtomicFile.WriteAllBytes(staged, body.Span);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(staged, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the video " + name + " could not be stored: " + e.Message);
            TryDelete(staged);
            return false;
        }
    }

    /// <summary>Files a crashed run left half-written for the same video.</summary>
    private static void RemoveLeftovers(string stagingFolder, string name)
    {
        if (!Directory.Exists(stagingFolder)) return;
        foreach (string file in Directory.EnumerateFiles(stagingFolder))
        {
            string fileName = Path.GetFileName(file);
            if (fileName == name || fileName.StartsWith("." + name + ".", StringComparison.Ordinal)) TryDelete(file);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the leftover " + path + " could not be removed: " + e.Message);
        }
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
        canvasVideo = GameObject.Instantiate(TEMPLATE_VIDEO);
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
            if (GameHost.Current.Templates.Exists(TEMPLATE_GAME_OVER))
            {
                // The last second plays on behind the panel, with the screen hidden.
                GameObject.Instantiate(TEMPLATE_GAME_OVER);
                return;
            }
            Debug.LogWarning("the game-over panel is missing: the game ends like a viewing, back to the menu");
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
        canvasVideo = GameObject.Instantiate(TEMPLATE_VIDEO);
        ManagerAudio.Instance!.SetMute(false);
    }

    public void PlayAnotherMusic()
    {
        videoManager.StopVideo();
        videoManager.DisableSelf();
        EnableCanvas();
    }
}
