/*
 * Exercises the shelf that turns voice keys into clips, against a loopback server and against
 * local folders. With a server the order is Prepare, Settle, Take: Settle keeps calling Update
 * until no fetch is pending, and Take then hands out the clip or null. The server counts requests
 * by path, which lets tests prove that nothing is fetched twice. A later run of the program is
 * imitated by a new shelf over the same cache folder. Local roots need no settling.
 */
using System.Text;
using Quorvela.Engine;

namespace Quorvela.Tests.voices;

/// <summary>Voices from a content server, fetched once and kept, and from a local root, read in place; anything
/// missing or damaged is silence with one log line.</summary>
public sealed class VoiceShelfTests : IDisposable
{
    /// <summary>
    /// One real voice recording serves as the content of every good voice, here and in the speaking
    /// tests.
    /// </summary>
    internal static readonly byte[] Voice = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "voices", "fixtures", "voice.ogg"));

    private readonly SceneHarness h = new();
    private readonly Dictionary<string, int> asked = [];

    public void Dispose() => h.Dispose();

    private string Cache => Path.Combine(h.Root, "cache");

    /// <summary>Lays voices out as a content tree does under its "quorvela/" base.</summary>
    internal static string Tree(string root, IReadOnlyDictionary<string, byte[]> voices)
    {
        // Keys must be of a known kind, since FileOf gives null for others and Path.Combine throws
        // on it. The root comes back without a closing slash, which callers add when they build a
        // shelf.
        foreach (var (key, bytes) in voices)
        {
            string path = Path.Combine(root, VoiceBook.FOLDER, VoiceBook.FileOf(key)!);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        return root;
    }

    private RawLoopbackServer Server() => new(async (path, s) =>
    {
        // Requests can be answered on other threads while the test reads the counts, so both sides
        // take the same lock.
        lock (asked) asked[path] = asked.GetValueOrDefault(path) + 1;
        string file = "/quorvela/" + VoiceBook.FOLDER;
        if (path == file + VoiceBook.FileOf("word:GATO")) await RawLoopbackServer.Answer(s, 200, "OK", Voice);
        else if (path == file + VoiceBook.FileOf("word:RUIM")) await RawLoopbackServer.Answer(s, 200, "OK", Encoding.ASCII.GetBytes("<html>no voice here</html>"));
        else if (path == file + VoiceBook.FileOf("word:CORTADO"))
        {
            // The whole length is promised and half of it sent.
            await s.WriteAsync(RawLoopbackServer.Head(200, "OK", Voice.Length));
            await s.WriteAsync(Voice.AsMemory(0, Voice.Length / 2));
        }
        else await RawLoopbackServer.Answer(s, 404, "Not Found", []);
    });

    private int Asked(string key)
    {
        lock (asked) return asked.GetValueOrDefault("/quorvela/" + VoiceBook.FOLDER + VoiceBook.FileOf(key));
    }

    /// <summary>
    /// Fetches count as finished only through Update, so waiting without calling it would not end.
    /// Ten seconds is the limit before the test fails.
    /// </summary>
    private static void Settle(VoiceShelf shelf) =>
        Assert.True(SpinWait.SpinUntil(() => { shelf.Update(); return shelf.Pending == 0; }, 10_000), "the fetches never ended");

    [Fact]
    public void FromAServerAVoiceIsFetchedOnceCheckedAndKeptWholeForTheNextRunAndABadOneIsSilenceSaidOnce()
    {
        using var server = Server();
        var shelf = new VoiceShelf(server.Url("/quorvela/"), Cache);
        string[] keys = ["word:GATO", "word:RUIM", "word:CORTADO", "word:NADA"];
        shelf.Prepare(keys);
        // Preparing the same keys again while their fetches are under way must not start a second
        // request; the counts of 1 below depend on it.
        shelf.Prepare(keys);
        Settle(shelf);

        string kept = Path.Combine(Cache, VoiceBook.FOLDER, VoiceBook.FileOf("word:GATO")!);
        Assert.Equal(Voice, File.ReadAllBytes(kept));
        var clip = shelf.Take("word:GATO");
        Assert.NotNull(clip);
        Assert.Equal("word:GATO", clip.name);
        Assert.InRange(clip.Length, 0.2, 3);
        // Skips the good voice. Taking a bad one twice must neither ask the server again nor
        // repeat the warning, so each failure is remembered for the life of the shelf.
        foreach (string bad in keys[1..])
        {
            Assert.Null(shelf.Take(bad));
            Assert.Null(shelf.Take(bad));
            Assert.Equal(1, Asked(bad));
            Assert.Equal(1, h.LogCount(m => m.Contains(bad, StringComparison.Ordinal), LogLevel.Warning));
        }
        // Only the whole, playable voice was written; nothing half-written is left beside it.
        Assert.Equal([kept], Directory.EnumerateFiles(Cache, "*", SearchOption.AllDirectories));

        var nextRun = new VoiceShelf(server.Url("/quorvela/"), Cache);
        nextRun.Prepare(["word:GATO"]);
        // Read without settling: the kept file is found at once, so no fetch starts and the
        // server's count stays at 1.
        Assert.Equal(0, nextRun.Pending);
        Assert.NotNull(nextRun.Take("word:GATO"));
        Assert.Equal(1, Asked("word:GATO"));
    }

    [Fact]
    public void AVoiceAskedForBeforeItCameIsFetchedThenAndADamagedKeptCopyIsFetchedAgainNextRun()
    {
        using var server = Server();
        var shelf = new VoiceShelf(server.Url("/quorvela/"), Cache);
        // Take on a voice not yet here returns null straight away but starts the fetch itself, so
        // Prepare is a head start and not a requirement.
        Assert.Null(shelf.Take("word:GATO"));
        Settle(shelf);
        Assert.NotNull(shelf.Take("word:GATO"));

        string kept = Path.Combine(Cache, VoiceBook.FOLDER, VoiceBook.FileOf("word:GATO")!);
        // Forty bytes are too few to play. This shelf answers null and deletes the copy, which
        // clears the way for the next shelf to fetch it. That makes two requests in all.
        File.WriteAllBytes(kept, Voice[..40]);
        var nextRun = new VoiceShelf(server.Url("/quorvela/"), Cache);
        Assert.Null(nextRun.Take("word:GATO"));
        Assert.False(File.Exists(kept));
        var later = new VoiceShelf(server.Url("/quorvela/"), Cache);
        later.Prepare(["word:GATO"]);
        Settle(later);
        Assert.NotNull(later.Take("word:GATO"));
        Assert.Equal(2, Asked("word:GATO"));
    }

    /// <summary>
    /// The root may be a plain path or a file address, and both must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALocalRootIsReadInPlaceNothingIsCopiedAndItsBadFilesAreLeftAlone(bool asFileAddress)
    {
        string root = Tree(Path.Combine(h.Root, "content", "quorvela"), new Dictionary<string, byte[]>
        {
            ["letter:Ç"] = Voice,
            ["word:RUIM"] = [1, 2, 3],
        });
        var shelf = new VoiceShelf(asFileAddress ? new Uri(root + "/").AbsoluteUri : root + "/", Cache);
        shelf.Prepare(["letter:Ç", "word:NADA"]);
        Assert.Equal(0, shelf.Pending);

        Assert.True(shelf.Take("letter:Ç") is { Length: > 0.2 });
        Assert.Null(shelf.Take("word:RUIM"));
        Assert.Null(shelf.Take("word:NADA"));
        // A damaged file in a local root stays where it is, unlike one in the cache, because the
        // root is the user's content and not the shelf's copy. The cache folder is not even
        // created.
        Assert.True(File.Exists(Path.Combine(root, VoiceBook.FOLDER, VoiceBook.FileOf("word:RUIM")!)));
        Assert.False(Directory.Exists(Cache));
        Assert.Equal(1, h.LogCount(m => m.Contains("word:NADA", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyTheLastVoicesStayDecodedAndTheOldestAreLetGo()
    {
        // Three voices more than the shelf keeps, so the first ones taken must have been dropped
        // by the end of the loop.
        var voices = Enumerable.Range(0, VoiceShelf.KEPT + 3).ToDictionary(i => "word:W" + i, _ => Voice);
        var shelf = new VoiceShelf(Tree(Path.Combine(h.Root, "content"), voices) + "/", Cache);
        var first = shelf.Take("word:W0")!;
        foreach (string key in voices.Keys) shelf.Take(key);
        // Taken again after being let go, it is decoded anew; the newest is still the same clip.
        Assert.NotSame(first, shelf.Take("word:W0"));
        var newest = shelf.Take("word:W" + (VoiceShelf.KEPT + 2));
        Assert.Same(newest, shelf.Take("word:W" + (VoiceShelf.KEPT + 2)));
    }
}
