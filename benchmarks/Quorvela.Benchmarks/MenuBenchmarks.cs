using BenchmarkDotNet.Attributes;

namespace Quorvela.Benchmarks;

/// <summary>
/// The headless frame cost of the home screen while the drawer moves and ten cards pop in (a collection
/// change), and at rest. Pictures are rasterised by the desktop renderer once per size, never here per frame.
/// Goal: no managed allocation per frame in either state.
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private AppHost app = null!;
    private int frame;

    [GlobalSetup]
    public void Setup() => app = new AppHost();

    /// <summary>Before each iteration (not measured): open or close the drawer and show another collection,
    /// whose ten cards then pop in one after another over the measured frames.</summary>
    [IterationSetup(Target = nameof(FrameWhileDrawerMovesAndCardsPopIn))]
    public void ChangeCollection()
    {
        var c = MainController.Instance!;
        c.OnClickMenu();
        c.OnClickCollection(GameData.collections[frame++ % 4]);
        app.Step();
    }

    [Benchmark]
    [InvocationCount(60, 1)]
    public void FrameWhileDrawerMovesAndCardsPopIn() => app.Step();

    [Benchmark]
    public void FrameAtRest() => app.Step();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
