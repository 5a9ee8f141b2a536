using Quorvela.Engine;

/// <summary>
/// The cache of song videos under the persistent data folder: the content server's address of a song, the
/// cache name of an address, and the download that stores a video only once it is whole.
/// </summary>
public static class VideoCache
{
    /// <summary>The cache folder; it holds finished videos only.</summary>
    public const string FOLDER = "Data2";

    /// <summary>Where a download is written before it is renamed into the cache: beside it, on the same file
    /// system, so a crash half-way never leaves a file that would count as cached.</summary>
    public const string STAGING_FOLDER = "Data2.partial";

    private const string VIDEOS_PATH = "/videos/";

    public static string Folder => Path.Combine(AppFolders.PersistentDataPath, FOLDER);

    public static string StagingFolder => Path.Combine(AppFolders.PersistentDataPath, STAGING_FOLDER);

    /// <summary>The content server's address of a song's video.</summary>
    public static string Url(GameData.Music music) =>
        Globals.SERVER_URL + "videos/V2/" + music.idNumberCollection + "/" + music.idNumber + ".mp4";

    /// <summary>
    /// The cache file name of a video address: what follows the first "/videos/" of the trimmed address, with
    /// every "/" made "-" (".../videos/V2/3/9.mp4" gives "V2-3-9.mp4"). Null, with one log line, when the
    /// address has no such part or the name would not be a plain file name.
    /// </summary>
    public static string? FileName(string url)
    {
        url = url.Trim();
        int at = url.IndexOf(VIDEOS_PATH, StringComparison.Ordinal);
        string name = at < 0 ? "" : url[(at + VIDEOS_PATH.Length)..].Replace('/', '-');
        if (at < 0 || name.Length == 0 || name is "." or ".." || name.IndexOfAny(['\\', '\0']) >= 0)
        {
            Debug.LogError("the video address \"" + url + "\" gives no cache file name");
            return null;
        }
        return name;
    }

    /// <summary>The cache path of a video address, or null when it gives no file name.</summary>
    public static string? PathOf(string url) => FileName(url) is { } name ? Path.Combine(Folder, name) : null;

    /// <summary>Whether the video of that address is cached; any file under its name counts.</summary>
    public static bool Has(string url) => PathOf(url) is { } path && File.Exists(path);

    /// <summary>
    /// Makes sure the video is cached, then hands its path to <paramref name="cached"/>. The body is kept in
    /// memory until it is whole and only then written; a failed request (no network, an error status, a cut
    /// body) writes nothing. <paramref name="progress"/> hears 0 at once and then the request's progress every
    /// frame. The request prefers an early answer: a server still making the video answers 202 Accepted, and
    /// <paramref name="beingMade"/> hears true while it does (false once the video itself comes) and the
    /// request is sent again after the wait it asked for. Stopping the routine aborts the request.
    /// </summary>
    public static IEnumerator<Wait> Fetch(string url, Action<float> progress, Action<string> cached, Action<bool>? beingMade = null)
    {
        url = url.Trim();
        if (PathOf(url) is not { } path) yield break;
        if (File.Exists(path))
        {
            cached(path);
            yield break;
        }

        beingMade?.Invoke(false);
        while (true)
        {
            var request = HttpRequest.Get(url, headers: [("Prefer", "respond-async")]);
            try
            {
                progress(0);
                while (!request.isDone)
                {
                    progress(request.downloadProgress);
                    yield return Wait.NextFrame;
                }
                if (request.error.Length == 0 && request.responseCode == 202)
                {
                    beingMade?.Invoke(true);
                    yield return Wait.Seconds(Math.Clamp((request.retryAfter ?? TimeSpan.FromSeconds(1)).TotalSeconds, MIN_RETRY_SECONDS, MAX_RETRY_SECONDS));
                    continue;
                }
                beingMade?.Invoke(false);
                if (request.error.Length == 0)
                {
                    if (Store(path, request.data)) cached(path);
                }
                else
                {
                    Debug.LogWarning("the video " + url + " was not downloaded: " + request.error);
                }
                yield break;
            }
            finally
            {
                request.Dispose();
                // The body can be tens of megabytes: give it back now rather than at some later collection.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false);
            }
        }
    }

    /// <summary>Bounds on the server's asked-for wait before asking again for a video being made, in seconds.</summary>
    public const double MIN_RETRY_SECONDS = 0.25, MAX_RETRY_SECONDS = 10;

    /// <summary>Writes a whole downloaded video into the cache: first, complete and flushed, into the staging
    /// folder, then renamed into place. False (and one log line) when the disk refused it.</summary>
    private static bool Store(string path, ReadOnlyMemory<byte> body)
    {
        string name = Path.GetFileName(path);
        string staged = Path.Combine(StagingFolder, name);
        try
        {
            RemoveLeftovers(name);
            AtomicFile.WriteAllBytes(staged, body.Span);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(staged, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e, "the video " + name + " could not be stored");
            TryDelete(staged);
            return false;
        }
    }

    /// <summary>Files a crashed run left half-written for the same video.</summary>
    private static void RemoveLeftovers(string name)
    {
        if (!Directory.Exists(StagingFolder)) return;
        foreach (string file in Directory.EnumerateFiles(StagingFolder))
        {
            string fileName = Path.GetFileName(file);
            if (fileName == name || fileName.StartsWith("." + name + ".", StringComparison.Ordinal)) TryDelete(file);
        }
    }

    private static void TryDelete(string path)
    {
        // A write refused before the staging folder existed left nothing to remove, and saying otherwise
        // would hide the one line that tells why.
        if (!File.Exists(path)) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the leftover " + path + " could not be removed: " + e.Message);
        }
    }
}
