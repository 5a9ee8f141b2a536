using Quorvela.Fuzz;

namespace Quorvela.Tests;

/// <summary>Every input the fuzzers were seeded with or once found (a crash, a hang, a bound overrun) is read
/// again by the same target, so a fixed fault stays fixed.</summary>
public sealed class FuzzCorpusTests
{
    public static TheoryData<string> TargetNames => new(Targets.All.Keys);

    [Theory]
    [MemberData(nameof(TargetNames))]
    public async Task EveryKeptInputIsReadAsTheReaderPromises(string name)
    {
        string[] files = Directory.GetFiles(Targets.CorpusFolder(name));
        Assert.NotEmpty(files);
        var failures = new List<string>();
        using (var target = Targets.All[name]())
        {
            foreach (string file in files.Order(StringComparer.Ordinal))
            {
                byte[] input = File.ReadAllBytes(file);
                // A reader that hangs fails this input instead of the whole run.
                try
                {
                    await Task.Run(() => target.Run(input)).WaitAsync(TimeSpan.FromSeconds(30));
                }
                catch (TimeoutException)
                {
                    failures.Add(Path.GetFileName(file) + ": still running after 30 s");
                }
                catch (Exception e)
                {
                    failures.Add(Path.GetFileName(file) + ": " + e);
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
