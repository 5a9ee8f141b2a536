namespace Quorvela.Engine;

/// <summary>Everything a host is made of; the desktop layer and the headless tests fill it differently.</summary>
public sealed class HostOptions
{
    public int Width { get; init; } = 1366;
    public int Height { get; init; } = 768;
    public IPlatform Platform { get; init; } = new HeadlessPlatform();
    public IRenderer? Renderer { get; init; }
    public IInputSource? Input { get; init; }
    public IAudioDevice Audio { get; init; } = new HeadlessAudioDevice();
    public IFontMetrics Fonts { get; init; } = new EstimatedFontMetrics();
    public IVideoBackend? Video { get; init; }
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    public string SettingsPath { get; init; } = SettingsStore.DefaultPath;

    /// <summary>Tests want a failing behaviour to fail the test; the app logs it and goes on.</summary>
    public bool RethrowBehaviourErrors { get; init; }

    /// <summary>Screen captures wait for <see cref="GameHost.RunCaptures"/>: a host whose frame is drawn after
    /// its step (recorded, then replayed when it changed) takes them once the picture is there.</summary>
    public bool DeferCaptures { get; init; }
}

/// <summary>Work the host runs at fixed points of every frame (the automation port, for one).</summary>
public interface IFrameHook
{
    /// <summary>After the platform's input was read: may add input of its own.</summary>
    void BeforeFrame(GameHost host, InputState input);

    /// <summary>At the very end of the frame, after drawing and destroys.</summary>
    void AfterFrame(GameHost host);
}

/// <summary>
/// One running world: its objects, routines, tweens, UI, input and services. <see cref="Step"/> runs one frame:
/// input, events, Start, Update, routines, tweens, LateUpdate, the world's cameras, the UI's layout and drawing,
/// end of frame.
/// </summary>
public sealed class GameHost
{
    private static GameHost? current;
    private readonly List<IFrameHook> hooks = [];
    private readonly List<(string path, Action<bool>? done)> captures = [];
    private readonly List<(string path, Action<bool>? done)> dueCaptures = [];
    private readonly List<(Task<bool> saved, Action<bool> done)> savingCaptures = [];

