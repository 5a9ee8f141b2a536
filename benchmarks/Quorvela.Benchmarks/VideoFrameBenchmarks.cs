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
    private AppHost app = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Long enough never to end during the run.
        app = new AppHost(new FakeVideoBackend(() => Time.time, 1e7));
        var song = GameData.collections[0].musics[0];
        string cached = MainController.CachePath(MainController.VideoUrl(song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, [0]);
        MainController.Instance!.isGame = false;
        MainController.Instance.OnClickMusic(song);
        app.Step(30);
        if (!MainController.Instance.videoManager.screen.activeSelf) throw new InvalidOperationException("the video did not start");
    }

    [Benchmark]
    public void FrameWhileVideoPlays() => app.Step();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
