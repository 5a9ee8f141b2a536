using System.Net;
using System.Text.Json;
using Quorvela.EndToEnd.Voices;
using Quorvela.Engine;

namespace Quorvela.EndToEnd.ContentServer;

/// <summary>The demo server over the content folder the run's export made its voices into: it finds them made.</summary>
public sealed class SpokenServer : IAsyncLifetime
{
    public ContentServerProcess Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        await SpokenContent.Site;
        Server = await ContentServerProcess.StartAsync(SpokenContent.Folder.ContentFolder, SpokenContent.Folder.CataloguePath, "--lazy", "--max-seconds", "2");
    }

    public Task DisposeAsync()
    {
        Server?.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>
/// The voices of a content tree, walked from the catalogue and the app's own book: the export writes each and
/// the demo server serves each, and every one decodes to a voice of a fraction of a second to a few seconds.
/// The voices are made once for the whole run, by its export.
/// </summary>
public sealed class VoiceServerTests(SpokenServer fixture) : IClassFixture<SpokenServer>
{
    private static readonly VoiceBook Book = VoiceBook.Load(Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "voices.json"));

    /// <summary>Every word of the test catalogue's word windows, as the catalogue writes it.</summary>
    private static IEnumerable<string> CatalogueWords()
    {
        using var catalogue = JsonDocument.Parse(ServerFolder.CATALOGUE);
        return catalogue.RootElement.GetProperty("collections").EnumerateArray()
            .SelectMany(c => c.GetProperty("musics").EnumerateArray())
            .SelectMany(m => m.GetProperty("words").EnumerateArray())
            .SelectMany(w => w.GetProperty("words").EnumerateArray())
            .Select(w => w.GetString()!).ToList();
    }

    private static void AssertAVoice(string key, byte[] bytes)
    {
        var clip = OggVorbis.Decode(key, bytes);
        Assert.True(clip.Length is >= 0.2 and <= 3, key + " lasts " + clip.Length + " s");
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.True(peak is > 0.05f and < 1f, key + " peaks at " + peak);
    }

    [Fact]
    public async Task TheServerSaysEveryLetterWordColourPictureAndPraiseTheCatalogueAndTheScreensUse()
    {
        var lines = Book.Lines(CatalogueWords());
        Assert.Contains(lines, l => l.key == "word:PÉ-DE-MOLEQUE");
        Assert.Contains(lines, l => l.key == "letter:Ç");
        var answers = await Task.WhenAll(lines.Select(async l =>
        {
            using var response = await fixture.Server.Http.GetAsync("/quorvela/" + VoiceBook.FOLDER + VoiceBook.FileOf(l.key));
            return (l.key, response.StatusCode, type: response.Content.Headers.ContentType?.MediaType, bytes: await response.Content.ReadAsByteArrayAsync());
        }));
        Assert.All(answers, a =>
        {
            Assert.True(a.StatusCode == HttpStatusCode.OK, a.key + " answered " + a.StatusCode);
            Assert.Equal("audio/ogg", a.type);
            AssertAVoice(a.key, a.bytes);
        });
        // Made once: the cache holds one file per distinct text, and asking again makes nothing new.
        string cache = Path.Combine(SpokenContent.Folder.ContentFolder, "voices");
        int made = Directory.GetFiles(cache, "*.ogg").Length;
        using (await fixture.Server.Http.GetAsync("/quorvela/" + VoiceBook.FOLDER + VoiceBook.FileOf("letter:A"))) { }
        Assert.Equal(made, Directory.GetFiles(cache, "*.ogg").Length);
        Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
    }

    [Theory]
    [InlineData("/quorvela/voices/pt-BR/words/nada-0000000000.ogg")]
    [InlineData("/quorvela/voices/pt-BR/letters/..%2F..%2Fcatalogue.json")]
    [InlineData("/quorvela/voices/pt-BR/words/%2E%2E")]
    [InlineData("/quorvela/voices/pt-BR/music/a.ogg")]
    public async Task AnythingButAVoiceOfTheBookIsNotFound(string path)
    {
        using var response = await fixture.Server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task TheExportWritesEveryVoiceWhereTheAppLooks()
    {
        // The export was of song 0-0 alone.
        string site = await SpokenContent.Site;

        // Only the songs exported are played, so only their words are said; the rest of the book always is.
        var sol = Book.Lines(["Sol", "Lua"]);
        foreach (var (key, _) in sol)
        {
            string file = Path.Combine(site, "quorvela", VoiceBook.FOLDER, VoiceBook.FileOf(key)!);
            Assert.True(File.Exists(file), key + " was not exported");
            AssertAVoice(key, File.ReadAllBytes(file));
        }
        Assert.False(File.Exists(Path.Combine(site, "quorvela", VoiceBook.FOLDER, VoiceBook.FileOf("word:TROVÃO")!)));
        Assert.Equal(sol.Count, Directory.GetFiles(Path.Combine(site, "quorvela", "voices"), "*", SearchOption.AllDirectories).Length);
    }
}
