/*
 * Checks that catalogue JSON is either read into GameData records or refused with a
 * CatalogueException that says where the problem lies. Most fixtures are cut or edited from the
 * VALID constant, so its spacing, field order and line breaks are part of the tests, and
 * reformatting it can leave a replacement without a match. The table of single breaks guards
 * against that through Occurrences and compares whole messages. The malformed and missing file
 * tests compare only how the message begins. Parse is tried with a stream and with strings,
 * LoadFile with a path.
 */
using System.Text;

namespace Quorvela.Tests.Catalogue;

public class CatalogueLoaderTests
{
    /// <summary>A whole, valid catalogue in miniature; each broken fixture changes one piece of it.</summary>
    private const string VALID = """
        {
          "collections": [
            { "id": "br.com.quorvela.collection.0", "idNumber": 0, "title": "BICHOS", "musics": [
              { "id": "br.com.quorvela.music.0.0", "idNumber": 0, "idNumberCollection": 0, "title": "O PATO",
                "timeStart": 7, "timeEnd": 335,
                "words": [
                  { "timeStart": 0, "timeEnd": 10, "words": ["Pato", "Lagoa"] },
                  { "timeStart": 10, "timeEnd": 20, "words": ["Quá", "Nadar"] }
                ] }
            ] }
          ],
          "miniGames": [ { "id": "br.com.quorvela.minigame.0", "idNumber": 0, "title": "MEMÓRIA", "buttonLabel": "" } ],
          "illustrations": [ { "id": "illustration00", "idNumber": 0, "title": "illustration00" } ]
        }
        """;

    [Fact]
    public void AValidFileFillsEveryFieldOfEveryRecord()
    {
        // Through a stream with a byte-order mark, as an editor may save the file.
        byte[] bytes = [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(VALID)];
        CatalogueLoader.Catalogue catalogue = CatalogueLoader.Parse(new MemoryStream(bytes));

        // Assert.Single fails on an empty list as well as on two records, and hands back the one
        // it found for the field checks.
        GameData.Collection collection = Assert.Single(catalogue.collections);
        Assert.Equal(("br.com.quorvela.collection.0", 0, "BICHOS"), (collection.id, collection.idNumber, collection.title));
        GameData.Music song = Assert.Single(collection.musics);
        Assert.Equal(("br.com.quorvela.music.0.0", 0, 0, "O PATO", 7f, 335f),
            (song.id, song.idNumber, song.idNumberCollection, song.title, song.timeStart, song.timeEnd));
        // Window times compare as whole numbers, while the song's own times above are floats. The
        // first window ends at 10 and the second starts at 10, the only arrangement the window
        // rules accept.
        Assert.Equal([(0, 10), (10, 20)], song.words.Select(w => (w.timeStart, w.timeEnd)));
        // The accent survives only if the stream is decoded as UTF-8.
        Assert.Equal(["Quá", "Nadar"], song.words[1].words);
        GameData.MiniGame game = Assert.Single(catalogue.miniGames);
        Assert.Equal(("br.com.quorvela.minigame.0", 0, "MEMÓRIA", ""), (game.id, game.idNumber, game.title, game.buttonLabel));
        GameData.Illustration picture = Assert.Single(catalogue.illustrations);
        Assert.Equal(("illustration00", 0, "illustration00"), (picture.id, picture.idNumber, picture.title));
    }

