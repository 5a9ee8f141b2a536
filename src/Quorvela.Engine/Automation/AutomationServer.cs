using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>
/// Drives a running host from outside, for end-to-end tests: one JSON object per line each way, on a loopback
/// address only. Commands run on the main thread, one after another; a reply to an input command comes after
/// the frames that consumed it.
/// </summary>
public sealed class AutomationServer : IFrameHook, IDisposable
{
    /// <summary>The longest wait one command may ask for: ten minutes of frames at 60 a second, or of seconds.</summary>
    public const int MAX_WAIT_FRAMES = 36_000;

    public const double MAX_WAIT_SECONDS = 600;

    /// <summary>A command line longer than this is refused and its connection closed.</summary>
    public const int MAX_LINE_CHARS = 1 << 20;

    public const int MAX_CONNECTIONS = 16;

    /// <summary>Bounds of a pointer position in window pixels and of one wheel command's ticks: far beyond any
    /// screen, short of what a float cannot add.</summary>
    private const double MAX_POINTER = 1_000_000, MAX_WHEEL = 10_000;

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
    private readonly Assembly[] ownAssemblies;
    private Pending? current;
    private int step;
    private int next;
    private int showFramesLeft;
    private GameObject? shown;
    private ScreenGallery.Sample? sample;

    private AutomationServer(IPEndPoint endpoint, bool acceptsInput, ShotFolder shots, Assembly[] ownAssemblies)
    {
        listener = new TcpListener(endpoint);
        AcceptsInput = acceptsInput;
        this.shots = shots;
        this.ownAssemblies = ownAssemblies;
    }

    public IPEndPoint Endpoint => (IPEndPoint)listener.LocalEndpoint;

