using BenchmarkDotNet.Attributes;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// The app's own cost of a frame while a song video plays (the video manager's end check and picture fit, the
/// overlay, the hidden menu), with the engine's fake player standing in for LibVLC so that only our code is
/// measured. Goal: no managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class VideoFrameBenchmarks
{
    private GameHost host = null!;
    private string root = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Debug.WriteToConsole = false;
        host = new GameHost(new HostOptions
        {
            Width = 1366,
            Height = 768,
            SettingsPath = Path.Combine(root, "settings.json"),
            // Long enough never to end during the run.
            Video = new FakeVideoBackend(() => Time.time, 1e7),
        });
        QuorvelaApp.Register(host);
        host.LoadFirstScene(IntroScene.NAME);
        for (int i = 0; i < 400; i++) host.Step(1f / 60);

        var song = GameData.collections[0].musics[0];
        string cached = MainController.CachePath(MainController.VideoUrl(song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, [0]);
        MainController.Instance!.isGame = false;
        MainController.Instance.OnClickMusic(song);
        for (int i = 0; i < 30; i++) host.Step(1f / 60);
        if (!MainController.Instance.videoManager.screen.activeSelf) throw new InvalidOperationException("the video did not start");
    }

    [Benchmark]
    public void FrameWhileVideoPlays() => host.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Shutdown();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
