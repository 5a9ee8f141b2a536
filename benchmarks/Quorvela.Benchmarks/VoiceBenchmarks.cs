using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// A voice is decoded on the main thread the first time it is said (and when its download arrives), inside a
/// frame: the cost of decoding the longest kind (a two-second word) and the shortest (a letter's name), against
/// the 16.7 ms a frame has. The voices are the test fixture's letter and the same sound four times over.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class VoiceBenchmarks
{
    private byte[] letter = null!;
    private byte[] word = null!;

    [GlobalSetup]
    public void Setup()
    {
        string fixture = Path.Combine(Repository.Root, "tests", "Quorvela.Tests", "voices", "fixtures", "voice.ogg");
        letter = File.ReadAllBytes(fixture);
        string longer = Path.Combine(Path.GetTempPath(), "quorvela-bench-word-" + Environment.ProcessId + ".ogg");
        Ffmpeg.Run("-i", fixture, "-af", "aloop=loop=3:size=1000000", "-c:a", "libvorbis", "-q:a", "3", longer);
        word = File.ReadAllBytes(longer);
        File.Delete(longer);
    }

    [Benchmark(Baseline = true)]
    public AudioClip DecodeALetter() => OggVorbis.Decode("letter", letter);

    [Benchmark]
    public AudioClip DecodeAWord() => OggVorbis.Decode("word", word);
}