    /// <summary>False while the real devices drive the app: the input commands are refused, the rest answer.</summary>
    public bool AcceptsInput { get; }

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
            byte[] line = Encoding.UTF8.GetBytes(Error("too many connections (at most " + MAX_CONNECTIONS + ")") + "\n");
            await connection.GetStream().WriteAsync(line).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
    }

    private async Task Serve(TcpClient connection, Client client)
    {
        using var _ = connection;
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
                    Reply(Error("the line is longer than " + MAX_LINE_CHARS + " characters"));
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
            client.queue.Enqueue(new Pending(doc.RootElement.Clone(), reply, client));
        }
        catch (JsonException e)
        {
            reply(Error("not a JSON object: " + e.Message));
        }
    }

    private static string Error(string message) => JsonSerializer.Serialize(new Dictionary<string, object> { ["ok"] = false, ["error"] = message });

    private static string Ok(Action<Utf8JsonWriter>? body = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteBoolean("ok", true);
            body?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void BeforeFrame(GameHost host, InputState input)
    {
        while (current is null && NextCommand() is { } pending)
        {
            if (Cmd(pending.command) == "wait") StartWait(pending);
            else
            {
                current = pending;
                step = 0;
            }
        }
        if (current is null) return;
        try
        {
            Begin(host, input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Finish(Error(e.Message));
        }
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

    private static void StartWait(Pending pending)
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
            pending.reply(Error("a wait lasts 0 to " + MAX_WAIT_FRAMES + " frames or 0 to " + MAX_WAIT_SECONDS + " seconds: " + e.Message));
            return;
        }
        var client = pending.client;
        client.framesLeft = frames;
        client.untilTime = seconds > 0 ? Time.time + seconds : double.MinValue;
        client.waiting = pending;
    }

    /// <summary>Counts down every client's wait by the frame that just ended.</summary>
    private void AdvanceWaits()
    {
        lock (clients)
        {
            foreach (var client in clients)
            {
                if (client.waiting is not { } pending) continue;
                client.framesLeft--;
                if (client.gone) client.waiting = null;
                else if (client.framesLeft <= 0 && Time.time + 1e-7 >= client.untilTime)
                {
                    client.waiting = null;
                    pending.reply(Ok(w => { w.WriteNumber("frame", Time.frameCount); w.WriteNumber("time", Time.time); }));
                }
            }
        }
    }

    private void Finish(string reply)
    {
        current?.reply(reply);
        current = null;
    }

    /// <summary>The command's name; one that is not a string (or not text) is no command, answered as unknown.</summary>
    private static string Cmd(JsonElement c)
    {
        try
        {
            return new CommandFields(c).OptionalString("cmd") ?? "";
        }
        catch (CommandRefusedException)
        {
            return "";
        }
    }

    private void Begin(GameHost host, InputState input)
    {
        var c = current!.command;
        var fields = new CommandFields(c);
        if (!AcceptsInput && Cmd(c) is "click" or "pointer" or "key" or "wheel")
            throw new InvalidOperationException("the real devices drive the app (QUORVELA_AUTOMATION_INPUT=devices): \"" + Cmd(c) + "\" is refused");
        switch (Cmd(c))
        {
            case "click":
                if (step == 0)
                {
                    var go = Find(host, fields.String("path")) ?? throw new InvalidOperationException("no object at that path");
                    if (go.rectTransform is not { } rt) throw new InvalidOperationException("the object has no rectangle");
                    var r = UIPass.WindowRect(rt);
                    if (r.center.X < 0 || r.center.Y < 0 || r.center.X >= host.ScreenWidth || r.center.Y >= host.ScreenHeight)
                        throw new InvalidOperationException("the object's centre (" + r.center.X.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + ", "
                            + r.center.Y.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + ") lies outside the window");
                    input.PressPointer(r.center);
                }
                else if (step == 1) input.ReleasePointer(input.pointerPosition);
                break;
            case "pointer":
                if (step == 0)
                {
                    string action = fields.String("action");
                    var at = new System.Numerics.Vector2((float)fields.Number("x", -MAX_POINTER, MAX_POINTER), (float)fields.Number("y", -MAX_POINTER, MAX_POINTER));
                    switch (action)
                    {
                        case "down": input.PressPointer(at); break;
                        case "up": input.ReleasePointer(at); break;
                        case "move": input.pointerPosition = at; break;
                        default: throw new CommandRefusedException("\"action\" must be down, move or up");
                    }
                }
                break;
            case "key":
                if (step == 0 || step == 1)
                {
                    var key = Key(fields.String("key"));
                    string action = fields.Choice("action", "tap", "down", "up");
                    if (step == 0 && action is "down" or "tap") input.PressKey(key);
                    if ((step == 0 && action == "up") || (step == 1 && action == "tap")) input.ReleaseKey(key);
                }
                break;
            case "wheel":
                if (step == 0) input.wheel += (float)fields.Number("delta", -MAX_WHEEL, MAX_WHEEL);
                break;
            case "show":
                if (step == 0) BeginShow(host, c);
                break;
            case "screenshot":
                if (step == 0)
                {
                    var target = shots.Prepare(fields.String("file"));
                    var pending = current;
                    host.CaptureScreen(target.temporary, ok => pending!.reply(ok && shots.Commit(target) ? Ok(w => w.WriteString("file", target.final)) : Error("the screenshot could not be written")));
                }
                break;
        }
    }

    public void AfterFrame(GameHost host)
    {
        AdvanceWaits();
        if (current is null) return;
        var c = current.command;
        try
        {
            switch (Cmd(c))
            {
                case "tree": Finish(Ok(w => WriteTree(host, w))); break;
                case "get": Finish(Ok(w => { w.WritePropertyName("value"); Values.Write(w, Get(host, c), host, 0); })); break;
                case "click" or "key" when step == 0 && (Cmd(c) == "click" || new CommandFields(c).Choice("action", "tap", "down", "up") == "tap"):
                    step = 1;
                    break;
                case "click" or "key" or "pointer" or "wheel": Finish(Ok()); break;
                case "show":
                    AfterShowFrame(host, c);
                    break;
                case "gallery":
                    Finish(Ok(w => WriteGallery(host, w)));
                    break;
                case "screenshot":
                    current = null;
                    break;
                case "stats":
                    bool reset = new CommandFields(c).Flag("reset");
                    Finish(Ok(w => WriteStats(host, w)));
                    if (reset) host.Stats.Reset();
                    break;
                case "quit":
                    host.Platform.Quit();
                    Finish(Ok());
                    break;
                default:
                    Finish(Error("unknown command \"" + new CommandFields(c).String("cmd") + "\""));
                    break;
            }
        }
        catch (CommandRefusedException e)
        {
            Finish(Error(e.Message));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Finish(Error(e.GetType().Name + ": " + e.Message));
        }
    }

    /// <summary>A key by its name alone (no numbers, no lists of names): only keys the app knows.</summary>
    private static KeyCode Key(string name) =>
        Enum.GetValues<KeyCode>().Skip(1).FirstOrDefault(k => k.ToString().Equals(name, StringComparison.OrdinalIgnoreCase)) is var key and not KeyCode.None
            ? key
            : throw new CommandRefusedException("\"key\" must be one of " + string.Join(", ", Enum.GetNames<KeyCode>().Skip(1)) + ", not \"" + name + "\"");

    /// <summary>First frame of a gallery showing: the backdrop scene replaces everything not kept, at this
    /// frame's end.</summary>
    private void BeginShow(GameHost host, JsonElement c)
    {
        var fields = new CommandFields(c);
        string? scene = fields.OptionalString("scene");
        string? template = fields.OptionalString("template");
        if ((scene is null) == (template is null)) throw new InvalidOperationException("show takes a \"scene\" or a \"template\"");
        if (scene is not null && !host.Scenes.Exists(scene)) throw new InvalidOperationException("there is no scene named \"" + scene + "\"");
        if (template is not null && !host.Templates.Exists(template)) throw new InvalidOperationException("there is no template named \"" + template + "\"");
        sample = host.Gallery.Find(scene ?? template!, fields.OptionalString("sample"));
        shown = null;
        showFramesLeft = fields.OptionalInt("frames", 1, MAX_WAIT_FRAMES) ?? 30;
        host.Scenes.Load(scene ?? sample?.Backdrop ?? ScreenGallery.STAGE_SCENE);
    }

    /// <summary>After the load the template is opened; after its first frame (its Start has run) the sample
    /// dresses it; the reply comes once the screen has settled for the frames asked.</summary>
    private void AfterShowFrame(GameHost host, JsonElement c)
    {
        string? template = new CommandFields(c).OptionalString("template");
        if (step == 0)
        {
            if (template is not null) shown = host.Gallery.OpenTemplate(template);
            step = 1;
            return;
        }
        if (step == 1)
        {
            sample?.Dress(shown);
            step = 2;
        }
        if (--showFramesLeft > 0) return;
        string what = shown is not null ? PathOf(shown) : host.Scenes.activeScene;
        Finish(Ok(w =>
        {
            w.WriteString("shown", what);
            w.WriteString("scene", host.Scenes.activeScene);
            if (sample is not null) w.WriteString("sample", sample.Name);
        }));
    }

    /// <summary>The frames since the start or the last reset, in milliseconds, with the videos' pictures read at
    /// the same moment.</summary>
    private static void WriteStats(GameHost host, Utf8JsonWriter w)
    {
        var stats = host.Stats;
        w.WriteNumber("seconds", Math.Round(stats.Seconds, 3));
        w.WriteNumber("framesRun", stats.FramesRun);
        w.WriteNumber("framesPresented", stats.FramesPresented);
        void Series(string name, FrameStats.Series s)
        {
            w.WriteStartObject(name);
            w.WriteNumber("p50", Math.Round(s.Percentile(0.50) * 1000, 2));
            w.WriteNumber("p99", Math.Round(s.Percentile(0.99) * 1000, 2));
            w.WriteNumber("max", Math.Round(s.MaxSeconds * 1000, 2));
            w.WriteNumber("over16_7", s.Late);
            w.WriteEndObject();
        }
        Series("frameMs", stats.Frame);
        Series("workMs", stats.Work);
        if (host.Video is { } video)
        {
            w.WriteStartObject("video");
            w.WriteNumber("decoded", video.FramesDecoded);
            w.WriteNumber("presented", video.FramesPresented);
            w.WriteEndObject();
        }
        w.WriteNumber("frame", Time.frameCount);
        w.WriteNumber("time", Time.time);
    }

    private static void WriteGallery(GameHost host, Utf8JsonWriter w)
    {
        void Screens(string property, IEnumerable<string> names)
        {
            w.WriteStartArray(property);
            foreach (string name in names.Order(StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("samples");
                foreach (var s in host.Gallery.SamplesOf(name)) w.WriteStringValue(s.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        Screens("scenes", host.Scenes.Names.Where(n => n != ScreenGallery.STAGE_SCENE));
        Screens("templates", host.Templates.Names);
    }

    private object? Get(GameHost host, JsonElement c)
    {
        var fields = new CommandFields(c);
        string member = fields.String("member");
        if (fields.OptionalString("type") is { } typeName)
        {
            // Only the engine's and the app's own types: the port is no window onto the runtime's or a library's state.
            var type = Values.FindType(typeName, ownAssemblies) ?? throw new InvalidOperationException("no type " + typeName + " in the engine or the app");
            return Values.Member(null, type, member);
        }
        var go = Find(host, fields.String("path")) ?? throw new InvalidOperationException("no object at that path");
        string? componentName = fields.OptionalString("component");
        object target = componentName is null or "GameObject" ? go
            : go.components.FirstOrDefault(x => x.GetType().Name == componentName || x.GetType().FullName == componentName)
              ?? throw new InvalidOperationException("the object has no component " + componentName);
        return Values.Member(target, target.GetType(), member);
    }

    /// <summary>The object at a path of names from the roots; "#k" picks the k-th sibling of a shared name.</summary>
    public static GameObject? Find(GameHost host, string path)
    {
        IReadOnlyList<Transform> level = host.Objects.roots.Select(g => g.transform).ToList();
        GameObject? found = null;
        foreach (var part in path.Split('/'))
        {
            string name = part;
            int index = 0;
            int hash = part.LastIndexOf('#');
            if (hash >= 0 && int.TryParse(part.AsSpan(hash + 1), out int k)) { name = part[..hash]; index = k; }
            found = level.Where(t => t.name == name).Skip(index).FirstOrDefault()?.gameObject;
            if (found is null) return null;
            level = found.transform.children;
        }
        return found;
    }

    internal static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t is not null; t = t.parent)
        {
            IReadOnlyList<Transform> siblings = t.parent is null ? t.gameObject.host.Objects.roots.Select(g => g.transform).ToList() : t.parent.children;
            int same = 0, index = 0;
            foreach (var s in siblings)
            {
                if (s.name != t.name) continue;
                if (s == t) index = same;
                same++;
            }
            parts.Add(same > 1 ? t.name + "#" + index : t.name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static void WriteTree(GameHost host, Utf8JsonWriter w)
    {
        w.WriteString("scene", host.Scenes.activeScene);
        w.WriteNumber("frame", Time.frameCount);
        w.WriteNumber("time", Time.time);
        w.WriteStartArray("objects");
        var roots = host.Objects.roots.ToArray();
        var counts = roots.GroupBy(r => r.name).ToDictionary(g => g.Key, g => g.Count());
        var seen = new Dictionary<string, int>();
        foreach (var root in roots)
        {
            int i = seen.GetValueOrDefault(root.name);
            seen[root.name] = i + 1;
            WriteObject(root, counts[root.name] > 1 ? root.name + "#" + i : root.name, w, host);
        }
        w.WriteEndArray();
    }

    private static void WriteObject(GameObject go, string path, Utf8JsonWriter w, GameHost host)
    {
        if (go.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("path", path);
        w.WriteString("name", go.name);
        w.WriteString("tag", go.tag);
        w.WriteBoolean("active", go.activeInHierarchy);
        if (go.rectTransform is { } rt)
        {
            var r = UIPass.WindowRect(rt);
            w.WriteStartArray("rect");
            w.WriteNumberValue(MathF.Round(r.x, 1)); w.WriteNumberValue(MathF.Round(r.y, 1));
            w.WriteNumberValue(MathF.Round(r.width, 1)); w.WriteNumberValue(MathF.Round(r.height, 1));
            w.WriteEndArray();
        }
        if (go.GetComponent<Text>() is { } text) w.WriteString("text", text.text);
        if (go.GetComponent<Selectable>() is { } sel) w.WriteBoolean("interactable", sel.IsInteractable());
        w.WriteStartArray("components");
        foreach (var c in go.components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        w.WriteEndObject();

        var kids = go.transform.children;
        var counts = new Dictionary<string, int>();
        foreach (var k in kids) counts[k.name] = counts.GetValueOrDefault(k.name) + 1;
        var seen = new Dictionary<string, int>();
        foreach (var k in kids.ToArray())
        {
            int i = seen.GetValueOrDefault(k.name);
            seen[k.name] = i + 1;
            WriteObject(k.gameObject, path + "/" + (counts[k.name] > 1 ? k.name + "#" + i : k.name), w, host);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
