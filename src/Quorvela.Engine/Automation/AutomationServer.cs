using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>
/// Drives a running host from outside, for end-to-end tests: one JSON object per line each way, on a loopback
/// address only. This is the transport: the connections, their lines, and whose command runs next; what the
/// commands do is <see cref="AutomationCommands"/>'s. Commands run on the main thread, one after another,
/// the clients' in turn; a <c>wait</c> holds only the client that asked.
/// </summary>
public sealed class AutomationServer : IFrameHook, IDisposable
{
    /// <summary>The longest wait one command may ask for: ten minutes of frames at 60 a second, or of seconds.</summary>
    public const int MAX_WAIT_FRAMES = 36_000;

    public const double MAX_WAIT_SECONDS = 600;

    /// <summary>A command line longer than this is refused and its connection closed.</summary>
    public const int MAX_LINE_CHARS = 1 << 20;

    public const int MAX_CONNECTIONS = 16;

    private sealed record Pending(JsonElement command, Action<string> reply, Client client);

    /// <summary>One connection: its commands run in order, and while one of them waits, only that client waits.</summary>
    private sealed class Client
    {
        public readonly ConcurrentQueue<Pending> queue = new();
        public volatile bool gone;
        public Pending? waiting;
        public int framesLeft;
        public double untilTime;
    }

    private readonly List<Client> clients = [];
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ShotFolder shots;
    private readonly AutomationCommands commands;
    private int next;

    private AutomationServer(IPEndPoint endpoint, bool acceptsInput, ShotFolder shots, Assembly[] ownAssemblies)
    {
        listener = new TcpListener(endpoint);
        this.shots = shots;
        commands = new AutomationCommands(acceptsInput, shots, ownAssemblies);
    }

    public IPEndPoint Endpoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>False while the real devices drive the app: the input commands are refused, the rest answer.</summary>
    public bool AcceptsInput => commands.AcceptsInput;

    /// <summary>Where screenshots may be written: <c>QUORVELA_AUTOMATION_SHOTS</c>, else the system's temporary folder.</summary>
    public string ShotsFolder => shots.Root;

    /// <summary>Listens on "127.0.0.1:port" (or [::1]); anything but a loopback address is refused and logged.
    /// <paramref name="appAssembly"/> is the app whose types <c>get</c> may read besides the engine's.</summary>
    public static AutomationServer? TryStart(string address, bool acceptsInput = true, Assembly? appAssembly = null, string? shotsFolder = null)
    {
        if (!IPEndPoint.TryParse(address, out var endpoint) || !IPAddress.IsLoopback(endpoint.Address))
        {
            Debug.LogError("the automation port accepts only a loopback address such as 127.0.0.1:7400, not \"" + address + "\"");
            return null;
        }
        string? fromEnvironment = Environment.GetEnvironmentVariable("QUORVELA_AUTOMATION_SHOTS");
        string root = shotsFolder ?? (string.IsNullOrWhiteSpace(fromEnvironment) ? Path.GetTempPath() : fromEnvironment);
        Assembly[] own = [typeof(AutomationServer).Assembly, appAssembly ?? Assembly.GetEntryAssembly() ?? typeof(AutomationServer).Assembly];
        var server = new AutomationServer(endpoint, acceptsInput, new ShotFolder(root), own);
        try
        {
            server.listener.Start();
        }
        catch (SocketException e)
        {
            Debug.LogError("the automation port " + address + " cannot listen: " + e.Message);
            return null;
        }
        _ = Task.Run(server.AcceptLoop);
        Debug.Log("automation port listening on " + server.Endpoint + " (screenshots into " + server.ShotsFolder + ")");
        return server;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient connection;
            try
            {
                connection = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var client = new Client();
            bool full;
            lock (clients)
            {
                full = clients.Count(c => !c.gone) >= MAX_CONNECTIONS;
                if (!full) clients.Add(client);
            }
            if (full)
            {
                Debug.LogWarning("the automation port refused a connection: " + MAX_CONNECTIONS + " are open already");
                _ = Task.Run(() => Refuse(connection));
                continue;
            }
            _ = Task.Run(() => Serve(connection, client));
        }
    }

