using CsCheck;

namespace Quorvela.Engine.Tests.Storage;

/// <summary>Whatever the app stores is what it finds at the next start.</summary>
public sealed class SettingsRoundTripProperties : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-settings-property-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Keys of any text (astral characters, quotes, controls, the empty key) without unpaired surrogates,
    /// which no file could hold.</summary>
    private static readonly Gen<string> Key =
        Gen.Int[0, 0x10FFFF].Where(c => c is < 0xD800 or > 0xDFFF).Select(char.ConvertFromUtf32).Array[0, 12].Select(string.Concat);

    [Fact]
    public void AnySettingsWrittenAreReadBackEqual()
    {
        int round = 0;
        Gen.Dictionary(Key, Gen.Int)[0, 20].Sample(values =>
        {
            string path = Path.Combine(folder, "round" + Interlocked.Increment(ref round), "settings.json");
            var store = new SettingsStore(path);
            foreach (var (key, value) in values) store.SetInt(key, value);
            store.Save();

            var reloaded = new SettingsStore(path);
            Assert.Equal(values.OrderBy(p => p.Key, StringComparer.Ordinal), reloaded.All.OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*"));
        }, iter: 300);
    }
}
