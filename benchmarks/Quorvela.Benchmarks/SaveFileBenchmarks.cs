using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Quorvela.Engine.Serialization;

namespace Quorvela.Benchmarks;

/// <summary>
/// The drawing save file, written and read by our writer and reader against the standard library's
/// binary formatter (the compatibility package) on a heavy tree: 16 illustrations of 200 lines of 500
/// points, 100 stickers and 40 regions each (a 42 MB file). Both writers fill a buffer that is already
/// there (ours pooled, with its tables, the formatter's a stream preallocated to the file's size); both
/// readers read the file's bytes from a stream in memory. Each operation takes a tenth of a second to a
/// second, so a few iterations give a steady figure: the whole run takes about two minutes even on a
/// loaded machine. Peak memory, which these figures do not show, comes from <see cref="SaveFilePeak"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFileBenchmarks
{
    private PaintingData tree = null!;
    private byte[] ours = null!;
    private byte[] theirs = null!;
    private MemoryStream target = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The benchmark process is generated anew and does not carry the project's opt-in; give it here.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        tree = HeavyTree();
        ours = PaintingDataFormat.ToBytes(tree);
        using (var stream = new MemoryStream())
        {
            new BinaryFormatter().Serialize(stream, tree);
            theirs = stream.ToArray();
        }
        target = new MemoryStream(theirs.Length);
        Console.WriteLine($"// file size: ours {ours.Length} bytes, formatter {theirs.Length} bytes, identical: {ours.AsSpan().SequenceEqual(theirs)}");
    }

    public static PaintingData HeavyTree()
    {
        var random = new Random(7);
        var tree = new PaintingData(16);
        for (int i = 0; i < 16; i++)
        {
            for (int r = 0; r < 40; r++)
            {
                tree.paintingData[i]["Region" + r.ToString("00")] = new PaintingData.RavletColor(random.NextSingle(), random.NextSingle(), random.NextSingle());
            }
            for (int s = 0; s < 100; s++)
            {
                tree.stickers[i].Enqueue(new PaintingData.RavletSticker(s % 12, random.NextSingle() * 10, random.NextSingle() * 10, -s * 0.001f));
            }
            for (int l = 0; l < 200; l++)
            {
                var points = new PaintingData.RavletVector3[500];
                for (int p = 0; p < points.Length; p++)
                {
                    points[p] = new PaintingData.RavletVector3(random.NextSingle() * 20 - 10, random.NextSingle() * 20 - 10, 0);
                }
                var color = new PaintingData.RavletColor(random.NextSingle(), random.NextSingle(), random.NextSingle());
                tree.lines[i].Add(new PaintingData.RavletLine(0.2f, color, points));
            }
        }
        return tree;
    }

    [Benchmark, BenchmarkCategory("Write")]
    public int WriteOurs()
    {
        using NrbfWriter writer = PaintingDataFormat.WriterFor(tree);
        PaintingDataFormat.Write(writer, tree);
        return writer.WrittenCount;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public long WriteFormatter()
    {
        target.Position = 0;
        new BinaryFormatter().Serialize(target, tree);
        return target.Position;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public PaintingData ReadOurs() => PaintingDataFormat.Read(ours, out _);

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public PaintingData ReadFormatter() => (PaintingData)new BinaryFormatter().Deserialize(new MemoryStream(theirs, writable: false));
}
