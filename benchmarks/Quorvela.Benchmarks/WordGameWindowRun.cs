using System.Diagnostics;
using Quorvela.Engine;
using Quorvela.Engine.Desktop;

namespace Quorvela.Benchmarks;

/// <summary>
/// A whole-process measurement in the real window (software GL under Xvfb here), over one song video played
/// by LibVLC: the same playing video measured in turns with the overlay as watch mode has it (the back button
/// only) and as play mode has it with 30 letter pieces falling and swaying over it, three slots caught and the
/// score. The word-game clock is held past the song's game span so that only the 30 pieces fall, fresh at the
/// start of each play turn. A frame's time is the wall time from its start to the next frame's start: the
/// step, the drawing and the buffer swap, with no frame-rate cap unless asked. Goal: a play-mode frame costs at
/// most 1.2 times a watch-mode frame (CPU per frame drawn), and the main thread allocates nothing in play turns.
///
/// Run after a Release build: xvfb-run -n 103 -s "-screen 0 1920x1080x24" dotnet
/// benchmarks/Quorvela.Benchmarks/bin/Release/net10.0/Quorvela.Benchmarks.dll wordgame-window [capped] [WxH]
/// </summary>
internal static class WordGameWindowRun
{
    private const int PIECES = 30;
    private const double SettleSeconds = 1.5;
    private const double TurnSeconds = 6;
    private const int Turns = 10;
    private const int FRAMES_KEPT = 20_000;

    public static void Run(bool capped, int width, int height)
    {
        using var home = new WindowRunHome();
        var song = GameData.collections[0].musics[0];
        MakeVideo(MainController.CachePath(MainController.VideoUrl(song))!);
        var driver = new Driver(song, capped);
        using var video = new LibVlcVideoBackend();
        DesktopRunner.Run(new DesktopOptions { Width = width, Height = height, Hooks = [driver], ReadDevices = false, Video = video }, QuorvelaApp.Boot);
        Console.WriteLine($"word game over a playing 854x480 30 fps video, {width}x{height}, {(capped ? "60 fps cap" : "no frame-rate cap")}");
        double watch = Report("watch mode", driver.watch, driver.watchRun, driver.watchShown, driver.watchBytes, driver.watchCpu);
        double play = Report($"play mode, {PIECES} pieces", driver.play, driver.playRun, driver.playShown, driver.playBytes, driver.playCpu);
        if (watch <= 0 || driver.playShown == 0) return;
        // Watch mode draws a frame when the video brings a picture (30 a second), play mode every frame (the
        // pieces move): a frame's cost is the CPU per frame drawn.
        Console.WriteLine($"play / watch, CPU of the whole process per frame drawn: {play / watch:F3} (goal <= 1.2); "
            + $"per second {driver.playCpu / driver.playRun / (driver.watchCpu / driver.watchRun):F3}");
        double watchOther = (driver.watchCpu - driver.watchGl) / driver.watchShown, playOther = (driver.playCpu - driver.playGl) / driver.playShown;
        Console.WriteLine($"  without the GL rasteriser's threads: watch {watchOther:F2} ms, play {playOther:F2} ms a frame drawn = {playOther / watchOther:F3}");
        Console.WriteLine($"  the GL rasteriser's threads: watch {driver.watchGl / driver.watchShown:F2} ms, play {driver.playGl / driver.playShown:F2} ms a frame drawn = "
            + $"{driver.playGl / driver.playShown / (driver.watchGl / driver.watchShown):F3}");
    }

