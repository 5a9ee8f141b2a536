namespace Quorvela.Engine;

/// <summary>How a picture is encoded.</summary>
public enum PictureFormat { Png, Jpeg }

/// <summary>
/// Puts screen captures into an album of the user's pictures folder. A request captures the frame being drawn
/// at its end, the picture is written on a worker thread (a slow or stuck disk never holds the frame loop), and
/// exactly one reply per request goes to the receivers registered then: the stored file's path, <see cref="DENIED"/>
/// when the album cannot be written, or <see cref="TIMEOUT"/> when the write did not finish within
/// <see cref="timeoutSeconds"/> of game time. Replies are delivered on the main thread at the end of a frame.
/// </summary>
public sealed class PictureGallery
{
    public const string DENIED = "DENIED";
    public const string TIMEOUT = "TIMEOUT";

    private sealed record Receiver(Behaviour owner, Action<string> reply);

    private sealed class Request(string baseName, string album, string fileType)
    {
        public readonly string baseName = baseName, album = album, fileType = fileType;
        public Task<string>? write;
        public double started;
    }

    private static readonly Lock NameGate = new();

    private readonly GameHost host;
    private readonly List<Receiver> receivers = [];
    private readonly List<Request> waitingForFrame = [];
    private readonly List<Request> dueForCapture = [];
    private readonly List<Request> writing = [];

    internal PictureGallery(GameHost host) => this.host = host;

    /// <summary>Seconds of game time a write may take before the reply is <see cref="TIMEOUT"/>.</summary>
    public float timeoutSeconds = 10f;

    /// <summary>True from a reply until <see cref="ClearSaveCompleted"/>.</summary>
    public bool saveCompleted { get; private set; }

    /// <summary>Test hook: runs on the worker thread before the picture is written.</summary>
    internal Action? BeforeWrite { get; set; }

    public void ClearSaveCompleted() => saveCompleted = false;

    /// <summary>Replies go to <paramref name="reply"/> until it is removed or <paramref name="owner"/> is destroyed.</summary>
    public void AddReceiver(Behaviour owner, Action<string> reply) => receivers.Add(new Receiver(owner, reply));

    public void RemoveReceiver(Action<string> reply) => receivers.RemoveAll(r => r.reply == reply);

    /// <summary>
    /// Captures the whole screen at the end of this frame into <paramref name="album"/> as
    /// <paramref name="baseName"/>_time-stamp.<paramref name="fileType"/> ("jpg" or "png"). Names are the app's
    /// own words: one that could leave the album (a separator, "..") is refused with <see cref="DENIED"/>.
    /// </summary>
    public void SaveScreenshot(string baseName, string album, string fileType)
    {
        var request = new Request(baseName, album, fileType.ToLowerInvariant());
        if (!IsPlainName(baseName) || !IsPlainName(album) || request.fileType is not ("jpg" or "jpeg" or "png"))
        {
            Debug.LogError("a gallery picture needs plain names and the type jpg or png: \"" + baseName + "\", \"" + album + "\", \"" + fileType + "\"");
            request.write = Task.FromResult(DENIED);
            request.started = host.Clock.time;
            writing.Add(request);
            return;
        }
        waitingForFrame.Add(request);
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    /// <summary>The folder an album lives in.</summary>
    public static string AlbumFolder(string album) => Path.Combine(AppFolders.PicturesDirectory, album);

    /// <summary>End of frame: finished writes are replied to, and the frame just drawn goes to the requests made in it.</summary>
    internal void EndOfFrame()
    {
        for (int i = 0; i < writing.Count; i++)
        {
            var request = writing[i];
            string? reply = null;
            if (request.write!.IsCompletedSuccessfully) reply = request.write.Result;
            else if (request.write.IsCompleted)
            {
                Debug.LogError("a gallery picture could not be stored: " + request.write.Exception?.GetBaseException().Message);
                reply = DENIED;
            }
            else if (host.Clock.time - request.started > timeoutSeconds)
            {
                reply = TIMEOUT;
                var late = request.write;
                _ = late.ContinueWith(static t =>
                {
                    if (t.IsCompletedSuccessfully && t.Result != DENIED) Debug.LogWarning("a gallery picture was stored after its time-out: " + t.Result);
                }, TaskScheduler.Default);
            }
            if (reply is null) continue;
            writing.RemoveAt(i--);
            Reply(reply);
        }

        // The frame just drawn is the picture of the requests made in it; a host that draws after its step
        // takes it once the frame is on screen (see CaptureDue).
        dueForCapture.AddRange(waitingForFrame);
        waitingForFrame.Clear();
    }

    internal bool HasDueCaptures => dueForCapture.Count > 0;

    /// <summary>Captures the screen for this frame's requests and starts their writes. Requests of this frame are
    /// answered from the next frame on, never in the frame they were made.</summary>
    internal void CaptureDue()
    {
        if (dueForCapture.Count > 0)
        {
            foreach (var request in dueForCapture)
            {
                var format = request.fileType == "png" ? PictureFormat.Png : PictureFormat.Jpeg;
                var picture = host.Platform.EncodeScreen(format);
                request.started = host.Clock.time;
                string folder = AlbumFolder(request.album);
                string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
                string name = request.baseName + "_" + stamp, extension = "." + request.fileType;
                var before = BeforeWrite;
                request.write = picture.ContinueWith(encoded =>
                {
                    if (encoded.Result is { } bytes) return Write(folder, name, extension, bytes, before);
                    Debug.LogError("the screen could not be captured for the gallery");
                    return DENIED;
                }, TaskScheduler.Default);
                writing.Add(request);
            }
            dueForCapture.Clear();
        }
    }

    private void Reply(string reply)
    {
        saveCompleted = true;
        receivers.RemoveAll(static r => r.owner.IsDestroyed);
        foreach (var r in receivers.ToArray())
        {
            if (r.owner.IsDestroyed || !receivers.Contains(r)) continue;
            host.Invoke(r.owner, _ => r.reply(reply));
        }
    }

    /// <summary>Writes the picture under a name no other file has (a second picture in the same second gets
    /// "-2"), through a temporary file so the album never shows half a picture. The reply text.</summary>
    private static string Write(string folder, string name, string extension, byte[] picture, Action? before)
    {
        string? temporary = null;
        try
        {
            before?.Invoke();
            Directory.CreateDirectory(folder);
            string written = Path.Combine(folder, "." + name + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
            temporary = written;
            using (var stream = new FileStream(written, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(picture);
                stream.Flush(flushToDisk: true);
            }
            // Two pictures finishing together must not both take the free name (a move without overwriting
            // does not promise that on every file system), so the name is chosen and taken under one lock.
            lock (NameGate)
            {
                for (int k = 1; ; k++)
                {
                    string final = Path.Combine(folder, name + (k == 1 ? "" : "-" + k) + extension);
                    if (File.Exists(final)) continue;
                    File.Move(written, final, overwrite: false);
                    temporary = null;
                    return final;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the album " + folder + " cannot be written: " + e.Message);
            return DENIED;
        }
        finally
        {
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