    private static async Task Refuse(TcpClient connection)
    {
        using var _ = connection;
        try
        {
            byte[] line = Encoding.UTF8.GetBytes(AutomationCommands.Error("too many connections (at most " + MAX_CONNECTIONS + ")") + "\n");
            await connection.GetStream().WriteAsync(line).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    private async Task Serve(TcpClient connection, Client client)
    {
        using var _ = connection;
        // Each reply is one short line: it goes at once instead of waiting for the last one's acknowledgement.
        connection.NoDelay = true;
        var stream = connection.GetStream();
        using var reader = new StreamReader(stream, new UTF8Encoding(false));
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        var gate = new object();
        void Reply(string line)
        {
            lock (gate)
            {
                try { writer.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
        }
        var buffer = new char[8192];
        var line = new StringBuilder();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n;
                try
                {
                    n = await reader.ReadAsync(buffer, stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    return;
                }
                if (n == 0) return;
                for (int i = 0; i < n; i++)
                {
                    if (buffer[i] != '\n')
                    {
                        line.Append(buffer[i]);
                        continue;
                    }
                    Take(line.ToString(), client, Reply);
                    line.Clear();
                }
                if (line.Length > MAX_LINE_CHARS)
                {
                    Debug.LogWarning("the automation port closed a connection whose line grew past " + MAX_LINE_CHARS + " characters");
                    Reply(AutomationCommands.Error("the line is longer than " + MAX_LINE_CHARS + " characters"));
                    return;
                }
            }
        }
        finally
        {
            client.gone = true;
        }
    }

    private static void Take(string line, Client client, Action<string> reply)
    {
        if (line.Trim().Length == 0) return;
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (CommandFields.Unreadable(doc.RootElement) is { } why)
            {
                reply(AutomationCommands.Error(why));
                return;
            }
            client.queue.Enqueue(new Pending(doc.RootElement.Clone(), reply, client));
        }
        catch (JsonException e)
        {
            reply(AutomationCommands.Error("not a JSON object: " + e.Message));
        }
    }

    public void BeforeFrame(GameHost host, InputState input)
    {
        while (!commands.Busy && NextCommand() is { } pending)
        {
            if (AutomationCommands.Name(pending.command) == "wait") StartWait(pending, host.Clock);
            else commands.Start(pending.command, pending.reply);
        }
        commands.BeforeFrame(host, input);
    }

    /// <summary>The next command of the clients in turn, skipping those that wait; clients that left are dropped
    /// with what they asked.</summary>
    private Pending? NextCommand()
    {
        lock (clients)
        {
            clients.RemoveAll(c => c.gone && c.waiting is null);
            for (int k = 0; k < clients.Count; k++)
            {
                var client = clients[(next + k) % clients.Count];
                if (client.waiting is not null || !client.queue.TryDequeue(out var pending)) continue;
                next = (next + k + 1) % clients.Count;
                return pending;
            }
        }
        return null;
    }

    private static void StartWait(Pending pending, Clock clock)
    {
        var fields = new CommandFields(pending.command);
        int frames;
        double seconds;
        try
        {
            frames = fields.OptionalInt("frames", 0, MAX_WAIT_FRAMES) ?? 0;
            seconds = fields.OptionalNumber("seconds", 0, MAX_WAIT_SECONDS) ?? 0;
        }
        catch (CommandRefusedException e)
        {
            pending.reply(AutomationCommands.Error("a wait lasts 0 to " + MAX_WAIT_FRAMES + " frames or 0 to " + MAX_WAIT_SECONDS + " seconds: " + e.Message));
            return;
        }
        var client = pending.client;
        client.framesLeft = frames;
        client.untilTime = seconds > 0 ? clock.time + seconds : double.MinValue;
        client.waiting = pending;
    }

    /// <summary>Counts down every client's wait by the frame that just ended.</summary>
    private void AdvanceWaits(Clock clock)
    {
        lock (clients)
        {
            foreach (var client in clients)
            {
                if (client.waiting is not { } pending) continue;
                client.framesLeft--;
                if (client.gone) client.waiting = null;
                else if (client.framesLeft <= 0 && clock.time + 1e-7 >= client.untilTime)
                {
                    client.waiting = null;
                    pending.reply(AutomationCommands.Ok(w => { w.WriteNumber("frame", clock.frameCount); w.WriteNumber("time", clock.time); }));
                }
            }
        }
    }
    public void AfterFrame(GameHost host)
    {
        AdvanceWaits(host.Clock);
        commands.AfterFrame(host);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
