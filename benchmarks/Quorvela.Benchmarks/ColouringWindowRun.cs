using System.Diagnostics;
using Quorvela.Engine;
using Quorvela.Engine.Desktop;

namespace Quorvela.Benchmarks;

/// <summary>
/// Whole-process measurements of the colouring screen in the real window (software GL under Xvfb here), with
/// no frame-rate cap so that a frame's time is its own cost:
/// 1. frames of an open page with its lines put away, then with them shown: 50,000 line points (100 strokes of
///    500 points as a hand draws them); goal: at most 1.2 times the empty page's frame; and of a new line drawn
///    over them, a point a frame; then, in alternating rounds, that new line undone, done again, and a region
///    filled (the peer: any change of the world draws it again), 40 times each: the frame of the change and
///    the next, which draws the changed world; goal: the undo costs no more than the fill, within one frame;
/// 2. opening "MiniGame1" on a heavy save file (16 pages × 200 strokes × 500 points): the time from the load
///    to the first frame drawn;
/// 3. closing a heavy page (200 strokes of 500 points): the main thread's work from the capture's end to
///    the hand-over of the file, and the time until the file is written; goal: under 100 ms on the main thread.
///
/// Run after a Release build: xvfb-run -n 105 -s "-screen 0 1920x1080x24" dotnet
/// benchmarks/Quorvela.Benchmarks/bin/Release/net10.0/Quorvela.Benchmarks.dll colouring-window
/// </summary>
internal static class ColouringWindowRun
{
    public const string Command = "colouring-window";
    private const int MeasuredFrames = 400;

    public static void Run(int width, int height)
    {
        using var home = new WindowRunHome();
        var driver = new Driver();
        SaveTree(StrokeTree(pages: 16, strokesOnFirst: 100, strokesOnOthers: 0));
        DesktopRunner.Run(new DesktopOptions { Width = width, Height = height, Hooks = [driver], ReadDevices = false }, QuorvelaApp.Boot);
        Console.WriteLine($"colouring screen, {width}x{height}, no frame-rate cap");
        Report("open page, no lines", driver.empty);
        Report("open page, 50,000 line points", driver.full);
        Report("drawing a new line over them", driver.drawing);
        Report("undoing that line (its frame and the next)", driver.undo);
        Report("doing it again", driver.redo);
        Report("filling a region, the peer", driver.fill);
        Report("undo, its frame alone", driver.undoFirst);
        Report("redo, its frame alone", driver.redoFirst);
        Report("fill, its frame alone", driver.fillFirst);
        if (driver.empty.Count > 0 && driver.full.Count > 0)
            Console.WriteLine($"50,000 points / empty, median frame: {Median(driver.full) / Median(driver.empty):F3}; drawing over them / empty: {Median(driver.drawing) / Median(driver.empty):F3}");
        Console.WriteLine($"opening MiniGame1 on the heavy save file: {driver.firstFrameMs:F0} ms to its first frame");
        Console.WriteLine($"closing a page of 200 strokes x 500 points: {driver.storeMs:F1} ms on the main thread, file written {driver.writtenMs:F0} ms after the close began");
    }

    /// <summary>Strokes as a hand draws them: a point per frame a little from the one before, inside the page.</summary>
    public static PaintingData StrokeTree(int pages, int strokesOnFirst, int strokesOnOthers)
    {
        var random = new Random(11);
        var tree = new PaintingData(pages);
        for (int i = 0; i < pages; i++)
        {
            int strokes = i == 0 ? strokesOnFirst : strokesOnOthers;
            for (int l = 0; l < strokes; l++)
            {
                var points = new PaintingData.RavletVector3[500];
                float x = random.NextSingle() * 6 - 3, y = random.NextSingle() * 6 - 2.3f, angle = random.NextSingle() * MathF.Tau;
                for (int p = 0; p < points.Length; p++)
                {
                    angle += (random.NextSingle() - 0.5f) * 0.5f;
                    x = Math.Clamp(x + MathF.Cos(angle) * 0.03f, -3.3f, 3.3f);
                    y = Math.Clamp(y + MathF.Sin(angle) * 0.03f, -2.6f, 4f);
                    points[p] = new PaintingData.RavletVector3(x, y, 0);
                }
                var c = new PaintingData.RavletColor(random.NextSingle(), random.NextSingle(), random.NextSingle());
                tree.lines[i].Add(new PaintingData.RavletLine(0.2f, c, points));
            }
        }
        return tree;
    }

