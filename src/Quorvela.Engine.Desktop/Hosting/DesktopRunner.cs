using System.Diagnostics;
using Raylib_cs;

namespace Quorvela.Engine.Desktop;

public sealed class DesktopOptions
{
    public string Title { get; init; } = "Quorvela";
    public int Width { get; init; } = 1366;
    public int Height { get; init; } = 768;
    public static readonly string DefaultFontFile = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "Fredoka-SemiBold.ttf");

    public string FontFile { get; init; } = DefaultFontFile;
    public string? IconFile { get; init; }

    /// <summary>Extra frame hooks (the automation port) and whether the real mouse and keys are read.</summary>
    public IReadOnlyList<IFrameHook> Hooks { get; init; } = [];
    public bool ReadDevices { get; init; } = true;

    /// <summary>When set, every frame advances the clock by exactly this many seconds, however long it took:
    /// tests that take pictures get the same frame of every animation each time.</summary>
    public float? FixedFrameSeconds { get; init; }
    public IVideoBackend? Video { get; init; }

    /// <summary>Where the record of the first frame's pictures is kept, to rasterise them ahead at the next
    /// start while the window is being made; null keeps none.</summary>
    public string? StateFolder { get; init; }

    /// <summary>Where pictures rasterised once are kept for later starts; null keeps none.</summary>
    public string? PictureCacheFolder { get; init; }

    /// <summary>Polled every frame: true when another start asked this window to come to the front.</summary>
    public Func<bool>? RaiseRequested { get; init; }
}

/// <summary>Opens the window and runs the host's frames at 60 per second until the window closes.</summary>
public static class DesktopRunner
{
    /// <summary>Time from process start to the first frame on screen, for the start-up measurement.</summary>
    public static TimeSpan? FirstFrameAfterStart { get; private set; }

    /// <summary>A picture at rest is still presented this often, in seconds.</summary>
    public const double REFRESH_AT_REST_SECONDS = 1.0;

    /// <summary>Frames run (each polls input and steps the host) and frames drawn and presented.</summary>
    public static long FramesRun { get; private set; }

    public static long FramesPresented { get; private set; }

    /// <summary>Height kept free on the monitor for the title bar a window manager draws, in pixels.</summary>
    private const int TITLE_BAR_RESERVE = 48;

