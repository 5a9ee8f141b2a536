using BenchmarkDotNet.Running;

namespace Quorvela.Benchmarks;

public static class BenchmarkProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == SaveFilePeak.Command) return SaveFilePeak.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
        return 0;
    }
}
