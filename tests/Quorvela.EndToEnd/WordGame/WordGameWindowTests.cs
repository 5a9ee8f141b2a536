using System.Globalization;
using System.Text.Json;
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.WordGame;

/// <summary>
/// A song played as a game in a real window: the real content server's short demo video through LibVLC, the
/// letters caught by reading the word and the pieces through the automation port, the score, the game-over
/// panel and play again.
/// </summary>
public sealed class WordGameWindowTests : IDisposable
{
    internal const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    internal const string Area = "CanvasVideo/GameContainer";
    internal const string Points = Area + "/ScorePlate/TextPoints";
    private const string Panel = "CanvasGameOver/Panel";
    private readonly string content = Path.Combine(Path.GetTempPath(), "quorvela-videos-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    /// <summary>The first card of the menu's first collection: its song's game span opens at 7 s.</summary>
    internal static Task<ContentServerProcess> Server(string content) => ContentServerProcess.StartAsync(content,
        Path.Combine(AppProcess.RepoRoot(), "src", "Quorvela", "content", "catalogue.json"), "--lazy", "--max-seconds", "30", "--videos", "4-0");

    internal static JsonElement Get(AppProcess app, string member) =>
        app.Send(new { cmd = "get", path = "CanvasVideo", component = "CanvasVideo", member }).GetProperty("value");

    /// <summary>A falling piece that carries the needed letter and lies well inside the window, if one does.</summary>
    internal static (string path, JsonElement piece)? Needed(Dictionary<string, JsonElement> tree, string letter)
    {
        foreach (var (path, o) in tree)
        {
            if (!path.StartsWith(Area + "/GameLetter", StringComparison.Ordinal) || path.Count(c => c == '/') != 2 || !o.GetProperty("active").GetBoolean()) continue;
            if (!tree.TryGetValue(path + "/TextLetter", out var text) || text.GetProperty("text").GetString() != letter) continue;
            var r = o.GetProperty("rect");
            double cy = r[1].GetDouble() + r[3].GetDouble() / 2;
            if (cy > 150 && cy < 700) return (path, o);
        }
        return null;
    }

    /// <summary>Waits for a word with a letter still to catch (the span opens at 7 s; a complete word waits
    /// for the mascot), then for that letter's piece to come into reach.</summary>
    internal static (string path, JsonElement piece) NextNeeded(AppProcess app, out string letter)
    {
        string word = "";
        int index = 0;
        double until = app.Tree().GetProperty("time").GetDouble() + 15;
        while ((word = Get(app, "wordChoosed").GetString()!).Length == 0 || (index = Get(app, "letterIndex").GetInt32()) >= word.Length)
        {
            Assert.True(app.Tree().GetProperty("time").GetDouble() < until, "no word with a letter to catch came");
            app.Send(new { cmd = "wait", frames = 10 });
        }
        string needed = word[index].ToString();
        letter = needed;
        (string, JsonElement)? found = null;
        WaitFor(app, t => (found = Needed(t, needed)) is not null, 20, "a piece with " + needed);
        return found!.Value;
    }

    internal static void OpenThePlayedSong(AppProcess app, Action<string> tap)
    {
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 15, "the main menu");
        app.Send(new { cmd = "wait", seconds = 1.5 });
        tap(Cards + "/Music#0/Normal");
        app.Send(new { cmd = "wait", seconds = 0.6 });
        tap(Cards + "/Music#0/Flipped/ButtonPlay");
        WaitFor(app, t => Active(t, Area), 60, "the game over the video");
    }

    [Fact]
    public async Task PlayingASongCatchesTheNeededLettersRaisesTheScoreAndEndsOnTheGameOverPanel()
    {
        using var server = await Server(content);
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_CONTENT_URL"] = server.BaseAddress.ToString().TrimEnd('/') + "/quorvela/",
            ["QUORVELA_NO_AUDIO"] = "1",
        });
        OpenThePlayedSong(app, path => app.Send(new { cmd = "click", path }));
        Assert.Equal("0", Text(Objects(app), Points));

        for (int caught = 1; caught <= 3; caught++)
        {
            // Read once a letter is there to catch: right after a word's last letter the index still counts the
            // finished word until the mascot brings the next one.
            var (path, _) = NextNeeded(app, out _);
            int before = Get(app, "letterIndex").GetInt32();
            app.Send(new { cmd = "click", path });
            WaitFor(app, t => Text(t, Points) == (caught * 20).ToString(CultureInfo.InvariantCulture), 2, "the score of " + caught + " letters");
            int after = Get(app, "letterIndex").GetInt32();
            // The last letter of a word brings the mascot and then a new word from the start.
            Assert.True(after == before + 1 || after == 0, "letterIndex went from " + before + " to " + after);
            if (caught == 2) app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "wordgame-caught.png") });
        }

        WaitFor(app, t => Active(t, Panel), 40, "the game-over panel");
        app.Send(new { cmd = "wait", seconds = 0.6 });
        app.Send(new { cmd = "screenshot", file = Path.Combine(Shots(), "wordgame-over.png") });
        var over = Objects(app);
        int score = int.Parse(Text(over, Panel + "/Score/TextScore"), CultureInfo.InvariantCulture);
        Assert.True(score >= 60 && score % 20 == 0, "the panel shows " + score);
        Assert.Equal("0", Text(over, Panel + "/Standing/Best/TextBestScore"));
        Assert.True(Active(over, Panel + "/Standing/IconNewRecord"));
        Assert.False(over.ContainsKey("CanvasVideo"));

        // Play again: the same song from the start, the score back at zero.
        app.Send(new { cmd = "click", path = Panel + "/ButtonPlayAgain" });
        var again = WaitFor(app, t => Active(t, Area), 20, "the game again");
        Assert.False(again.ContainsKey("CanvasGameOver"));
        Assert.Equal("0", Text(again, Points));
    }
}
