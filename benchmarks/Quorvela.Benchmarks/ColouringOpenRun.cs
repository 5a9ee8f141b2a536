using System.Diagnostics;
using Quorvela.Engine;
using Quorvela.Engine.Desktop;

namespace Quorvela.Benchmarks;

/// <summary>
/// A whole-process measurement in the real window: from the menu, the colouring scene "MiniGame1" is
/// opened, and the time from asking for it to the end of its first frame on screen is taken; with no
/// save file, or with the heavy one of <see cref="SaveFileBenchmarks"/> (16 pictures of 200 lines of 500
/// points, 42 MB) in the data folder. One fresh process per run, as a child opening the game meets it.
///
/// Run after a Release build: xvfb-run -n 107 -s "-screen 0 1920x1080x24" dotnet
/// benchmarks/Quorvela.Benchmarks/bin/Release/net10.0/Quorvela.Benchmarks.dll colouring-open [heavy]
/// </summary>
internal static class ColouringOpenRun
{
    public const string Command = "colouring-open";

    public static void Run(bool heavy)
    {
        using var home = new WindowRunHome();
        long bytes = 0;
        if (heavy)
        {
            Directory.CreateDirectory(AppFolders.PersistentDataPath);
            byte[] file = PaintingDataFormat.ToBytes(SaveFileBenchmarks.HeavyTree());
            File.WriteAllBytes(Path.Combine(AppFolders.PersistentDataPath, "Save.data"), file);
            bytes = file.Length;
        }

        var driver = new Driver();
        DesktopRunner.Run(new DesktopOptions { Hooks = [driver], ReadDevices = false }, QuorvelaApp.Boot);
        Console.WriteLine((heavy ? "heavy save file (" + bytes / 1_000_000 + " MB)" : "no save file")
            + $": MiniGame1's first frame {driver.FirstFrameMs:F0} ms after it was asked for; the next frames {string.Join(", ", driver.Next.Select(ms => ms.ToString("F0")))} ms");
    }

    /// <summary>The scene changes at the end of the frame that asks for it; its first frame is the next one,
    /// where the screen's controller is created (the save file read, the drawings restored) and drawn.</summary>
    private sealed class Driver : IFrameHook
    {
        private readonly Stopwatch clock = new();
        private int phase;
        private bool first;
        public double FirstFrameMs;
        public readonly List<double> Next = [];
        private double last;

        public void BeforeFrame(GameHost host, InputState input)
        {
            if (phase == 0 && host.Scenes.activeScene == SceneNames.MAIN && MainController.Instance is not null)
            {
                clock.Start();
                host.Scenes.Load(SceneNames.COLOURING);
                phase = 1;
            }
            else if (phase == 1 && host.Scenes.activeScene == SceneNames.COLOURING)
            {
                first = true;
                phase = 2;
            }
        }

        public void AfterFrame(GameHost host)
        {
            if (phase < 2) return;
            double now = clock.Elapsed.TotalMilliseconds;
            if (first) FirstFrameMs = now;
            else Next.Add(now - last);
            first = false;
            last = now;
            if (++phase == 6) host.Platform.Quit();
        }
    }
}
