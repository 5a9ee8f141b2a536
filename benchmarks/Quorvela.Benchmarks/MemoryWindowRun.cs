using System.Diagnostics;
using GameMemory;
using Quorvela.Engine;
using Quorvela.Engine.Desktop;

namespace Quorvela.Benchmarks;

/// <summary>
/// A whole-process measurement in the real window (software GL under Xvfb here): the memory game deals 24 cards,
/// which pop in one after another over 2.5 s, five times; and the same grid at rest for comparison. A frame's
/// time is the wall time from its start to the next frame's start, so it holds the step, the drawing and the
/// buffer swap. At the app's own 60 fps the wait for the next frame is in it too: a frame over 16.7 ms there
/// is a late frame. Unlocked (no frame-rate cap) it is the cost of a frame alone. Goal: no frame over 16.7 ms.
///
/// Run after a Release build: xvfb-run -n 104 -s "-screen 0 1920x1080x24" dotnet
/// benchmarks/Quorvela.Benchmarks/bin/Release/net10.0/Quorvela.Benchmarks.dll memory-window [unlocked]
/// </summary>
internal static class MemoryWindowRun
{
    /// <summary>Seconds measured after each deal: the last card starts 2.3 s in and takes 0.2 s.</summary>
    private const double DealSeconds = 2.7;
    private const double RestSeconds = 2.0;
    private const int Deals = 5;

    public static void Run(bool unlocked, int width, int height)
    {
        using var home = new WindowRunHome();
        var driver = new Driver(unlocked);
        DesktopRunner.Run(new DesktopOptions { Width = width, Height = height, Hooks = [driver], ReadDevices = false }, QuorvelaApp.Boot);
        Console.WriteLine($"memory game, 24 cards, {width}x{height}, {(unlocked ? "no frame-rate cap" : "60 fps cap")}");
        Report("at rest", driver.rest, driver.restSteps);
        Report("deal popping in", driver.deal, driver.dealSteps);
        Console.WriteLine("worst frame of each deal, ms: " + string.Join(", ", driver.worstOfDeal.Select(ms => ms.ToString("F2"))));
        Console.WriteLine("worst step alone of each deal, ms: " + string.Join(", ", driver.worstStepOfDeal.Select(ms => ms.ToString("F2"))));
    }

    private static void Report(string what, List<double> frames, List<double> steps)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine(what + ": no frames measured");
            return;
        }
        frames.Sort();
        steps.Sort();
        double P(List<double> xs, double q) => xs[Math.Min(xs.Count - 1, (int)Math.Ceiling(q * xs.Count) - 1)];
        Console.WriteLine($"{what}: {frames.Count} frames; frame ms mean {frames.Average():F2} p50 {P(frames, 0.5):F2} p95 {P(frames, 0.95):F2} p99 {P(frames, 0.99):F2} max {frames[^1]:F2}; "
            + $"over 16.7 ms: {frames.Count(f => f > 1000.0 / 60)}; over 17.7 ms: {frames.Count(f => f > 1000.0 / 60 + 1)}; over 20 ms: {frames.Count(f => f > 20)}; "
            + $"step alone ms p50 {P(steps, 0.5):F2} max {steps[^1]:F2}");
    }

    /// <summary>Plays the scenario from inside the frame loop and times every frame.</summary>
    private sealed class Driver(bool unlocked) : IFrameHook
    {
        public readonly List<double> rest = [], deal = [], restSteps = [], dealSteps = [];
        public readonly List<double> worstOfDeal = [], worstStepOfDeal = [];
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double frameStart = -1;
        private double phaseStart;
        private int phase;
        private int dealsDone;
        private int dealFrom, dealStepFrom;
        private List<double>? frames, steps;

        public void BeforeFrame(GameHost host, InputState input)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (frameStart >= 0) frames?.Add(now - frameStart);
            frameStart = now;
            double t = Time.time - phaseStart;
            switch (phase)
            {
                case 0 when host.Scenes.activeScene == SceneNames.MAIN && MainController.Instance is not null:
                    if (unlocked) Time.targetFrameRate = 0;
                    host.Scenes.Load(SceneNames.MEMORY);
                    Next(1);
                    break;
                case 1 when t > 2 && GameMemoryController.Instance is { } c:
                    c.OnClickPlus();
                    c.OnClickPlus();
                    Next(2);
                    break;
                case 2 when t > DealSeconds + 1:
                    Next(3, rest, restSteps);
                    break;
                case 3 when t > RestSeconds:
                    Deal();
                    break;
                case 4 when t > DealSeconds:
                    if (++dealsDone == Deals)
                    {
                        Worst();
                        Next(5);
                        host.Platform.Quit();
                    }
                    else Deal();
                    break;
            }
        }

        /// <summary>Back to 16 cards, then the measured deal of 24 in the same frame.</summary>
        private void Deal()
        {
            if (phase == 4) Worst();
            var c = GameMemoryController.Instance!;
            c.OnClickMinus();
            c.OnClickPlus();
            Next(4, deal, dealSteps);
        }

        private void Worst()
        {
            worstOfDeal.Add(deal.Skip(dealFrom).DefaultIfEmpty(0).Max());
            worstStepOfDeal.Add(dealSteps.Skip(dealStepFrom).DefaultIfEmpty(0).Max());
            dealFrom = deal.Count;
            dealStepFrom = dealSteps.Count;
        }

        private void Next(int to, List<double>? into = null, List<double>? stepsInto = null)
        {
            phase = to;
            phaseStart = Time.time;
            frames = into;
            steps = stepsInto;
        }

        public void AfterFrame(GameHost host) => steps?.Add(clock.Elapsed.TotalMilliseconds - frameStart);
    }
}