    /// <summary>
    /// A row holds a piece of VALID, its replacement and the full message. The first two rows move
    /// the second window's start from 10 to 11 and to 9: a gap and an overlap are both refused, so
    /// a window must start exactly where the previous one ends. A single problem follows
    /// "catalogue: " directly, while several are counted and listed on indented lines, as when a
    /// misspelt field is both unknown and missing.
    /// </summary>
    [Theory]
    // Word windows
    [InlineData("\"timeStart\": 10, \"timeEnd\": 20", "\"timeStart\": 11, \"timeEnd\": 20",
        "catalogue: collection 0 song 0 window 1: starts at 11 s but the previous window ends at 10 s")]
    [InlineData("\"timeStart\": 10, \"timeEnd\": 20", "\"timeStart\": 9, \"timeEnd\": 20",
        "catalogue: collection 0 song 0 window 1: starts at 9 s but the previous window ends at 10 s")]
    [InlineData("\"timeStart\": 10, \"timeEnd\": 20", "\"timeStart\": 10, \"timeEnd\": 10",
        "catalogue: collection 0 song 0 window 1: timeStart 10 s is not before timeEnd 10 s")]
    [InlineData("\"timeStart\": 0, \"timeEnd\": 10", "\"timeStart\": -1, \"timeEnd\": 10",
        "catalogue: collection 0 song 0 window 0: timeStart -1 s is negative")]
    [InlineData("\"timeEnd\": 10,", "\"timeEnd\": 10.5,",
        "catalogue: collection 0 song 0 window 0: timeEnd must be a whole number of seconds, found 10.5")]
    [InlineData("[\"Quá\", \"Nadar\"]", "[\"Quá\"]",
        "catalogue: collection 0 song 0 window 1: holds 1 word; a window needs at least two")]
    [InlineData("[\"Quá\", \"Nadar\"]", "[\"Quá\", \" \"]",
        "catalogue: collection 0 song 0 window 1 word 1: is empty")]
    [InlineData("[\"Quá\", \"Nadar\"]", "[\"Quá\", null]",
        "catalogue: collection 0 song 0 window 1 word 1: must be text, found null")]
    // Songs
    [InlineData("\"timeStart\": 7, \"timeEnd\": 335", "\"timeStart\": 335, \"timeEnd\": 335",
        "catalogue: collection 0 song 0: timeStart 335 s is not before timeEnd 335 s")]
    [InlineData("\"timeStart\": 7, \"timeEnd\": 335", "\"timeStart\": 7, \"timeEnd\": \"335\"",
        "catalogue: collection 0 song 0: timeEnd must be a number of seconds, found \"335\"")]
    [InlineData("\"title\": \"O PATO\"", "\"title\": 5", "catalogue: collection 0 song 0: title must be text, found 5")]
    // Positions
    [InlineData("\"idNumber\": 0, \"title\": \"BICHOS\"", "\"idNumber\": 1, \"title\": \"BICHOS\"",
        "catalogue: collection 0: idNumber is 1 but the record is at position 0")]
    [InlineData("\"idNumber\": 0, \"idNumberCollection\": 0", "\"idNumber\": 3, \"idNumberCollection\": 0",
        "catalogue: collection 0 song 0: idNumber is 3 but the record is at position 0")]
    [InlineData("\"idNumber\": 0, \"idNumberCollection\": 0", "\"idNumber\": 0, \"idNumberCollection\": 2",
        "catalogue: collection 0 song 0: idNumberCollection is 2 but the song is in collection 0")]
    [InlineData("\"idNumber\": 0, \"title\": \"MEMÓRIA\"", "\"idNumber\": 1, \"title\": \"MEMÓRIA\"",
        "catalogue: mini game 0: idNumber is 1 but the record is at position 0")]
    [InlineData("\"idNumber\": 0, \"title\": \"illustration00\"", "\"idNumber\": 0.0, \"title\": \"illustration00\"",
        "catalogue: illustration 0: idNumber must be a whole number, found 0.0")]
    // Identifiers and fields
    [InlineData("\"illustration00\", \"idNumber\": 0, \"title\": \"illustration00\"",
        "\"illustration0\", \"idNumber\": 0, \"title\": \"illustration0\"",
        "catalogue: illustration 0: id is \"illustration0\" but it must be \"illustration00\"")]
    [InlineData("\"id\": \"br.com.quorvela.minigame.0\"", "\"id\": \"br.com.quorvela.music.0.0\"",
        "catalogue: mini game 0: id \"br.com.quorvela.music.0.0\" is already used by collection 0 song 0")]
    [InlineData(", \"buttonLabel\": \"\"", "", "catalogue: mini game 0: missing field \"buttonLabel\"")]
    [InlineData("\"idNumberCollection\"", "\"idNumberColection\"",
        "catalogue: 2 problems:\n  collection 0 song 0: unknown field \"idNumberColection\"\n  collection 0 song 0: missing field \"idNumberCollection\"")]
    [InlineData("\"title\": \"BICHOS\",", "\"title\": \"BICHOS\", \"title\": \"BICHOS\",",
        "catalogue: collection 0: field \"title\" appears twice")]
    [InlineData("\"musics\": [", "\"musics\": {}, \"x\": [",
        "catalogue: 2 problems:\n  collection 0: unknown field \"x\"\n  collection 0: musics must be a list, found an object")]
    public void ABrokenFileIsRejectedWithAMessageNamingTheRecord(string piece, string brokenPiece, string message)
    {
        // Replace changes all matches and is silent when there are none. Without a match the
        // fixture would stay valid, and with two it would hold a second break that the expected
        // message doesn't mention.
        Assert.Equal(1, Occurrences(VALID, piece));
        string fixture = VALID.Replace(piece, brokenPiece);

        // Assert.Throws accepts this exact type only, so a JSON or conversion exception escaping
        // from Parse fails the row.
        CatalogueException e = Assert.Throws<CatalogueException>(() => CatalogueLoader.Parse(fixture));
        Assert.Equal(message, e.Message);
    }

