using BenchmarkDotNet.Attributes;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// The headless frame cost of the home screen while the drawer moves and ten cards pop in (a collection
/// change), and at rest. Pictures are rasterised by the desktop renderer once per size, never here per frame.
/// Goal: no managed allocation per frame in either state.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private GameHost host = null!;
    private string root = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Debug.WriteToConsole = false;
        host = new GameHost(new HostOptions { Width = 1366, Height = 768, SettingsPath = Path.Combine(root, "settings.json") });
        QuorvelaApp.Register(host);
        host.LoadFirstScene(IntroScene.NAME);
        for (int i = 0; i < 400; i++) host.Step(1f / 60);
    }

    /// <summary>Before each iteration (not measured): open or close the drawer and show another collection,
    /// whose ten cards then pop in one after another over the measured frames.</summary>
    [IterationSetup(Target = nameof(FrameWhileDrawerMovesAndCardsPopIn))]
    public void ChangeCollection()
    {
        var c = MainController.Instance!;
        c.OnClickMenu();
        c.OnClickCollection(GameData.collections[frame++ % 4]);
        host.Step(1f / 60);
    }

    [Benchmark]
    [InvocationCount(60, 1)]
    public void FrameWhileDrawerMovesAndCardsPopIn() => host.Step(1f / 60);

    [Benchmark]
    public void FrameAtRest() => host.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Shutdown();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
