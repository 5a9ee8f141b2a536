using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// One frame of the colouring screen with a page open, headless, through a renderer that takes every call:
/// the page with its 100 strokes of 500 points (50,000 line points) put away, and shown. This is the engine's
/// share of the frame (input, behaviours, the world pass keeping its buffers, the UI); the GPU's share is in
/// the whole-process run <see cref="ColouringWindowRun"/>. Goals: at most 1.2 times the empty page's frame,
/// no allocation per frame. <see cref="UndoAndRedoAStroke"/> takes a stroke of 400 points drawn over them away
/// and puts it back, a frame each: the engine's share of an undo, to fit in a frame many times over.
/// </summary>
[MemoryDiagnoser]
public class ColouringFrameBenchmarks
{
    private sealed class CountingRenderer : IRenderer, IWorldRenderer
    {
        public long calls, vertices;
        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale) => calls++;
        public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) => calls++;
        public void DrawText(Text text, in Matrix3x2 toScreen, Color color) => calls++;
        public void PushClip(Rect windowRect) => calls++;
        public void PopClip() => calls++;

        // Every frame is drawn anew, so that the pass's whole walk is measured.
        public bool BeginCamera(Color background, bool unchanged) => false;
        public void EndCamera() => calls++;

        public void DrawGeometry(GeometryBuffer geometry, in Matrix3x2 worldToWindow)
        {
            vertices += geometry.Count - Math.Min(geometry.DirtyFrom, geometry.Count);
            geometry.MarkUploaded();
        }

        public void DrawPicture(Sprite sprite, Rect worldRect, Color color, in Matrix3x2 worldToWindow) => calls++;
        public void ReleaseGeometry(GeometryBuffer geometry) { }
    }

    private readonly string root = Path.Combine(Path.GetTempPath(), "quorvela-bench-" + Guid.NewGuid().ToString("N"));
    private GameHost host = null!;
    private PaintingGameManager manager = null!;

    [Params(false, true)]
    public bool Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(root, "config"));
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(root, "state"));
        Debug.WriteToConsole = false;
        host = new GameHost(new HostOptions { Width = 1366, Height = 768, Renderer = new CountingRenderer(), SettingsPath = Path.Combine(root, "settings.json") });
        SaveData.Save(PaintingGameManager.SAVE_FILE, ColouringWindowRun.StrokeTree(pages: 16, strokesOnFirst: 100, strokesOnOthers: 0));
        QuorvelaApp.Register(host);
        host.LoadFirstScene(ColouringScene.NAME);
        for (int i = 0; i < 2; i++) host.Step(1f / 60);
        var m = host.Objects.OfType<PaintingGameManager>().Single();
        host.Events.SetSelectedGameObject(m.mainCanvas.transform.Find("Pages/PagesContainer/ButtonIllustration00")!.gameObject);
        m.ActivatePainting();
        if (!Lines) foreach (var line in m.lines[0]) line.SetActive(false);
        // A stroke drawn over them, a history step to undo and redo.
        m.StartLine();
        for (int p = 0; p < 400; p++)
        {
            m.line!.positionCount = p + 1;
            m.line.SetPosition(p, new Vector3(MathF.Cos(p * 0.05f) * 2, 0.7f + MathF.Sin(p * 0.05f) * 2, m.paintLayer));
        }
        m.mouseDown = false;
        m.Undo();
        m.Redo();
        manager = m;
        for (int i = 0; i < 10; i++) host.Step(1f / 60);
    }

    [Benchmark]
    public void UndoAndRedoAStroke()
    {
        manager.Undo();
        host.Step(1f / 60);
        manager.Redo();
        host.Step(1f / 60);
    }

    [Benchmark]
    public void Frame() => host.Step(1f / 60);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Shutdown();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
