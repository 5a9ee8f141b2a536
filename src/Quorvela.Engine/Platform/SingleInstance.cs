using System.Net.Sockets;
using System.Text;

namespace Quorvela.Engine;

/// <summary>
/// Keeps one running app per user folders: two would share the video cache and the drawings. The first
/// holds a lock in the state folder (the kernel lets it go when the process ends, however it ends, so a
/// crash never blocks the next start) and listens on a Unix socket in the runtime folder; a later start
/// finds the lock taken, asks the first to come to the front, and leaves. The lock is taken at once; the
/// socket (its name hashed, the sockets library loaded: tens of milliseconds) is made on a worker while the
/// window opens, so a later start that comes in between waits a moment for it.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    private const string RAISE = "raise";

    /// <summary>How long a later start keeps trying a first instance that holds the lock but does not
    /// listen yet (it is still starting).</summary>
    private static readonly TimeSpan SignalPatience = TimeSpan.FromSeconds(3);

    private readonly FileStream lockFile;
    private readonly Task<(Socket? listener, string path)> listening;
    private readonly CancellationTokenSource stop = new();
    private int raiseRequested;

    private SingleInstance(FileStream lockFile, string stateFolder, string? runtimeFolder)
    {
        this.lockFile = lockFile;
        listening = Task.Run(() => Listen(stateFolder, runtimeFolder));
    }

    /// <summary>Becomes the running instance, or (null) tells the running one to come forward. Anything that
    /// stops the check itself (no folder, no sockets) lets this start run, with a log line.</summary>
    public static SingleInstance? TryBecomeFirst(string stateFolder, string? runtimeFolder, out bool anotherRuns)
    {
        anotherRuns = false;
        string lockPath = Path.Combine(stateFolder, "instance.lock");
        FileStream lockFile;
        try
        {
            Directory.CreateDirectory(stateFolder);
            // FileShare.None takes an advisory lock on the file that the kernel drops with the process.
            lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            anotherRuns = true;
            Signal(SocketPath(stateFolder, runtimeFolder));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the single-instance lock " + lockPath + " cannot be taken (" + e.Message + "); starting anyway");
            return null;
        }
        lockFile.SetLength(0);
        lockFile.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
        lockFile.Flush();
        return new SingleInstance(lockFile, stateFolder, runtimeFolder);
    }

    private (Socket? listener, string path) Listen(string stateFolder, string? runtimeFolder)
    {
        string socketPath = SocketPath(stateFolder, runtimeFolder);
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // A socket file left by a killed first instance is ours to replace: we hold the lock now.
            if (File.Exists(socketPath)) File.Delete(socketPath);
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the single-instance socket " + socketPath + " cannot listen (" + e.Message + "); a second start cannot bring this window forward");
            listener.Dispose();
            return (null, socketPath);
        }
        _ = AcceptLoop(listener);
        return (listener, socketPath);
    }

    internal string SocketFile => listening.Result.path;

    /// <summary>True once after a later start asked this window to come to the front.</summary>
    public bool TakeRaiseRequest() => Interlocked.Exchange(ref raiseRequested, 0) == 1;

    /// <summary>One socket per state folder, so instances with other folders (tests) never meet.</summary>
    private static string SocketPath(string stateFolder, string? runtimeFolder)
    {
        string folder = string.IsNullOrEmpty(runtimeFolder) || !Directory.Exists(runtimeFolder) ? stateFolder : runtimeFolder;
        // FNV-1a over the folder's path: a name per folder is all it must be (a cryptographic hash here loaded
        // the crypto libraries, megabytes resident, into every start for this alone).
        ulong hash = 14695981039346656037;
        foreach (byte b in Encoding.UTF8.GetBytes(Path.GetFullPath(stateFolder))) hash = (hash ^ b) * 1099511628211;
        return Path.Combine(folder, "quorvela-" + (hash & 0xFFFF_FFFF_FFFF).ToString("x12") + ".sock");
    }

    private static void Signal(string socketPath)
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
                socket.Send(Encoding.ASCII.GetBytes(RAISE + "\n"));
                Debug.Log("Quorvela is already running: its window was asked to come to the front");
                return;
            }
            catch (SocketException e)
            {
                // The first start holds the lock from its first moments and listens a little later.
                if (patience.Elapsed < SignalPatience && e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.ConnectionRefused)
                {
                    Thread.Sleep(50);
                    continue;
                }
                Debug.LogWarning("Quorvela is already running but does not answer on " + socketPath + ": " + e.Message);
                return;
            }
        }
    }

    private async Task AcceptLoop(Socket listener)
    {
        var buffer = new byte[16];
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
                int n = await client.ReceiveAsync(buffer, SocketFlags.None, stop.Token).ConfigureAwait(false);
                if (Encoding.ASCII.GetString(buffer, 0, n).Trim() == RAISE) Interlocked.Exchange(ref raiseRequested, 1);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                if (stop.IsCancellationRequested || e is ObjectDisposedException or InvalidOperationException) return;
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        // The socket may still be in the making: it is made, then closed and its file removed.
        var (listener, socketPath) = listening.Result;
        if (listener is not null)
        {
            listener.Dispose();
            try { File.Delete(socketPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        lockFile.Dispose();
    }
}
