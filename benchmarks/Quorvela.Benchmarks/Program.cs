using BenchmarkDotNet.Running;

namespace Quorvela.Benchmarks;

public static class BenchmarkProgram
{
    public static void Main(string[] args)
    {
        // Whole-process runs in the real window, outside BenchmarkDotNet.
        if (args is ["memory-window", .. var rest])
        {
            var size = rest.FirstOrDefault(a => a.Contains('x'))?.Split('x');
            MemoryWindowRun.Run(rest.Contains("unlocked"), size is [var w, _] ? int.Parse(w) : 1366, size is [_, var h] ? int.Parse(h) : 768);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
    }
}
