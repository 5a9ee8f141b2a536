using Quorvela.Engine;
using Quorvela.Testing;

namespace Quorvela.Fuzz;

/// <summary>
/// The HTTP response reader: a loopback server answers with the input's bytes as they stand (status line,
/// headers, a chunked or ranged body, or garbage) and closes. The input's first byte picks the request: a body
/// into memory, a download into a file, or a download resuming a partial file. The request must finish, say
/// success or failure, and keep within its bounds.
/// </summary>
internal sealed class HttpTarget : IFuzzTarget
{
    private const long MEMORY_CAP = 64 * 1024;
    private const long FILE_CAP = 256 * 1024;
    private const int RESUMED = 1000;

    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-fuzz-http-").FullName;
    private readonly RawLoopbackServer server;
    private byte[] answer = [];

    public HttpTarget()
    {
        // A redirect may lead anywhere, a silent one included: the silence is cut short so every input ends soon.
        HttpRequest.NoByteTimeout = TimeSpan.FromSeconds(2);
        server = new RawLoopbackServer(async (_, s) =>
        {
            await s.WriteAsync(Volatile.Read(ref answer));
            await s.FlushAsync();
        });
    }

    public void Run(byte[] input)
    {
        if (input.Length == 0) return;
        int mode = input[0] % 3;
        Volatile.Write(ref answer, input[1..]);
        string file = Path.Combine(folder, "V2-0-0.mp4");
        File.Delete(file);
        if (mode == 2) File.WriteAllBytes(file, new byte[RESUMED]);
        using var request = mode switch
        {
            0 => HttpRequest.Get(server.Url("/quorvela/moregames/Configurations.txt"), MEMORY_CAP),
            1 => HttpRequest.Download(server.Url("/quorvela/videos/V2/0/0.mp4"), file, maxBytes: FILE_CAP),
            _ => HttpRequest.Download(server.Url("/quorvela/videos/V2/0/0.mp4"), file, new HttpRequest.Resume(RESUMED, "\"v1\""), maxBytes: FILE_CAP),
        };
        // The server closes once it has written: a request still open long after has lost its way.
        var deadline = DateTime.UtcNow + 3 * HttpRequest.NoByteTimeout;
        while (!request.isDone)
        {
            if (DateTime.UtcNow > deadline) throw new FuzzFinding("the request did not finish after the server closed");
            Thread.Sleep(1);
        }
        if (request.error.Length == 0 && request.isNetworkError) throw new FuzzFinding("a network error without a reason");
        if (request.bytes.Length > MEMORY_CAP) throw new FuzzFinding("a body of " + request.bytes.Length + " bytes past the cap");
        if (mode > 0 && File.Exists(file) && new FileInfo(file).Length > FILE_CAP + (1 << 16))
            throw new FuzzFinding("the download's file grew to " + new FileInfo(file).Length + " bytes past its cap");
        if (mode > 0 && request.error.Length == 0 && request.responseCode is 200 or 206 && request.totalLength >= 0 && File.Exists(file) && new FileInfo(file).Length != request.totalLength)
            throw new FuzzFinding("a download said whole holds " + new FileInfo(file).Length + " of " + request.totalLength + " bytes");
    }

    public void Dispose()
    {
        HttpRequest.NoByteTimeout = TimeSpan.FromSeconds(HttpRequest.NO_BYTE_SECONDS);
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
