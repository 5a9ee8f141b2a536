/*
 * Plays several starts of the program inside one process by calling SingleInstance.TryBecomeFirst
 * repeatedly on the same state and runtime folders. The first call gets an instance and holds it
 * until disposed; a later one gets null, reports another instance and sends it a raise request
 * over a Unix socket. The tests cover that exchange, a first start that is not listening yet, and
 * files left by a crash.
 */
namespace Quorvela.Engine.Tests.Platform;

public sealed class SingleInstanceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-instance-test-").FullName;

    private string State => Path.Combine(folder, "state");

    private string Runtime => Path.Combine(folder, "runtime");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ASecondStartAsksTheFirstToComeForwardAndLeavesAndTheNextStartAfterTheFirstRuns()
    {
        Directory.CreateDirectory(Runtime);
        using (var first = SingleInstance.TryBecomeFirst(State, Runtime, out bool before))
        {
            Assert.NotNull(first);
            Assert.False(before);
            Assert.False(first.TakeRaiseRequest());

            Assert.Null(SingleInstance.TryBecomeFirst(State, Runtime, out bool another));
            Assert.True(another);
            // The request comes in over the socket at its own pace, so it is polled for up to five
            // seconds. Taking it clears it, which is why the next call returns false.
            Assert.True(SpinWait.SpinUntil(first.TakeRaiseRequest, 5000), "the first instance never heard the second");
            Assert.False(first.TakeRaiseRequest());
        }

        using var next = SingleInstance.TryBecomeFirst(State, Runtime, out bool stillAnother);
        Assert.NotNull(next);
        Assert.False(stillAnother);
    }

    [Fact]
    public async Task ASecondStartWhileTheFirstIsStillMakingItsSocketWaitsForItAndIsHeard()
    {
        Directory.CreateDirectory(Runtime);
        string socket;
        // A short first run, disposed at once, is used to learn the path of the socket and to have
        // the state folder created for the lock file below.
        using (var earlier = SingleInstance.TryBecomeFirst(State, Runtime, out _)) socket = earlier!.SocketFile;
        // A first start that has taken its lock and has not listened yet.
        using var locked = new FileStream(Path.Combine(State, "instance.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Runs on another thread because the call is expected to block. The result is true only if
        // it returned null and also reported another instance.
        var second = Task.Run(() => SingleInstance.TryBecomeFirst(State, Runtime, out bool another) is null && another);
        await Task.Delay(300);
        Assert.False(second.IsCompleted, "the second start left before the first could hear it");

        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        listener.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
        listener.Listen(1);
        // Returns once the second start connects, which it can only do by trying again after the
        // socket was bound.
        using var first = listener.Accept();
        var buffer = new byte[16];
        int n = first.Receive(buffer);
        Assert.Equal("raise", System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim());
        Assert.True(await second.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void WhatACrashLeftBehindNeverBlocksTheNextStart()
    {
        Directory.CreateDirectory(Runtime);
        string socket;
        using (var earlier = SingleInstance.TryBecomeFirst(State, Runtime, out _)) socket = earlier!.SocketFile;
        // A killed process leaves its lock file (unlocked by the kernel) and its socket file behind.
        File.WriteAllText(Path.Combine(State, "instance.lock"), "4194305\n");
        // An ordinary file now sits on the socket's path. Binding to a path that exists fails, so
        // the next start has to clear it away first.
        File.WriteAllText(socket, "");

        using var next = SingleInstance.TryBecomeFirst(State, Runtime, out bool another);
        Assert.NotNull(next);
        Assert.False(another);
        // Holding the lock is not enough: a further start must still be turned away and its
        // request must get through the new socket.
        Assert.Null(SingleInstance.TryBecomeFirst(State, Runtime, out _));
        Assert.True(SpinWait.SpinUntil(next.TakeRaiseRequest, 5000), "the new first instance does not answer on the replaced socket");
    }
}
