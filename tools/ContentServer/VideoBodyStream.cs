using System.Diagnostics;

namespace ContentServer;

/// <summary>
/// A read-only, seekable view of a video file that hands out its bytes no faster than a given rate
/// and, for fault tests, ends the body early once a given number of bytes went out. Seeking is
/// passed through, so the framework's range handling works on it unchanged.
/// </summary>
public sealed class VideoBodyStream(Stream inner, long? bytesPerSecond, long? cutAfter, Action? onCut = null) : Stream
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long served;

    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var want = buffer.Length;
        if (cutAfter is long cut)
        {
            if (served >= cut && want > 0)
            {
                // Ending the body short of its announced length makes the server close the
                // connection after what was sent, which the client sees as a body cut mid-way.
                onCut?.Invoke();
                return 0;
            }

            want = (int)Math.Min(want, cut - served);
        }

        if (bytesPerSecond is long rate)
        {
            // Small pieces keep the pace even; wait until the bytes already sent are due.
            want = (int)Math.Min(want, Math.Max(1024, rate / 20));
            var due = TimeSpan.FromSeconds((double)served / rate) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                await Task.Delay(due, cancellationToken);
            }
        }

        var read = await inner.ReadAsync(buffer[..want], cancellationToken);
        served += read;
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