    public GameHost(HostOptions options)
    {
        Options = options;
        ScreenWidth = options.Width;
        ScreenHeight = options.Height;
        Platform = options.Platform;
        Renderer = options.Renderer;
        Audio = options.Audio;
        Fonts = options.Fonts;
        Video = options.Video;
        RethrowBehaviourErrors = options.RethrowBehaviourErrors;
        Objects = new ObjectRegistry(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenEngine(Clock);
        World = new WorldPass();
        UI = new UIPass(this);
        Events = new EventSystem(this);
        Scenes = new SceneRegistry(this);
        Templates = new TemplateRegistry(this);
        Gallery = new ScreenGallery(this);
        Pictures = new PictureGallery(this);
        Resources = new ResourceStore(options.ContentRoot);
        Settings = new SettingsStore(options.SettingsPath);
        MakeCurrent();
    }

    /// <summary>The host whose frame is running (or was made last).</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("no game host is running");

    public static bool HasCurrent => current is not null;

    public HostOptions Options { get; }
    public ObjectRegistry Objects { get; }
    public RoutineScheduler Routines { get; }
    public TweenEngine Tweens { get; }
    public WorldPass World { get; }
    public UIPass UI { get; }
    public EventSystem Events { get; }
    public SceneRegistry Scenes { get; }
    public TemplateRegistry Templates { get; }
    public ScreenGallery Gallery { get; }

    /// <summary>The user's picture albums, where screen captures are saved.</summary>
    public PictureGallery Pictures { get; }
    public ResourceStore Resources { get; }
    public SettingsStore Settings { get; }
    public IPlatform Platform { get; }
    public IRenderer? Renderer { get; }
    public IAudioDevice Audio { get; }
    public IFontMetrics Fonts { get; }
    public IVideoBackend? Video { get; }
    public InputState InputState { get; } = new();

    /// <summary>This host's frame time; <see cref="Time"/> reads the current host's.</summary>
    public Clock Clock { get; } = new();

    /// <summary>Frame times, recorded by the loop that drives the host (the window's); empty in a host stepped by hand.</summary>
    public FrameStats Stats { get; } = new();
    public bool RethrowBehaviourErrors { get; }

    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    public void MakeCurrent() => current = this;

    public void Resize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void AddHook(IFrameHook hook) => hooks.Add(hook);

    /// <summary>Writes the next drawn frame to a file at the end of the frame.</summary>
    public void CaptureScreen(string path, Action<bool>? done = null) => captures.Add((path, done));

    /// <summary>Captures of the frame just stepped are waiting for it to be on screen.</summary>
    public bool HasPendingCaptures => dueCaptures.Count > 0 || Pictures.HasDueCaptures;

    /// <summary>Takes the captures of the frame just stepped, from what is on screen now.</summary>
    public void RunCaptures()
    {
        for (int i = 0; i < dueCaptures.Count; i++)
        {
            var (path, done) = dueCaptures[i];
            var saved = Platform.SaveScreenshot(path);
            if (done is null) continue;
            if (saved.IsCompleted) done(saved.IsCompletedSuccessfully && saved.Result);
            else savingCaptures.Add((saved, done));
        }
        dueCaptures.Clear();
        Pictures.CaptureDue();
    }

    /// <summary>Captures whose file a worker has finished are answered on the frame's own thread.</summary>
    private void AnswerSavedCaptures()
    {
        for (int i = 0; i < savingCaptures.Count; i++)
        {
            var (saved, done) = savingCaptures[i];
            if (!saved.IsCompleted) continue;
            savingCaptures.RemoveAt(i--);
            done(saved.IsCompletedSuccessfully && saved.Result);
        }
    }

    /// <summary>Runs one frame that advances the clock by <paramref name="seconds"/> (the first frame is at time 0).</summary>
    public void Step(float seconds)
    {
        MakeCurrent();
        Clock.Advance(seconds);

        AnswerSavedCaptures();
        InputState.BeginFrame();
        Options.Input?.Poll(InputState);
        for (int i = 0; i < hooks.Count; i++) hooks[i].BeforeFrame(this, InputState);

        Events.Process(InputState);
        Objects.RunStarts();
        Objects.RunUpdates(late: false);
        Routines.Tick();
        Tweens.Tick();
        Objects.RunUpdates(late: true);
        Audio.Update();
        World.Run(Renderer);
        UI.Run(Renderer);

        Routines.EndOfFrame();
        // Captures asked for up to here show this frame; one asked for later (a hook's) shows the next.
        dueCaptures.AddRange(captures);
        captures.Clear();
        Pictures.EndOfFrame();
        if (!Options.DeferCaptures) RunCaptures();
        Objects.ProcessDestroys();
        Scenes.ApplyPending();
        for (int i = 0; i < hooks.Count; i++) hooks[i].AfterFrame(this);
    }

    /// <summary>Calls into a behaviour, logging (or, in tests, rethrowing) what it throws.</summary>
    internal void Invoke<T>(T target, Action<T> call) where T : Behaviour
    {
        if (RethrowBehaviourErrors)
        {
            call(target);
            return;
        }
        try
        {
            call(target);
        }
        catch (Exception e)
        {
            Debug.LogException(e, target + " failed");
        }
    }

    /// <summary>Destroys every object, kept services too; the host is not stepped again.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Objects.DestroyAll();
    }

    /// <summary>Builds a scene at once (start-up); later loads go through <see cref="SceneRegistry.Load"/>.</summary>
    public void LoadFirstScene(string name)
    {
        MakeCurrent();
        if (!Scenes.Exists(name)) throw new KeyNotFoundException("there is no scene named \"" + name + "\"");
        Scenes.LoadNow(name);
    }
}
