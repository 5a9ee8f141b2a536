using System.Globalization;
using Quorvela.EndToEnd.ContentServer;
using Quorvela.EndToEnd.WordGame;

namespace Quorvela.EndToEnd.Voices;

/// <summary>The content tree of the test catalogue exported once for the whole run: its voices read in place.</summary>
public static class SpokenContent
{
    /// <summary>The test catalogue and the content folder the voices were made into.</summary>
    public static ServerFolder Folder { get; } = new();

    private static readonly Lazy<Task<string>> Exported = new(async () =>
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Folder.Dispose();
        string site = Path.Combine(Folder.Root, "site");
        var (exit, output, errors) = await ContentServerProcess.RunToEndAsync("--content", Folder.ContentFolder, "--catalogue",
            Folder.CataloguePath, "--videos", "0-0", "--max-seconds", "2", "--export", site);
        Assert.True(exit == 0, output + errors);
        return site;
    });

    /// <summary>The exported tree's folder (the one that holds "quorvela/").</summary>
    public static Task<string> Site => Exported.Value;
}

/// <summary>
/// The app speaks in a real window: a caught letter its name and a finished word the word (voices made by the
/// demo server as they are asked for, fetched and kept), a found memory pair its picture and a picked colour its
/// name (voices read in place from an exported tree), and nothing at all once muted.
/// </summary>
public sealed class VoiceWindowTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "quorvela-voices-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    private static string LastSpoken(AppProcess app) =>
        app.Send(new { cmd = "get", path = "ManagerAudio", component = "ManagerAudio", member = "lastSpoken" }).GetProperty("value").GetString()!;

    private static void WaitToSay(AppProcess app, string key, double seconds, string what)
    {
        double until = app.Tree().GetProperty("time").GetDouble() + seconds;
        while (LastSpoken(app) != key)
        {
            Assert.True(app.Tree().GetProperty("time").GetDouble() < until, what + ": \"" + key + "\" was not said (last: \"" + LastSpoken(app) + "\")\n" + app.Output);
            Wait(app, 0.1);
        }
    }

    [Fact]
    public async Task CaughtLettersSayTheirNamesAndAFinishedWordSaysTheWordFromVoicesTheServerMadeAndTheAppKept()
    {
        using var server = await WordGameWindowTests.Server(content);
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_CONTENT_URL"] = server.BaseAddress.ToString().TrimEnd('/') + "/quorvela/",
            ["QUORVELA_NO_AUDIO"] = "1",
        });
        // The easy game drops only the letter needed next, so a word is finished well inside the short video.
        WaitFor(app, t => Active(t, "CanvasMain/SwitchGameType"), 15, "the difficulty switch");
        app.Send(new { cmd = "click", path = "CanvasMain/SwitchGameType" });
        WordGameWindowTests.OpenThePlayedSong(app, path => app.Send(new { cmd = "click", path }));

        for (int caught = 1; ; caught++)
        {
            Assert.True(Active(Objects(app), WordGameWindowTests.Area), "the video ended before a word was finished");
            var (path, _) = WordGameWindowTests.NextNeeded(app, out string letter);
            string word = WordGameWindowTests.Get(app, "wordChoosed").GetString()!;
            app.Send(new { cmd = "click", path });
            WaitFor(app, t => Text(t, WordGameWindowTests.Points) == (caught * 20).ToString(CultureInfo.InvariantCulture), 2, "the score of " + caught + " letters");
            if (WordGameWindowTests.Get(app, "letterIndex").GetInt32() < word.Length)
            {
                WaitToSay(app, "letter:" + letter, 1, "the caught letter");
                continue;
            }
            // The word's last letter is said, and then the word, as the catalogue writes it.
            double said = app.Tree().GetProperty("time").GetDouble();
            WaitToSay(app, "word:" + word, 4, "the finished word");
            Assert.True(app.Tree().GetProperty("time").GetDouble() - said > 0.2, "the word cut its last letter off");
            break;
        }
        string kept = Path.Combine(app.Home, "data", "quorvela", VoiceBook.FOLDER);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(kept, VoiceBook.LETTERS_FOLDER), "*.ogg"));
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(kept, VoiceBook.WORDS_FOLDER), "*.ogg"));
    }

    [Fact]
    public async Task AFoundPairSaysItsPictureAPickedColourItsNameAndMutedNothingIsSaid()
    {
        string site = await SpokenContent.Site;
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_CONTENT_URL"] = Path.Combine(site, "quorvela") + "/",
            ["QUORVELA_NO_AUDIO"] = "1",
        });
        OpenMiniGame(app, 0);
        Wait(app, 1.5);
        var ids = System.Text.Json.JsonSerializer.Deserialize<List<int>>(
            app.Send(new { cmd = "get", path = "GameMemoryController", component = "GameMemoryController", member = "idCards" }).GetProperty("value"))!;
        var pairs = Enumerable.Range(0, ids.Count).GroupBy(k => ids[k]).ToList();
        void Turn(IGrouping<int, int> pair)
        {
            foreach (int k in pair)
            {
                app.Send(new { cmd = "click", path = "CanvasMemory/GridContainer/Card#" + k + "/ImageClose" });
                Wait(app, 0.5);
            }
        }

        Turn(pairs[0]);
        WaitToSay(app, global::Voices.Picture(pairs[0].Key)!, 2, "the found pair");

        app.Send(new { cmd = "click", path = "CanvasMemory/ButtonMuteOn" });
        Turn(pairs[1]);
        Wait(app, 1.5);
        Assert.Equal(global::Voices.Picture(pairs[0].Key), LastSpoken(app));

        app.Send(new { cmd = "click", path = "CanvasMemory/ButtonMuteOff" });
        Turn(pairs[2]);
        WaitToSay(app, global::Voices.Picture(pairs[2].Key)!, 2, "the pair found after unmuting");

        app.Send(new { cmd = "click", path = "CanvasMemory/ButtonClose" });
        OpenMiniGame(app, 1);
        Wait(app, 1);
        app.Send(new { cmd = "click", path = "Canvas/Pages/PagesContainer/ButtonIllustration00" });
        Wait(app, 1.5);
        app.Send(new { cmd = "click", path = "CanvasPainting/BasicColorControls/Scroller/List/Swatchff4d4d/Colour" });
        WaitToSay(app, "word:VERMELHO", 2, "the picked colour");
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "colour-said.png") });
        Assert.DoesNotContain("stays silent", app.Output);
        // Read in place: nothing was copied into the data folder.
        Assert.False(Directory.Exists(Path.Combine(app.Home, "data", "quorvela", "voices")));
    }
}
