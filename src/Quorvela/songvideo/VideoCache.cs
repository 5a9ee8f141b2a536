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

    /// <summary>What a failed download tells the child's adult, by what went wrong.</summary>
    public const string TEXT_FAILED_CONNECTION = "SEM CONEXÃO. TENTE DE NOVO DAQUI A POUCO.";

    public const string TEXT_FAILED_SERVER = "ESTE VÍDEO NÃO ESTÁ DISPONÍVEL AGORA. TENTE MAIS TARDE.";

    public const string TEXT_FAILED_DISK = "NÃO HÁ ESPAÇO PARA GUARDAR O VÍDEO.";

    /// <summary>The data folder refused the write for another reason than space (read-only, no right to it).</summary>
    public const string TEXT_FAILED_UNWRITABLE = "NÃO DEU PARA GUARDAR O VÍDEO NESTE COMPUTADOR.";

    /// <summary>A partial download older than this is no longer worth resuming and is removed at start.</summary>
    public static readonly TimeSpan KEEP_PARTIAL = TimeSpan.FromDays(7);

    private const string RESUME_SUFFIX = ".resume";

    /// <summary>
    /// Makes sure the video is cached, then hands its path to <paramref name="cached"/>. The body streams into
    /// the staging folder as it arrives (memory stays small whatever its size); a download cut earlier is
    /// resumed from where it stopped while the server's validator holds. Only a body that is a whole MP4 is
    /// moved into the cache; anything else (an error status, a cut, a page that is not a video, a refused
    /// write) caches nothing and is said through <paramref name="failed"/> in words for the user.
    /// <paramref name="progress"/> hears 0 at once, the request's progress every frame and 1 once the body is
    /// whole. The request prefers an early answer: a server still making the video answers 202 Accepted, and
    /// <paramref name="beingMade"/> hears true while it does (false once the video itself comes) and the
    /// request is sent again after the wait it asked for. Stopping the routine aborts the request; what
    /// arrived stays for a later resume.
    /// </summary>
    public static IEnumerator<Wait> Fetch(string url, Action<float> progress, Action<string> cached, Action<string>? failed = null,
        Action<bool>? beingMade = null)
    {
        url = url.Trim();
        if (PathOf(url) is not { } path) yield break;
        if (File.Exists(path))
        {
            cached(path);
            yield break;
        }

        string name = Path.GetFileName(path);
        string staged = Path.Combine(StagingFolder, name);
        string resumeFile = staged + RESUME_SUFFIX;
        AtomicFile.RemoveStale(StagingFolder);
        HttpRequest? request = null;
        beingMade?.Invoke(false);
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                request?.Dispose();
                request = HttpRequest.Download(url, staged, ReadResume(staged, resumeFile), [("Prefer", "respond-async")]);
                bool validatorKept = false;
                progress(0);
                while (!request.isDone)
                {
                    if (!validatorKept && request.headersReceived) validatorKept = KeepResume(request, resumeFile);
                    // The video itself is coming: from here the popup counts.
                    if (request.headersReceived && request.responseCode != 202) beingMade?.Invoke(false);
                    progress(request.downloadProgress);
                    yield return Wait.NextFrame;
                }
                if (request.error.Length == 0 && request.responseCode == 202)
                {
                    beingMade?.Invoke(true);
                    yield return Wait.Seconds(Math.Clamp((request.retryAfter ?? TimeSpan.FromSeconds(1)).TotalSeconds, MIN_RETRY_SECONDS, MAX_RETRY_SECONDS));
                    attempt--;
                    continue;
                }
                beingMade?.Invoke(false);
                if (!validatorKept && request.headersReceived) KeepResume(request, resumeFile);

                if (request.error.Length > 0)
                {
                    Debug.LogWarning("the video " + url + " was not downloaded: " + request.error);
                    // A cut body is kept to resume; anything the server refused is not worth keeping, and a body
                    // the disk refused goes too, so the room it took stays for the drawings.
                    if (request.isHttpError || request.isFileError || !File.Exists(resumeFile)) Discard(staged, resumeFile);
                    failed?.Invoke(request.isHttpError ? TEXT_FAILED_SERVER
                        : request.isFileError ? (request.isDiskFull ? TEXT_FAILED_DISK : TEXT_FAILED_UNWRITABLE)
                        : TEXT_FAILED_CONNECTION);
                    yield break;
                }
                if (!File.Exists(staged) && attempt == 0)
                {
                    // The videos were erased from the settings while this one arrived: the child still asked for it.
                    Debug.Log("the download of " + name + " was erased while it arrived; it starts over");
                    TryDelete(resumeFile);
                    continue;
                }
                if (!Mp4Boxes.IsWhole(staged, out string why))
                {
                    Debug.LogWarning("the answer for " + url + " is not a whole video (" + why + "); nothing is cached");
                    Discard(staged, resumeFile);
                    failed?.Invoke(TEXT_FAILED_SERVER);
                    yield break;
                }
                if (MoveIntoCache(staged, path) is { } refused)
                {
                    Discard(staged, resumeFile);
                    failed?.Invoke(HttpRequest.IsDiskFull(refused) ? TEXT_FAILED_DISK : TEXT_FAILED_UNWRITABLE);
                    yield break;
                }
                TryDelete(resumeFile);
                progress(1);
                cached(path);
                yield break;
            }
        }
        finally
        {
            // Stopped half-way (the popup closed): what arrived stays only if it can be resumed.
            if (request is { isDone: false } && !File.Exists(resumeFile)) TryDelete(staged);
            request?.Dispose();
        }
    }

    /// <summary>Bounds on the server's asked-for wait before asking again for a video being made, in seconds.</summary>
    public const double MIN_RETRY_SECONDS = 0.25, MAX_RETRY_SECONDS = 10;

    /// <summary>Removes a cached video that turned out unplayable, so the next tap downloads it again. False
    /// for a file outside the cache (a video read in place), which is never touched.</summary>
    public static bool Remove(string path)
    {
        if (Path.GetDirectoryName(Path.GetFullPath(path)) != Path.GetFullPath(Folder)) return false;
        TryDelete(path);
        Version++;
        return true;
    }

    /// <summary>Whether videos are downloaded at all: false when the content is a local folder read in place
    /// (the installed package), where every song is already there.</summary>
    public static bool Downloads => ContentRoots.IsRemote(Globals.SERVER_URL);

    /// <summary>Moves on whenever a video enters or leaves the cache, so what shows which songs are kept can follow.</summary>
    public static int Version { get; private set; }

    /// <summary>Says that videos were deleted behind the cache's back (the settings panel's erase).</summary>
    public static void Changed() => Version++;

    /// <summary>Removes a song's cached video and any partial download of it. True when nothing of it is left.</summary>
    public static bool Erase(string url)
    {
        if (PathOf(url) is not { } path) return true;
        string staged = Path.Combine(StagingFolder, Path.GetFileName(path));
        foreach (string file in new[] { path, staged, staged + RESUME_SUFFIX }) TryDelete(file);
        Version++;
        return !File.Exists(path);
    }

    /// <summary>Asks the server for a video's length without taking its body: the answer's headers only (a
    /// video still being made answers at once, with no length).</summary>
    public static HttpRequest ProbeSize(string url) => HttpRequest.Get(url.Trim(), maxBytes: 0, [("Prefer", "respond-async")]);

    /// <summary>How much of a song's video a cut download already holds, in bytes.</summary>
    public static long PartialBytes(string url)
    {
        if (PathOf(url) is not { } path) return 0;
        var staged = new FileInfo(Path.Combine(StagingFolder, Path.GetFileName(path)));
        try
        {
            return staged.Exists && File.Exists(staged.FullName + RESUME_SUFFIX) ? staged.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Free bytes on the file system of the data folder, or −1 when it cannot be told.</summary>
    public static long FreeBytes()
    {
        try
        {
            string folder = Path.GetFullPath(AppFolders.PersistentDataPath);
            // The longest mount point that holds the folder is its file system.
            var drive = DriveInfo.GetDrives()
                .Where(d => d.IsReady && (folder + "/").StartsWith(d.RootDirectory.FullName.TrimEnd('/') + "/", StringComparison.Ordinal))
                .MaxBy(d => d.RootDirectory.FullName.Length);
            return drive?.AvailableFreeSpace ?? -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the free space of the data folder cannot be told: " + e.Message);
            return -1;
        }
    }

    /// <summary>The file of a video address in a local content root, played where it lies and never copied
    /// into the cache; null for a web address.</summary>
    public static string? InPlace(string url) => ContentRoots.LocalPath(url.Trim());

    /// <summary>At start: partial downloads that can no longer be resumed (no validator, or too old) go.</summary>
    public static void RemoveStalePartials()
    {
        if (!Directory.Exists(StagingFolder)) return;
        try
        {
            foreach (string file in Directory.EnumerateFiles(StagingFolder))
            {
                string fileName = Path.GetFileName(file);
                if (fileName.StartsWith('.')) continue; // an unfinished atomic write, whose own sweep decides
                string body = fileName.EndsWith(RESUME_SUFFIX, StringComparison.Ordinal) ? file[..^RESUME_SUFFIX.Length] : file;
                bool resumable = File.Exists(body) && File.Exists(body + RESUME_SUFFIX)
                                 && DateTime.UtcNow - File.GetLastWriteTimeUtc(body) < KEEP_PARTIAL;
                if (!resumable) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the partial downloads in " + StagingFolder + " cannot be listed: " + e.Message);
        }
    }

    private static HttpRequest.Resume? ReadResume(string staged, string resumeFile)
    {
        try
        {
            if (!File.Exists(staged) || !File.Exists(resumeFile)) return null;
            string validator = File.ReadAllText(resumeFile).Trim();
            long length = new FileInfo(staged).Length;
            // A validator is one header value: anything else is not ours and is not sent.
            if (length == 0 || validator.Length is 0 or > 200 || validator.Any(char.IsControl)) return null;
            return new HttpRequest.Resume(length, validator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the partial download " + staged + " cannot be resumed: " + e.Message);
            return null;
        }
    }

    /// <summary>Notes the server's validator beside the partial body, so a cut can be resumed later; without
    /// one, the next try starts over.</summary>
    private static bool KeepResume(HttpRequest request, string resumeFile)
    {
        try
        {
            if (request.validator is { } validator && !request.isHttpError) AtomicFile.WriteAllText(resumeFile, validator);
            else TryDelete(resumeFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the resume note " + resumeFile + " cannot be written: " + e.Message);
        }
        return true;
    }

    /// <summary>Moves a whole, checked video into the cache; what the disk refused it with (and one log line)
    /// otherwise.</summary>
    private static Exception? MoveIntoCache(string staged, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Move(staged, path, overwrite: true);
            Version++;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e, "the video " + Path.GetFileName(path) + " could not be stored");
            return e;
        }
    }

    private static void Discard(string staged, string resumeFile)
    {
        TryDelete(staged);
        TryDelete(resumeFile);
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