    public static TheoryData<string, string> MalformedFiles => new()
    {
        { VALID[..(VALID.Length / 2)], "catalogue: the file is not valid JSON (line " },
        { VALID.Replace("\"Nadar\"]", "\"Nadar\",]"), "catalogue: the file is not valid JSON (line 8, " },
        { "", "catalogue: the file is not valid JSON (line 1, byte 1)" },
        { "[]", "catalogue: the file: must be an object, found a list" },
        { "{}", "catalogue: 3 problems:\n  the file: missing field \"collections\"" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void AMalformedFileIsRejectedWithOneClearMessage(string fixture, string messageStart)
    {
        CatalogueException e = Assert.Throws<CatalogueException>(() => CatalogueLoader.Parse(fixture));
        Assert.StartsWith(messageStart, e.Message);
    }

    /// <summary>
    /// The two breaks sit in different lists, a song's windows and the mini games, so a loader that
    /// stopped at its first problem would report only one of them.
    /// </summary>
    [Fact]
    public void EveryBrokenRuleOfAFileIsReportedAtOnce()
    {
        // No Occurrences check is needed here: if either replacement stopped matching, its problem
        // would be absent and the list comparison below would fail.
        string fixture = VALID
            .Replace("\"timeStart\": 10, \"timeEnd\": 20", "\"timeStart\": 12, \"timeEnd\": 20")
            .Replace("\"idNumber\": 0, \"title\": \"MEMÓRIA\"", "\"idNumber\": 4, \"title\": \"MEMÓRIA\"");

        CatalogueException e = Assert.Throws<CatalogueException>(() => CatalogueLoader.Parse(fixture));
        // The problems list holds bare texts in file order, without the "catalogue: " prefix or
        // the count that Message adds.
        Assert.Equal(
            ["collection 0 song 0 window 1: starts at 12 s but the previous window ends at 10 s",
             "mini game 0: idNumber is 4 but the record is at position 0"],
            e.problems);
    }

    [Fact]
    public void AMissingFileIsReportedWithItsPath()
    {
        // The folder must not exist for this test to mean anything, and nothing here creates it.
        string path = Path.Combine(Path.GetTempPath(), "quorvela-no-such-folder", "catalogue.json");

        CatalogueException e = Assert.Throws<CatalogueException>(() => CatalogueLoader.LoadFile(path));
        // Only the part up to the path is compared; what follows the colon is left open. The read
        // failure has to arrive as a CatalogueException, as a plain IOException would not satisfy
        // Assert.Throws.
        Assert.StartsWith($"catalogue: cannot read {path}: ", e.Message);
    }

    /// <summary>
    /// Counts ordinal matches, the same comparison string.Replace uses by default, so both agree on
    /// what a match is. The piece must not be empty.
    /// </summary>
    private static int Occurrences(string text, string piece)
    {
        int count = 0;
        // Searching on from at + 1 counts overlapping matches too: "aa" is found twice in "aaa". A
        // match on the last character is fine, because IndexOf accepts a start equal to the length
        // and returns -1.
        for (int at = text.IndexOf(piece, StringComparison.Ordinal); at >= 0; at = text.IndexOf(piece, at + 1, StringComparison.Ordinal))
            count++;
        return count;
    }
}
