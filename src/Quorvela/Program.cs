using Quorvela.Engine;
using Quorvela.Engine.Desktop;

// The command line is answered before anything else, so --help works beside a running window and without a display.
if (CommandLine.Answer(args, Environment.GetEnvironmentVariable) is var (status, text, toStderr))
{
    (toStderr ? Console.Error : Console.Out).WriteLine(text);
    return status;
}

// One app per user: a second start brings the running window forward and leaves.
using var instance = SingleInstance.TryBecomeFirst(AppFolders.StateDirectory, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), out bool anotherRuns);
if (anotherRuns) return 0;

// The first frame's pictures are read back (or the picture library warms up) and the app's data and sounds
// are made on other cores from here on, while the window is being made; the window's start waits for them.
string pictureCache = Path.Combine(AppFolders.CacheDirectory, "pictures");
DesktopRunner.StartAhead(AppFolders.StateDirectory, QuorvelaApp.Prepare, pictureCache);

// The methods the last start compiled (on a first start, the package's own first start) are compiled again on other
// cores while this one opens its window (after the one-app check, so a start that only hands over to the running
// window never rewrites the record).
StartUpCompiling.Start(AppFolders.StateDirectory, Path.Combine(AppContext.BaseDirectory, StartUpCompiling.PROFILE_FILE));

var automationAddress = Environment.GetEnvironmentVariable("QUORVELA_AUTOMATION");
// "devices": the real mouse and keyboard drive the app and the port only watches (tests that send X events).
bool devicesUnderAutomation = Environment.GetEnvironmentVariable("QUORVELA_AUTOMATION_INPUT") == "devices";
using var automation = string.IsNullOrWhiteSpace(automationAddress) ? null : AutomationServer.TryStart(automationAddress.Trim(), acceptsInput: !devicesUnderAutomation, appAssembly: typeof(QuorvelaApp).Assembly);
if (!string.IsNullOrWhiteSpace(automationAddress) && automation is null) return 2;

// "1024x768": the window's starting size (tests of other screens); the window can be resized and made full screen.
var size = Environment.GetEnvironmentVariable("QUORVELA_WINDOW_SIZE")?.Split('x');
int width = size is [var w, _] && int.TryParse(w, out int pw) && pw >= 640 ? pw : 1366;
int height = size is [_, var h] && int.TryParse(h, out int ph) && ph >= 400 ? ph : 768;

// Disposed after the window has closed and the players have gone with their scene.
using var video = new LibVlcVideoBackend();
bool shown = DesktopRunner.Run(new DesktopOptions
{
    Video = video,
    StateFolder = AppFolders.StateDirectory,
    PictureCacheFolder = pictureCache,
    Width = width,
    Height = height,
    Hooks = automation is null ? [] : [automation],
    ReadDevices = automation is null || devicesUnderAutomation,
    RaiseRequested = instance is null ? null : instance.TakeRaiseRequest,
    // "frames": each frame is 1/60 s of the app's time (pictures taken at fixed times, whatever the load).
    FixedFrameSeconds = automation is not null && Environment.GetEnvironmentVariable("QUORVELA_AUTOMATION_CLOCK") == "frames" ? 1f / 60 : null,
}, host => QuorvelaApp.Boot(host, prepared: true));
return shown ? 0 : 1;
