/*
 * Checks that `KeyValueFile.Read` turns a text file of `KEY=value` lines into a dictionary, and
 * gives an empty one when the file is missing.
 */
namespace Quorvela.Engine.Tests.Storage;

public sealed class KeyValueFileTests : IDisposable
{
    private readonly string path = Path.Combine(Directory.CreateTempSubdirectory("quorvela-conf-test-").FullName, "quorvela.conf");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);

    [Fact]
    public void SettingsAreReadLineByLineAndWhatIsNotASettingIsSkipped()
    {
        // Mixes a byte order mark, a comment, a blank line, both line endings, spaces around `=`,
        // a quoted value, a line without `=` and one with an empty key.
        File.WriteAllText(path, "\uFEFF# the school's server\n\nQUORVELA_CONTENT_URL = https://videos.escola.example/quorvela/\r\n"
            + "QUORVELA_RATE_URL=\"https://loja.example/q\"\nnot a setting\n=no key\nQUORVELA_PROBE_URL=http://a=b/\n");

        var values = KeyValueFile.Read(path);

        Assert.Equal(new Dictionary<string, string>
        {
            ["QUORVELA_CONTENT_URL"] = "https://videos.escola.example/quorvela/",
            ["QUORVELA_RATE_URL"] = "https://loja.example/q",
            ["QUORVELA_PROBE_URL"] = "http://a=b/",
        }, values);
        Assert.Empty(KeyValueFile.Read(path + ".missing"));
    }
}