    /// <summary>A demo song video like the content server's: 854x480, 30 fps, H.264 and AAC, long enough for every turn.</summary>
    private static void MakeVideo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
        [
            "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=854x480:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", "120", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
        ]))!;
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the demo video");
    }

    /// <returns>CPU milliseconds of the whole process (VLC's and the GL rasteriser's threads too) per frame drawn.</returns>
    private static double Report(string what, List<double> frames, long run, long shown, long bytes, double cpu)
    {
        if (frames.Count == 0)
        {
            Console.WriteLine(what + ": no frames measured");
            return 0;
        }
        var sorted = frames.Order().ToList();
        double P(double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
        Console.WriteLine($"{what}: {run} frames{(run > frames.Count ? $" (times of the first {frames.Count})" : "")}; frame ms mean {frames.Average():F2} p50 {P(0.5):F2} p95 {P(0.95):F2} p99 {P(0.99):F2} max {sorted[^1]:F2}; "
            + $"{shown} drawn; CPU {cpu / shown:F2} ms a frame drawn; main-thread allocation {bytes} B ({(double)bytes / run:F1} B a frame)");
        return cpu / shown;
    }

    private sealed class Driver(GameData.Music song, bool capped) : IFrameHook
    {
        // Filled up to their first size only, so that keeping the times allocates nothing while frames are measured
        // (without a cap, watch mode runs millions of frames that draw nothing).
        public readonly List<double> watch = new(FRAMES_KEPT), play = new(FRAMES_KEPT);
        public long watchRun, playRun;
        public long watchBytes, playBytes, watchShown, playShown;
        private long shownAtStart;
        public double watchCpu, playCpu, watchGl, playGl;
        private double cpuAtStart, glAtStart;
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double frameStart = -1;
        private double phaseStart;
        private int phase;
        private int turn;
        private long bytesAtStart;
        private List<double>? frames;

        public void BeforeFrame(GameHost host, InputState input)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (frameStart >= 0 && frames is not null)
            {
                if (frames.Count < FRAMES_KEPT) frames.Add(now - frameStart);
                if (frames == watch) watchRun++;
                else playRun++;
            }
            frameStart = now;
            double t = Time.time - phaseStart;
            switch (phase)
            {
                case 0 when host.Scenes.activeScene == SceneNames.MAIN && MainController.Instance is not null:
                    // The home screen's objects start in its first frame, the video manager among them.
                    Next(4);
                    break;
                case 4 when t > 1 && MainController.Instance is { } controller:
                    if (!capped) Time.targetFrameRate = 0;
                    controller.isGame = true;
                    controller.OnClickMusic(song);
                    Next(1);
                    break;
                case 1 when CanvasVideo.Instance is { } overlay && t > 2:
                    SetUp(overlay);
                    Turn(host);
                    break;
                case 2 when t > SettleSeconds:
                    frames = turn % 2 == 0 ? watch : play;
                    glAtStart = RasteriserCpu();
                    cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
                    bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
                    shownAtStart = DesktopRunner.FramesPresented;
                    Next(3, keep: true);
                    break;
                case 3 when t > TurnSeconds:
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
                    double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds - cpuAtStart;
                    double gl = RasteriserCpu() - glAtStart;
                    long shown = DesktopRunner.FramesPresented - shownAtStart;
                    if (turn % 2 == 0) { watchBytes += bytes; watchCpu += cpu; watchGl += gl; watchShown += shown; }
                    else { playBytes += bytes; playCpu += cpu; playGl += gl; playShown += shown; }
                    frames = null;
                    if (++turn == Turns) host.Platform.Quit();
                    else Turn(host);
                    break;
            }
        }

        /// <summary>Play mode's state over the video: a word with three letters caught, the clock past the span.</summary>
        private void SetUp(CanvasVideo overlay)
        {
            overlay.SetUpWord("CORAÇÃO");
            overlay.timeGameStart = (float)Time.time - (song.timeEnd + 10);
        }

        /// <summary>Even turns as watch mode shows the overlay, odd ones as play mode with fresh pieces.</summary>
        private void Turn(GameHost host)
        {
            var overlay = CanvasVideo.Instance!;
            bool playing = turn % 2 == 1;
            foreach (var t in overlay.gameContainer.transform.Children)
                if (t.gameObject.GetComponent<GameLetter>() is { hasGotten: false } old) GameObject.Destroy(old.gameObject);
            overlay.gameContainer.SetActive(playing);
            if (playing)
            {
                if (overlay.letterIndex == 0)
                {
                    for (int i = 0; i < 3; i++)
                    {
                        var caught = Spawn(overlay, overlay.wordChoosed[i]);
                        caught.hasGotten = true;
                        caught.GoToBackgroundPosition(overlay.backgroundLetterList[i]);
                    }
                    overlay.letterIndex = 3;
                }
                for (int i = 0; i < PIECES; i++) Spawn(overlay, CanvasVideo.chars[i % CanvasVideo.chars.Length]);
            }
            Next(2);
        }

        /// <summary>CPU milliseconds of the software GL rasteriser's threads (llvmpipe), which under Xvfb cost a
        /// lot for every pixel drawn whatever draws it.</summary>
        private static double RasteriserCpu()
        {
            double ms = 0;
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); }
                catch (IOException) { continue; }
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                if (!stat.AsSpan(open + 1, close - open - 1).StartsWith("llvmpipe")) continue;
                var fields = stat[(close + 2)..].Split(' ');
                ms += (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
            }
            return ms;
        }

        private static GameLetter Spawn(CanvasVideo overlay, char letter)
        {
            var piece = GameObject.Instantiate(overlay.templateLetter, overlay.gameContainer.transform).GetComponent<GameLetter>()!;
            piece.Configure(letter);
            return piece;
        }

        private void Next(int to, bool keep = false)
        {
            phase = to;
            phaseStart = Time.time;
            if (!keep) frames = null;
        }

        public void AfterFrame(GameHost host) { }
    }
}