    /// <summary>
    /// A window asked for larger than the monitor leaves room (less the title bar, under a window manager)
    /// would open with its buttons off screen: it is shrunk, keeping its shape, and centred on the monitor.
    /// </summary>
    private static void FitOnMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float room = mh - (X11Errors.WindowManagerRuns() ? TITLE_BAR_RESERVE : 0);
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= room)) return;
        float scale = MathF.Min(mw / (float)w, room / h);
        int fw = Math.Max(640, (int)(w * scale)), fh = Math.Max(400, (int)(h * scale));
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + (mh - fh) / 2);
        Debug.Log("the window asked for " + w + "×" + h + " opens at " + fw + "×" + fh + " to fit the " + mw + "×" + mh + " monitor");
    }

    /// <summary>Waits for the frame's turn and says how long that took, in seconds.</summary>
    private static double Wait(FramePacer pacer, Stopwatch clock)
    {
        double before = clock.Elapsed.TotalSeconds;
        pacer.WaitForNextFrame(Time.targetFrameRate);
        return clock.Elapsed.TotalSeconds - before;
    }

    private static Task? preparing;

    /// <summary>
    /// Starts, on workers, what the first frame waits for and needs no window: the pictures the last start's
    /// first frame rasterised (read back from <paramref name="pictureCache"/>, or the picture library's warm-up
    /// where they are not kept there), the glyphs of the font sizes it drew (of <paramref name="fontFile"/>, the
    /// default font if null) and <paramref name="prepare"/>. A start calls this as early as it can;
    /// <see cref="Run"/> calls it too (a second call prepares nothing more) and waits for
    /// <paramref name="prepare"/> before the boot.
    /// </summary>
    public static void StartAhead(string? stateFolder, Action? prepare, string? pictureCache = null, string? fontFile = null)
    {
        NativeHeap.KeepLargeBlocksMapped();
        preparing ??= prepare is null ? Task.CompletedTask : Task.Run(prepare);
        FontAtlas.StartAhead(fontFile ?? DesktopOptions.DefaultFontFile);
        Pictures.StartWarmUp(stateFolder, pictureCache);
    }

    /// <summary>Opens the window and runs the app in it until it closes; false, with one log line, when there
    /// is no display to open it on (one named but unreachable, or a session with no X server).</summary>
    public static bool Run(DesktopOptions options, Action<GameHost> boot)
    {
        if (!X11Errors.TryHoldDisplay(out nint held))
        {
            Debug.LogError(Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } named
                ? "no window can be opened: the display \"" + named + "\" cannot be reached"
                : "no window can be opened: there is no X display (DISPLAY is not set; a Wayland session needs XWayland)");
            return false;
        }
        StartAhead(options.StateFolder, prepare: null, options.PictureCacheFolder, options.FontFile);
        RaylibAudioDevice.StartOpening();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        X11Errors.ReleaseDisplay(held);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 400);
        FitOnMonitor();
        X11Errors.Watch();
        if (options.IconFile is { } icon && File.Exists(icon))
        {
            var image = Raylib.LoadImage(icon);
            Raylib.SetWindowIcon(image);
            Raylib.UnloadImage(image);
        }

        var fonts = new FontAtlas(options.FontFile);
        var renderer = new RaylibRenderer(fonts);
        var recorder = new FrameRecorder(renderer);
        var audio = new RaylibAudioDevice();
        var platform = new DesktopPlatform();
        var input = new RaylibInput(options.ReadDevices);
        var host = new GameHost(new HostOptions
        {
            Width = Raylib.GetScreenWidth(),
            Height = Raylib.GetScreenHeight(),
            Platform = platform,
            Renderer = recorder,
            DeferCaptures = true,
            Input = input,
            Audio = audio,
            Fonts = fonts,
            Video = options.Video,
        });
        foreach (var hook in options.Hooks) host.AddHook(hook);
        renderer.ScreenSettled += ManagedHeap.CompactAfterLoads(host.Scenes);
        // What was prepared ahead is the boot's: its exception, if any, stops the start as the boot's would.
        preparing!.GetAwaiter().GetResult();
        boot(host);

        var clock = Stopwatch.StartNew();
        double last = 0;
        double lastPresented = double.NegativeInfinity;
        bool wasFocused = Raylib.IsWindowFocused();
        var background = new Raylib_cs.Color(255, 246, 224, 255);
        var pacer = new FramePacer();
        double frameStart = double.NaN, waited = 0;
        bool presented = false;
        while (!Raylib.WindowShouldClose() && !platform.QuitRequested && !X11Errors.WindowLost)
        {
            X11Errors.LogIgnored();
            double now = clock.Elapsed.TotalSeconds;
            // The frame before this one ends here: recorded before this step, so a stats reply in it sees it.
            if (!double.IsNaN(frameStart)) host.Stats.Record(now - frameStart, now - frameStart - waited, presented);
            frameStart = now;
            waited = 0;
            float dt = options.FixedFrameSeconds ?? (float)(now - last);
            last = now;
            host.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

            recorder.BeginFrame();
            host.Step(dt);
            bool changed = recorder.EndFrame();
            bool focused = Raylib.IsWindowFocused();
            // Expose events do not reach us through the window library: a picture at rest is still shown anew
            // now and then, so a window uncovered or moved is never left blank for long.
            bool due = Raylib.IsWindowResized() || focused != wasFocused || now - lastPresented >= REFRESH_AT_REST_SECONDS;
            wasFocused = focused;
            if ((changed || due || host.HasPendingCaptures) && X11Errors.WindowStillThere())
            {
                Raylib.BeginDrawing();
                int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
                // A picture over the whole window (a video full screen) hides what comes before it: neither
                // that nor a clear is drawn, so each of the window's pixels is drawn once.
                int cover = recorder.CoveringDraw(width, height);
                // Before the clear: a new showing may draw a little of its own first (see the renderer).
                renderer.ShowScene(host.Scenes.activeScene, width, height);
                if (cover < 0) Gl.ClearColour(background);
                renderer.BeginFrame();
                recorder.Replay(Math.Max(0, cover));
                renderer.EndReplay();
                host.RunCaptures();
                // The picture is finished before the wait, so the swap after it only hands it over: software GL
                // rasterises at the swap, and a swap that did the drawing too would put the picture on screen
                // late by however long that took, early and late by turns.
                Gl.Finish();
                // The wait comes before the swap, whose event poll then sees what arrived during it.
                waited = Wait(pacer, clock);
                Raylib.EndDrawing();
                lastPresented = now;
                FramesPresented++;
                presented = true;
            }
            else
            {
                recorder.ReleasePending();
                waited = Wait(pacer, clock);
                Raylib.PollInputEvents();
                presented = false;
            }
            FramesRun++;
            if (Input.GetKeyDown(KeyCode.F11)) platform.ToggleFullscreen();
            if (options.RaiseRequested?.Invoke() == true)
            {
                Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
                Debug.Log("another start asked for this window: it was brought to the front");
            }
            if (FirstFrameAfterStart is null)
            {
                FirstFrameAfterStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Debug.Log("first frame on screen " + FirstFrameAfterStart.Value.TotalMilliseconds.ToString("F0") + " ms after the process started");
                Pictures.FirstFrameShown(fonts.FirstFrameShown());
            }
        }
        if (X11Errors.WindowLost) Debug.Log("the window was destroyed by another program: the app ends");
        // GPU and sound resources go before the window and the device that own them.
        host.Shutdown();
        renderer.Dispose();
        fonts.Dispose();
        audio.Dispose();
        input.Dispose();
        platform.Dispose();
        Raylib.CloseWindow();
        // Pictures rasterised in the last moments are kept for the next start.
        PictureCache.Flush();
        return true;
    }
}
