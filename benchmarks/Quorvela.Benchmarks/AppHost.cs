/*
 * Builds a game host, runs it by hand in fixed steps of a sixtieth of a second, and shuts it down
 * on disposal; the environment variables it sets hold for the whole process, so a second instance
 * replaces the first one's.
 */
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>The app on a headless host with its own temporary XDG folders, already past the intro, on "Main".</summary>
internal sealed class AppHost : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N"));

    public AppHost(IVideoBackend? video = null, IRenderer? renderer = null)
    {
        // Set before the host exists, so that path lookups from here on land under root.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Debug.WriteToConsole = false;
        Host = new GameHost(new HostOptions { Width = 1366, Height = 768, SettingsPath = Path.Combine(root, "settings.json"), Video = video, Renderer = renderer });
        QuorvelaApp.Register(Host);
        Host.LoadFirstScene(IntroScene.NAME);
        // 400 frames are about 6.7 seconds of game time, enough to play the intro out.
        Step(400);
    }

    public GameHost Host { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step(1f / 60);
    }

    public void Dispose()
    {
        Host.Shutdown();
        // Runs after the shutdown; a missing or still busy folder is tolerated, other exception
        // types pass through.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
