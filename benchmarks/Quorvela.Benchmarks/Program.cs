/*
 * Picks what the process does from its first argument. A known command runs one whole-process
 * measurement and returns; other arguments go unchanged to BenchmarkDotNet's switcher.
 * SaveFilePeak starts this program again as a child with its own command, a reader and a file, so
 * that form must keep reaching it.
 */
using BenchmarkDotNet.Running;

namespace Quorvela.Benchmarks;

public static class BenchmarkProgram
{
    public static int Main(string[] args)
    {
        // Whole-process runs in the real window, outside BenchmarkDotNet.
        if (args is ["memory-window", .. var rest])
        {
            // The first argument holding an "x" is the size: "1920x1080" splits into two parts,
            // giving 1920 and 1080. With no such argument, or not exactly two parts, 1366 and 768
            // stand; a non-numeric part makes int.Parse throw.
            var size = rest.FirstOrDefault(a => a.Contains('x'))?.Split('x');
            MemoryWindowRun.Run(rest.Contains("unlocked"), size is [var w, _] ? int.Parse(w) : 1366, size is [_, var h] ? int.Parse(h) : 768);
            return 0;
        }
        if (args is [ColouringWindowRun.Command, .. var colouring])
        {
            var size = colouring.FirstOrDefault(a => a.Contains('x'))?.Split('x');
            ColouringWindowRun.Run(size is [var w, _] ? int.Parse(w) : 1366, size is [_, var h] ? int.Parse(h) : 768);
            return 0;
        }
        if (args is [ColouringOpenRun.Command, .. var open])
        {
            ColouringOpenRun.Run(open.Contains("heavy"));
            return 0;
        }
        // Whole-process reads of the save file, each reader in a process of its own.
        if (args is [SaveFilePeak.Command, .. var options]) return SaveFilePeak.Run(options);
        if (args is ["wordgame-window", .. var turns])
        {
            var size = turns.FirstOrDefault(a => a.Contains('x'))?.Split('x');
            WordGameWindowRun.Run(turns.Contains("capped"), size is [var w, _] ? int.Parse(w) : 1366, size is [_, var h] ? int.Parse(h) : 768);
            return 0;
        }
        // Matches only with exactly two arguments after the command; any other count falls through
        // to the switcher.
        if (args is [DownloadOnce.Command, var url, var path]) return DownloadOnce.Run(url, path);
        return RunBenchmarks(args);
    }

    /// <summary>Apart from Main, so a whole-process run above never loads the benchmark library.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
        return 0;
    }
}
