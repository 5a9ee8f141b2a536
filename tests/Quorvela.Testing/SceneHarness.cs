using System.Numerics;
using Quorvela.Engine;

namespace Quorvela.Testing;

/// <summary>
/// A headless host on a manual clock, with its own XDG folders and settings file, the app's scenes registered
/// and the app's globals cleared. Frames are 1/60 s unless told otherwise; only network waits take real time.
/// </summary>
public sealed class SceneHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private static readonly string[] XdgVariables = ["XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "XDG_PICTURES_DIR"];

    private readonly Dictionary<string, string?> savedVariables = [];
    private readonly ClickHook clicks = new();
    private readonly DeviceHook devices = new();
    private readonly List<(LogLevel level, string message)> log = [];
    private readonly Action<LogLevel, string> listen;
    private readonly IVideoBackend? video;
    private bool disposed;

    /// <param name="video">Video players for the song path (a <see cref="FakeVideoBackend"/> on the manual
    /// clock, usually); without one the host has none, as before.</param>
    public SceneHarness(int width = 1366, int height = 768, IVideoBackend? video = null)
    {
        this.video = video;
        Root = Path.Combine(Path.GetTempPath(), "quorvela-tests-" + Guid.NewGuid().ToString("N"));
        foreach (string variable in XdgVariables)
        {
            savedVariables[variable] = Environment.GetEnvironmentVariable(variable);
            string folder = Path.Combine(Root, variable.ToLowerInvariant());
            Directory.CreateDirectory(folder);
            Environment.SetEnvironmentVariable(variable, folder);
        }
        Debug.ResetFile();
        listen = (level, message) => { lock (log) log.Add((level, message)); };
        Debug.LineWritten += listen;

        Globals.configurations = null;
        LoopbackServer.Instance.Reset();

        Host = NewHost(width, height);
    }

    /// <summary>The temporary folder that holds this harness's XDG folders.</summary>
    public string Root { get; }

    public string SettingsPath => Path.Combine(AppFolders.ConfigDirectory, "settings.json");

    public GameHost Host { get; private set; }

    public HeadlessAudioDevice Audio => (HeadlessAudioDevice)Host.Audio;

    public HeadlessPlatform Platform => (HeadlessPlatform)Host.Platform;

    public LoopbackServer Server => LoopbackServer.Instance;

    public string Scene => Host.Scenes.activeScene;

    /// <summary>Device events (fingers, presses, keys) handed to the frames as the desktop's queue hands them:
    /// enqueue them, then step.</summary>
    public InputEventQueue Devices => devices.queue;

    private sealed class DeviceHook : IFrameHook
    {
        public readonly InputEventQueue queue = new();

        public void BeforeFrame(GameHost host, InputState input) => queue.Drain(input);

        public void AfterFrame(GameHost host) { }
    }

    /// <summary>The debug-log lines written since the harness was made (or last cleared).</summary>
    public IReadOnlyList<(LogLevel level, string message)> Log
    {
        get { lock (log) return log.ToArray(); }
    }

    public void ClearLog()
    {
        lock (log) log.Clear();
    }

    /// <summary>Ends the running host (every object, kept ones too) and starts a new one on the same settings file.</summary>
    public GameHost Restart()
    {
        Host.Shutdown();
        Host = NewHost(Host.ScreenWidth, Host.ScreenHeight);
        return Host;
    }

    private GameHost NewHost(int width, int height)
    {
        var host = new GameHost(new HostOptions
        {
            Width = width,
            Height = height,
            SettingsPath = SettingsPath,
            Video = video,
            RethrowBehaviourErrors = true,
        });
        QuorvelaApp.Register(host);
        host.AddHook(devices);
        host.AddHook(clicks);
        return host;
    }

    /// <summary>Builds the intro scene, as the app does at start-up; its first frame has not run yet.</summary>
    public void Boot() => Host.LoadFirstScene(IntroScene.NAME);

    public void Step(int frames = 1, float seconds = Frame)
    {
        for (int i = 0; i < frames; i++) Host.Step(seconds);
    }

    /// <summary>Runs whole frames until at least that much frame time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = Time.time + seconds;
        while (Time.time + 1e-6 < end) Host.Step(Frame);
    }

    /// <summary>Steps until the condition holds after a frame; false if it still does not after that many frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 1000, float seconds = Frame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Step(seconds);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>
    /// Steps frames that take no frame time, pausing in real time between them, until the condition holds:
    /// for waiting on the network without moving the app's clock. False after the real-time limit.
    /// </summary>
    public bool StepWhileWaiting(Func<bool> condition, int timeoutMs = 10_000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            Host.Step(0);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>The object at a path of names from the roots ("Canvas/Panel/Button", "#k" for the k-th of a name).</summary>
    public GameObject? Find(string path) => ObjectPath.Find(Host, path);

    public GameObject Get(string path) => Find(path) ?? throw new InvalidOperationException("no object at " + path);

    /// <summary>Presses the pointer at the object's centre in the next frame and releases it in the one after;
    /// runs both frames.</summary>
    public void Click(GameObject target)
    {
        if (target.rectTransform is null) throw new InvalidOperationException(target.name + " has no rectangle");
        clicks.Queue(target.rectTransform);
        Step(2);
    }

    public void Click(string path) => Click(Get(path));

    /// <summary>Presses a key in the next frame and releases it in the one after; runs both frames.</summary>
    public void Key(KeyCode key)
    {
        clicks.QueueKey(key);
        Step(2);
    }

    /// <summary>Presses the pointer at a window point (pixels, top-left origin) in the next frame and releases it
    /// there in the one after, whatever has moved under it meanwhile; runs both frames.</summary>
    public void ClickAt(Vector2 windowPoint)
    {
        clicks.QueueAt(windowPoint);
        Step(2);
    }

    /// <summary>Presses the pointer at the object's centre in the next frame, runs that frame and keeps the
    /// pointer down until <see cref="Release"/>.</summary>
    public void Press(GameObject target)
    {
        if (target.rectTransform is null) throw new InvalidOperationException(target.name + " has no rectangle");
        clicks.QueuePress(target.rectTransform);
        Step();
    }

    /// <summary>Moves a pointer held by <see cref="Press"/> to a window point (pixels, top-left origin) in the next
    /// frame and runs that frame.</summary>
    public void MoveHeld(Vector2 windowPoint)
    {
        clicks.QueueMove(windowPoint);
        Step();
    }

    /// <summary>Turns the wheel by that many steps in the next frame and runs that frame.</summary>
    public void Wheel(float steps)
    {
        clicks.QueueWheel(steps);
        Step();
    }

    /// <summary>Releases a pointer held by <see cref="Press"/> in the next frame and runs that frame.</summary>
    public void Release()
    {
        clicks.QueueRelease();
        Step();
    }

    public int LogCount(Func<string, bool> match, LogLevel? level = null) =>
        Log.Count(l => (level is null || l.level == level) && match(l.message));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Host.Shutdown();
        }
        finally
        {
            Globals.configurations = null;
            Debug.LineWritten -= listen;
            Debug.ResetFile();
            foreach (var (variable, value) in savedVariables) Environment.SetEnvironmentVariable(variable, value);
            LoopbackServer.Instance.Reset();
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder harms nothing.
            }
        }
    }

    /// <summary>Feeds a queued click into the frame's input: the press in one frame, the release in the next; or a
    /// press held over frames until its release is asked for.</summary>
    private sealed class ClickHook : IFrameHook
    {
        private readonly Queue<Func<Vector2>> pending = new();
        private Vector2? releaseAt;
        private RectTransform? pressOnly;
        private Vector2? heldAt;
        private bool releaseHeld;

        public void Queue(RectTransform target) => pending.Enqueue(() => UIPass.WindowRect(target).center);

        public void QueueAt(Vector2 windowPoint) => pending.Enqueue(() => windowPoint);

        private KeyCode? keyDown, keyUp;

        public void QueueKey(KeyCode key) => keyDown = key;

        public void QueuePress(RectTransform target) => pressOnly = target;

        public void QueueRelease() => releaseHeld = true;

        private Vector2? moveTo;
        private float wheel;

        public void QueueMove(Vector2 to) => moveTo = to;

        public void QueueWheel(float steps) => wheel = steps;

        public void BeforeFrame(GameHost host, InputState input)
        {
            if (keyUp is { } up)
            {
                input.ReleaseKey(up);
                keyUp = null;
            }
            if (keyDown is { } down)
            {
                input.PressKey(down);
                keyUp = down;
                keyDown = null;
            }
            if (pressOnly is { } press)
            {
                heldAt = UIPass.WindowRect(press).center;
                input.PressPointer(heldAt.Value);
                pressOnly = null;
                return;
            }
            if (wheel != 0)
            {
                input.wheel = wheel;
                wheel = 0;
            }
            if (moveTo is { } move && heldAt is not null)
            {
                input.pointerPosition = move;
                heldAt = move;
                moveTo = null;
                return;
            }
            if (releaseHeld && heldAt is { } held)
            {
                input.ReleasePointer(held);
                heldAt = null;
                releaseHeld = false;
                return;
            }
            if (releaseAt is { } at)
            {
                input.ReleasePointer(at);
                releaseAt = null;
                return;
            }
            if (pending.TryDequeue(out var target))
            {
                var centre = target();
                input.PressPointer(centre);
                releaseAt = centre;
            }
        }

        public void AfterFrame(GameHost host) { }
    }
}
