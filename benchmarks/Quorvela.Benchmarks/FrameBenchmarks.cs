using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// One steady-state frame of a scene with 1,000 UI objects (pictures and texts in rows) and 200 running tweens,
/// through the whole frame including the UI pass with a renderer that takes every draw call.
/// Goal: no managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameHost host = null!;
    private string settings = null!;

    [GlobalSetup]
    public void Setup()
    {
        settings = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N") + ".json");
        host = new GameHost(new HostOptions { Width = 1366, Height = 768, Renderer = new CountingRenderer(), SettingsPath = settings });
        host.Scenes.Register("Bench", () =>
        {
            var root = (RectTransform)Canvas.Create("Canvas").transform;
            int made = 0;
            for (int row = 0; made < 1000; row++)
            {
                var line = new GameObject("Row" + row, ui: true).rectTransform!;
                line.SetParent(root);
                line.sizeDelta = new Vector2(1300, 60);
                line.gameObject.AddComponent<HorizontalLayoutGroup>().spacing = 4;
                made++;
                for (int i = 0; i < 19 && made < 1000; i++, made++)
                {
                    var cell = new GameObject("Cell" + i, ui: true).rectTransform!;
                    cell.SetParent(line);
                    cell.sizeDelta = new Vector2(60, 60);
                    if (i % 2 == 0) cell.gameObject.AddComponent<Image>().color = new Color(1, 0.5f, 0.2f);
                    else cell.gameObject.AddComponent<Text>().text = "OLÁ " + i;
                    if (made % 5 == 0) cell.TweenScale(1.5f, 1e6f).SetEase(Ease.OutBack);
                }
            }
        });
        host.LoadFirstScene("Bench");
        for (int i = 0; i < 10; i++) host.Step(1f / 60);
    }

    [Benchmark]
    public void Frame() => host.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Shutdown();
        File.Delete(settings);
    }
}
