using Quorvela.Engine;

/// <summary>
/// The spoken voices the audio manager plays, by key. From a content server each is fetched once, checked
/// (it must decode) and kept under the data folder ("voices/pt-BR/", written whole or not at all), ahead of need:
/// the screens ask for the voices they will speak as they open. A local content root is read in place. The
/// last voices played stay decoded in memory; a voice that is missing or damaged is silence, said once in the
/// log and not asked for again in this run.
/// </summary>
public sealed class VoiceShelf
{
    /// <summary>Voices kept decoded: a word game's letters and words fit, and memory stays small.</summary>
    public const int KEPT = 64;

    /// <summary>Downloads at once; voices are small, so a few keep a song's worth quick without crowding a
    /// video's download.</summary>
    public const int FETCHES = 4;

    /// <summary>A voice is a second or two of sound: a body past this is not one.</summary>
    public const long MAX_BYTES = 1 << 20;

    private readonly string? remoteBase;
    private readonly string? localRoot;
    private readonly string cacheRoot;
    private readonly Dictionary<string, LinkedListNode<(string key, AudioClip clip)>> kept = new(StringComparer.Ordinal);
    private readonly LinkedList<(string key, AudioClip clip)> recent = new();
    private readonly HashSet<string> silent = new(StringComparer.Ordinal);
    private readonly List<string> wanted = [];
    private readonly List<(string key, HttpRequest request)> fetching = [];

    // Voices fetched and being decoded and kept on a worker thread, and kept copies decoded ahead of need there:
    // decoding a voice takes the main thread tens of milliseconds, a stall in the middle of a game.
    private readonly List<(string key, Task<Arrival> task)> arriving = [];
    private readonly Dictionary<string, Task<AudioClip?>> readingAhead = new(StringComparer.Ordinal);

    /// <summary>A fetched voice once decoded and written: the clip, or why it stays silent; and what went
    /// wrong in keeping it, if anything.</summary>
    private readonly record struct Arrival(AudioClip? clip, string? silence, string? notKept);

    /// <param name="contentBase">The content tree's "quorvela/" base: an http(s) address, or a local folder
    /// (an absolute path or a file:// address) read in place.</param>
    /// <param name="cacheRoot">The folder whose "voices/pt-BR/" keeps fetched voices: the data folder unless a test says.</param>
    public VoiceShelf(string contentBase, string? cacheRoot = null)
    {
        this.cacheRoot = cacheRoot ?? AppFolders.PersistentDataPath;
        if (ContentRoots.IsRemote(contentBase)) remoteBase = contentBase.TrimEnd('/') + "/" + VoiceBook.FOLDER;
        else if (ContentRoots.LocalPath(contentBase) is { } folder) localRoot = Path.Combine(folder, VoiceBook.FOLDER);
        else Debug.LogWarning("the content address \"" + contentBase + "\" is neither a web address nor a folder: no voices");
    }

    /// <summary>The folders fetched voices are written into, under <paramref name="cacheRoot"/>.</summary>
    public static IEnumerable<string> CacheFolders(string cacheRoot) =>
        new[] { VoiceBook.LETTERS_FOLDER, VoiceBook.WORDS_FOLDER }.Select(kind => Path.Combine(cacheRoot, VoiceBook.FOLDER, kind));

    /// <summary>Downloads still to come, under way or being checked.</summary>
    public int Pending => wanted.Count + fetching.Count + arriving.Count;

    /// <summary>Asks for voices ahead of need; those at hand or already asked for are skipped.</summary>
    public void Prepare(IEnumerable<string> keys)
    {
        foreach (string key in keys)
        {
            if (kept.ContainsKey(key) || silent.Contains(key) || readingAhead.ContainsKey(key) || wanted.Contains(key)
                || fetching.Any(f => f.key == key) || arriving.Any(a => a.key == key)) continue;
            if ((localRoot is not null ? LocalPath(key) : CachePath(key)) is not { } path) continue;
            if (File.Exists(path)) readingAhead[key] = Task.Run(() => ReadAhead(key, path));
            else if (remoteBase is not null) wanted.Add(key);
        }
    }