    private static void SaveTree(PaintingData tree) => SaveData.Save(PaintingGameManager.SAVE_FILE, tree);

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    private static void Report(string what, List<double> frames)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine(what + ": no frames measured");
            return;
        }
        var s = frames.Order().ToList();
        double P(double q) => s[Math.Min(s.Count - 1, (int)Math.Ceiling(q * s.Count) - 1)];
        Console.WriteLine($"{what}: {s.Count} frames; frame ms mean {s.Average():F2} p50 {P(0.5):F2} p95 {P(0.95):F2} max {s[^1]:F2}");
    }

    private sealed class Driver : IFrameHook
    {
        public readonly List<double> empty = [], full = [], warmUp = [], drawing = [], undo = [], redo = [], fill = [];
        public readonly List<double> undoFirst = [], redoFirst = [], fillFirst = [];
        private List<double>? changeInto;
        private double changeStart = -1;
        private int rounds, changeFrames;

        private static System.Numerics.Vector2 Round(GameHost host, int k) =>
            new(host.ScreenWidth / 2f + 150 * MathF.Cos(k * 0.05f), host.ScreenHeight * 0.43f + 150 * MathF.Sin(k * 0.05f));
        public double firstFrameMs, storeMs, writtenMs;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double frameStart = -1, mark;
        private int phase, frames;
        private List<double>? into;

        private static PaintingGameManager? Manager => GameHost.Current.Objects.OfType<PaintingGameManager>().FirstOrDefault();

        private static void Open(GameHost host, int page)
        {
            var m = Manager!;
            var button = host.Objects.Roots.First(r => r.name == "Canvas").transform.Find("Pages/PagesContainer/ButtonIllustration" + page.ToString("00"))!.gameObject;
            host.Events.SetSelectedGameObject(button);
            m.ActivatePainting();
        }

        public void BeforeFrame(GameHost host, InputState input)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (frameStart >= 0 && into is not null && frames++ > 120) into.Add(now - frameStart);
            if (changeInto is not null && ++changeFrames == 1)
                (changeInto == undo ? undoFirst : changeInto == redo ? redoFirst : fillFirst).Add(now - changeStart);
            else if (changeInto is not null && changeFrames == 2)
            {
                changeInto.Add(now - changeStart);
                changeInto = null;
            }
            frameStart = now;
            switch (phase)
            {
                case 0 when host.Scenes.activeScene == SceneNames.MAIN && MainController.Instance is not null:
                    Time.targetFrameRate = 0;
                    host.Scenes.Load(ColouringScene.NAME);
                    phase = 1;
                    break;
                case 1 when Manager is { sd: not null }:
                    // Warm up (the code reaches its optimised form) on the page with its lines, then measure the
                    // same page with its lines put away, then shown.
                    Open(host, 0);
                    Measure(warmUp);
                    phase = 2;
                    break;
                case 2 when warmUp.Count >= 2 * MeasuredFrames:
                    foreach (var line in Manager!.lines[0]) line.SetActive(false);
                    Measure(empty);
                    phase = 3;
                    break;
                case 3 when empty.Count >= MeasuredFrames:
                    foreach (var line in Manager!.lines[0]) line.SetActive(true);
                    Measure(full);
                    phase = 4;
                    break;
                case 4 when full.Count >= MeasuredFrames:
                    // A new line drawn over them: the pointer held down and going round, a point a frame.
                    input.PressPointer(Round(host, 0));
                    Measure(drawing);
                    phase = 10;
                    break;
                case 10 when drawing.Count < MeasuredFrames:
                    input.pointerPosition = Round(host, drawing.Count);
                    break;
                case 10:
                    input.ReleasePointer(input.pointerPosition);
                    Measure(null);
                    phase = 12;
                    break;
                // The new line undone and done again, a few frames apart, each time in the frame measured.
                case 12 when rounds < 120:
                    var m = Manager!;
                    (changeInto, changeStart, changeFrames) = ((rounds++ % 3) switch { 0 => undo, 1 => redo, _ => fill }, now, 0);
                    if (changeInto == undo) m.Undo();
                    else if (changeInto == redo) m.Redo();
                    else if (m.temp!.GetComponentsInChildren<RegionRenderer>().First() is { } region)
                        region.material.color = region.material.color == Color.white ? Color.FromHex("#ffd93b") : Color.white;
                    phase = 13;
                    frames = 0;
                    break;
                case 12:
                    phase = 11;
                    break;
                case 13 when ++frames > 5:
                    phase = 12;
                    break;
                case 11:
                    Manager!.StartPictureClose();
                    phase = 5;
                    break;
                case 5 when !Manager!.PaintCanvasActive:
                    Manager!.PendingSave.Wait();
                    SaveTree(StrokeTree(pages: 16, strokesOnFirst: 200, strokesOnOthers: 200));
                    host.Scenes.Load(ColouringScene.NAME);
                    mark = clock.Elapsed.TotalMilliseconds;
                    phase = 6;
                    break;
                case 6 when host.Scenes.activeScene == ColouringScene.NAME && Manager is not null && Manager.sd is not null:
                    // This frame starts after the first frame of the new scene was drawn.
                    firstFrameMs = now - mark;
                    Open(host, 0);
                    phase = 7;
                    break;
                case 7:
                    mark = clock.Elapsed.TotalMilliseconds;
                    Manager!.StartPictureClose();
                    phase = 8;
                    break;
                case 8 when !Manager!.PaintCanvasActive:
                    storeMs = Manager.LastStoreTime.TotalMilliseconds;
                    Manager.PendingSave.Wait();
                    writtenMs = clock.Elapsed.TotalMilliseconds - mark;
                    host.Platform.Quit();
                    phase = 9;
                    break;
            }
        }

        private void Measure(List<double>? list)
        {
            into = list;
            frames = 0;
        }

        public void AfterFrame(GameHost host) { }
    }
}
