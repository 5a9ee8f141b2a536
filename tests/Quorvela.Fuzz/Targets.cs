using System.Text;
using Quorvela.Engine;

namespace Quorvela.Fuzz;

/// <summary>An input the reader did not handle as it must: an exception it should have caught, a result that
/// breaks what the reader promises, or more memory than its bound.</summary>
public sealed class FuzzFinding(string message) : Exception(message);

/// <summary>One reader of outside input, fed one input at a time. A target may keep state between inputs (a
/// host, a server) and gives it up when disposed.</summary>
public interface IFuzzTarget : IDisposable
{
    /// <summary>Reads one input; throws when the reader mishandled it.</summary>
    void Run(byte[] input);
}

public static class Targets
{
    /// <summary>Every target by the name the script and the corpus folders use.</summary>
    public static readonly IReadOnlyDictionary<string, Func<IFuzzTarget>> All = new SortedDictionary<string, Func<IFuzzTarget>>(StringComparer.Ordinal)
    {
        ["settings"] = () => new Stateless(Settings),
        ["conf"] = () => new Stateless(Conf),
        ["remote-config"] = () => new Stateless(RemoteConfig),
        ["save-file"] = () => new Stateless(SaveFile),
        ["mp4"] = () => new Stateless(Mp4),
        ["http"] = () => new HttpTarget(),
        ["automation"] = () => new AutomationTarget(),
    };

    /// <summary>The kept inputs of a target: seeds and every input that once crashed, hung or overran.</summary>
    public static string CorpusFolder(string target) => Path.Combine(Quorvela.Testing.Repository.Root, "tests", "Quorvela.Fuzz", "corpus", target);

    private sealed class Stateless(Action<byte[]> run) : IFuzzTarget
    {
        public void Run(byte[] input) => run(input);

        public void Dispose() { }
    }

    /// <summary>settings.json: never throws, and whatever it kept is written and read back the same.</summary>
    private static void Settings(byte[] input)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        SettingsStore.ReadPairs(input, values, []);
        var again = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        SettingsStore.ReadPairs(SettingsStore.ToBytes(values), again, problems);
        if (problems.Count > 0 || again.Count != values.Count || values.Any(p => !again.TryGetValue(p.Key, out int v) || v != p.Value))
            throw new FuzzFinding("the kept settings do not read back the same: " + string.Join("; ", problems));
    }

    /// <summary>quorvela.conf: never throws; every key it gives is a plain word.</summary>
    private static void Conf(byte[] input)
    {
        var values = KeyValueFile.Parse(Encoding.UTF8.GetString(input), "fuzz input");
        if (values.Keys.Any(k => k.Length == 0 || k.Any(char.IsWhiteSpace))) throw new FuzzFinding("a key with a space or none");
    }

    /// <summary>The remote configuration, as its body arrives: never throws.</summary>
    private static void RemoteConfig(byte[] input) => ConfigurationReader.Read(Encoding.UTF8.GetString(input));

    /// <summary>What the save file reader may throw for a file that is not a drawing tree; the app logs it and
    /// starts without the drawings. Anything else is a fault of the reader.</summary>
    private static readonly Type[] SaveFileRefusals =
    [
        typeof(System.Runtime.Serialization.SerializationException), typeof(EndOfStreamException), typeof(InvalidDataException),
        typeof(NotSupportedException), typeof(DecoderFallbackException),
    ];

    /// <summary>The drawings: a damaged file is refused with a known exception and a bounded allocation; a tree
    /// it reads is written and read again without loss.</summary>
    private static void SaveFile(byte[] input)
    {
        // The reader's own budget covers what it holds while reading; the tree it then builds may take as much.
        long bound = 2 * (Quorvela.Engine.Serialization.NrbfRecordReader.MemoryAllowance + 4L * input.Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        PaintingData data;
        try
        {
            data = PaintingDataFormat.Read(input, out _);
        }
        catch (Exception e) when (SaveFileRefusals.Contains(e.GetType()))
        {
            return;
        }
        finally
        {
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (used > bound) throw new FuzzFinding("reading " + input.Length + " bytes allocated " + used + " bytes, over the bound of " + bound);
        }
        PaintingDataFormat.Read(PaintingDataFormat.ToBytes(data), out int dropped);
        if (dropped != 0) throw new FuzzFinding("a tree read back from our own writing dropped " + dropped + " records");
    }

    /// <summary>The MP4 box check: answers whole or not, never throws.</summary>
    private static void Mp4(byte[] input)
    {
        using var stream = new MemoryStream(input, writable: false);
        Mp4Boxes.IsWhole(stream, out _);
    }
}
