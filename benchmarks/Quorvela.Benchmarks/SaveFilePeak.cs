using System.Diagnostics;
using System.Globalization;
using System.Runtime.Serialization.Formatters.Binary;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// Whole-process figures of reading a drawing save file from disk: each reader in a fresh process of its
/// own, one read, its time, the bytes it allocated and the process's peak resident memory. The files are
/// the heavy tree of <see cref="SaveFileBenchmarks"/> (42 MB) and one of about 200 MB; the app's own load
/// is shown on both, the larger being over its bound.
/// <code>dotnet run -c Release -- save-file-peak</code>
/// </summary>
internal static class SaveFilePeak
{
    public const string Command = "save-file-peak";

    public static int Run(string[] args)
    {
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        if (args.Length == 2 && args[0] is "ours" or "formatter" or "load") return ReadOnce(args[0], args[1]);
        if (args.Length == 0) return Compare();
        Console.Error.WriteLine("usage: " + Command + " [ours|formatter|load <file>]");
        return 2;
    }

    private static int Compare()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quorvela-save-peak-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            string heavy = Path.Combine(folder, "heavy.data");
            string huge = Path.Combine(folder, "huge.data");
            Write(heavy, SaveFileBenchmarks.HeavyTree());
            // Five heavy trees' worth of lines in one: about 200 MB.
            Write(huge, Repeat(SaveFileBenchmarks.HeavyTree(), 5));

            Console.WriteLine("| file | reader | result | time | allocated | peak resident |");
            Console.WriteLine("|---|---|---|---:|---:|---:|");
            foreach (string file in new[] { heavy, huge })
            {
                foreach (string reader in new[] { "formatter", "ours", "load" })
                {
                    // Run as "dotnet Quorvela.Benchmarks.dll", the child needs the assembly named; run by its own host, not.
                    string host = Environment.ProcessPath!;
                    string[] arguments = Path.GetFileNameWithoutExtension(host) == "dotnet"
                        ? [typeof(SaveFilePeak).Assembly.Location, Command, reader, file]
                        : [Command, reader, file];
                    var start = new ProcessStartInfo(host, arguments) { RedirectStandardOutput = true };
                    using Process child = Process.Start(start)!;
                    string line = child.StandardOutput.ReadToEnd().Trim();
                    child.WaitForExit();
                    Console.WriteLine("| " + Path.GetFileName(file) + " (" + new FileInfo(file).Length / 1_000_000 + " MB) | " + reader + " | " + line + " |");
                }
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static PaintingData Repeat(PaintingData tree, int times)
    {
        for (int i = 0; i < tree.lines.Length; i++)
        {
            var lines = tree.lines[i];
            int count = lines.Count;
            for (int t = 1; t < times; t++)
            {
                for (int l = 0; l < count; l++)
                {
                    var line = lines[l];
                    var points = line.vec3.Select(p => new PaintingData.RavletVector3(p.x + t, p.y, 0)).ToArray();
                    lines.Add(new PaintingData.RavletLine(line.thickness, new PaintingData.RavletColor(line.color.red, line.color.green, line.color.blue), points));
                }
            }
        }
        return tree;
    }

    private static void Write(string path, PaintingData tree) => File.WriteAllBytes(path, PaintingDataFormat.ToBytes(tree));

    private static int ReadOnce(string reader, string path)
    {
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        string result;
        switch (reader)
        {
            case "formatter":
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
                result = Describe((PaintingData)new BinaryFormatter().Deserialize(stream));
                break;
            }
            case "ours":
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
                result = Describe(PaintingDataFormat.Read(stream, stream.Length, out _));
                break;
            }
            default:
            {
                // The app's own load, bound included, on a link to the file in a data folder of its own.
                string data = Path.Combine(Path.GetDirectoryName(path)!, "xdg-" + Environment.ProcessId);
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);
                Environment.SetEnvironmentVariable("XDG_STATE_HOME", data);
                Quorvela.Engine.Debug.WriteToConsole = false;
                Directory.CreateDirectory(AppFolders.PersistentDataPath);
                File.CreateSymbolicLink(Path.Combine(AppFolders.PersistentDataPath, "Save.data"), path);
                clock.Restart();
                allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                PaintingData? tree = SaveData.Load<PaintingData>("Save.data");
                result = tree is null ? "refused, kept aside" : Describe(tree);
                break;
            }
        }
        clock.Stop();
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        Console.WriteLine(string.Join(" | ", result, clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms",
            (allocated >> 20) + " MB", (peak >> 20) + " MB"));
        return 0;
    }

    private static string Describe(PaintingData tree) => tree.lines.Sum(l => l.Sum(line => (long)line.vec3.Length)) + " points";
}