    /// <summary>A file at hand decoded on a worker thread; null for any trouble, which <see cref="Take"/> then
    /// meets again and deals with as it always does.</summary>
    private static AudioClip? ReadAhead(string key, string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Length <= MAX_BYTES ? OggVorbis.Decode(key, File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The decoded voice of a key, when it is at hand; otherwise it is asked for (from a server) and
    /// the answer is none for now.</summary>
    public AudioClip? Take(string key)
    {
        if (kept.TryGetValue(key, out var node))
        {
            recent.Remove(node);
            recent.AddFirst(node);
            return node.Value.clip;
        }
        if (silent.Contains(key)) return null;
        // Already being decoded: its end is waited for rather than decoding it twice.
        if (readingAhead.Remove(key, out var ahead) && ahead.Result is { } early) return Keep(key, early);
        int coming = arriving.FindIndex(a => a.key == key);
        if (coming >= 0)
        {
            TakeIn(coming);
            return kept.TryGetValue(key, out var arrived) ? arrived.Value.clip : null;
        }
        string? path = localRoot is not null ? LocalPath(key) : CachePath(key);
        if (path is null)
        {
            Silence(key, "it has no file name");
            return null;
        }
        if (!File.Exists(path))
        {
            if (localRoot is not null) Silence(key, path + " is not there");
            else Prepare([key]);
            return null;
        }
        if (ContentRoots.ReadLocal(path, MAX_BYTES) is not { } bytes)
        {
            silent.Add(key);
            return null;
        }
        if (Decode(key, bytes, path) is not { } clip)
        {
            // Our own copy is fetched again in a later run; a local root's file is not ours to touch.
            if (localRoot is null) TryDelete(path);
            return null;
        }
        return Keep(key, clip);
    }

    /// <summary>Once a frame: starts the downloads waiting and takes in the finished ones.</summary>
    public void Update()
    {
        for (int i = arriving.Count - 1; i >= 0; i--)
            if (arriving[i].task.IsCompleted) TakeIn(i);
        foreach (var (key, task) in readingAhead)
        {
            if (!task.IsCompleted) continue;
            readingAhead.Remove(key);
            if (task.Result is { } clip && !kept.ContainsKey(key)) Keep(key, clip);
        }
        for (int i = fetching.Count - 1; i >= 0; i--)
        {
            var (key, request) = fetching[i];
            if (!request.isDone) continue;
            fetching.RemoveAt(i);
            using (request) Arrived(key, request);
        }
        while (fetching.Count < FETCHES && wanted.Count > 0)
        {
            string key = wanted[0];
            wanted.RemoveAt(0);
            fetching.Add((key, HttpRequest.Get(remoteBase + VoiceBook.FileOf(key), MAX_BYTES)));
        }
    }

    private void Arrived(string key, HttpRequest request)
    {
        if (request.error.Length > 0)
        {
            Silence(key, request.url + " was not fetched: " + request.error);
            return;
        }
        byte[] bytes = request.bytes;
        string url = request.url, cachePath = CachePath(key)!;
        arriving.Add((key, Task.Run(() => Check(key, bytes, url, cachePath))));
    }

    /// <summary>On a worker thread: the fetched voice must decode, and only then is it written whole.</summary>
    private static Arrival Check(string key, byte[] bytes, string url, string cachePath)
    {
        AudioClip clip;
        try
        {
            clip = OggVorbis.Decode(key, bytes);
        }
        catch (InvalidDataException e)
        {
            return new Arrival(null, url + " is not a playable voice (" + e.Message + ")", null);
        }
        try
        {
            AtomicFile.WriteAllBytes(cachePath, bytes);
            return new Arrival(clip, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Arrival(clip, null, e.Message);
        }
    }

    /// <summary>Takes a fetched voice in once its worker is done, waiting for it if need be.</summary>
    private void TakeIn(int index)
    {
        var (key, task) = arriving[index];
        arriving.RemoveAt(index);
        var arrival = task.Result;
        if (arrival.clip is null)
        {
            Silence(key, arrival.silence!);
            return;
        }
        // It still speaks in this run, from memory.
        if (arrival.notKept is not null) Debug.LogWarning("the voice " + key + " could not be kept: " + arrival.notKept);
        Keep(key, arrival.clip);
    }

    private AudioClip? Decode(string key, byte[] bytes, string from)
    {
        try
        {
            return OggVorbis.Decode(key, bytes);
        }
        catch (InvalidDataException e)
        {
            Silence(key, from + " is not a playable voice (" + e.Message + ")");
            return null;
        }
    }

    private AudioClip Keep(string key, AudioClip clip)
    {
        kept[key] = recent.AddFirst((key, clip));
        while (recent.Count > KEPT)
        {
            var last = recent.Last!.Value;
            recent.RemoveLast();
            kept.Remove(last.key);
            GameHost.Current.Audio.Release(last.clip);
        }
        return clip;
    }

    private void Silence(string key, string why)
    {
        if (silent.Add(key)) Debug.LogWarning("the voice " + key + " stays silent: " + why);
    }

    private string? LocalPath(string key) => VoiceBook.FileOf(key) is { } file ? Path.Combine(localRoot!, file) : null;

    private string? CachePath(string key) =>
        VoiceBook.FileOf(key) is { } file ? Path.Combine(cacheRoot, VoiceBook.FOLDER, file) : null;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the damaged voice " + path + " could not be removed: " + e.Message);
        }
    }
}
