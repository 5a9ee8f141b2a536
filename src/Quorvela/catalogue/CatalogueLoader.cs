/*
 * Turns the catalogue JSON into the read-only records declared in GameData, or fails with one
 * exception that carries every problem found. LoadFile opens the file and hands its stream to
 * Parse, which builds a JSON document and passes the root to Read. Read walks the three top-level
 * lists with a single Reader, whose problem list and table of ids are shared by all records. The
 * Read methods for single records add a record to their list only when its fields could be read,
 * and otherwise leave it out after the fault is noted. Nothing is returned until the whole
 * document has been visited, and a single noted problem discards the entire result.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;

/// <summary>The catalogue file breaks a rule the rest of the app relies on; the message names every record at fault.</summary>
public sealed class CatalogueException : Exception
{
    /// <summary>One line per broken rule, each naming its record ("collection 2 song 7 window 3: ...").</summary>
    public readonly IReadOnlyList<string> problems;

    /// <summary>
    /// The list is kept by reference, and the message is composed from it before the field is set,
    /// so it must be complete when passed in.
    /// </summary>
    public CatalogueException(IReadOnlyList<string> problems)
        : base(Describe(problems))
    {
        this.problems = problems;
    }

    /// <summary>
    /// Limits only the message text; the problems field still holds the full list.
    /// </summary>
    private const int MAX_LISTED = 40;

    private static string Describe(IReadOnlyList<string> problems)
    {
        // A lone problem stays on the same line as the prefix, without a count or an indented
        // list.
        if (problems.Count == 1) return "catalogue: " + problems[0];
        IEnumerable<string> listed = problems.Take(MAX_LISTED).Select(p => "\n  " + p);
        // With 43 problems, the first 40 are listed and the last line reads "... and 3 more".
        string more = problems.Count > MAX_LISTED ? $"\n  ... and {problems.Count - MAX_LISTED} more" : "";
        return $"catalogue: {problems.Count} problems:" + string.Concat(listed) + more;
    }
}

/// <summary>
/// Reads the catalogue file (the records' own field names, exactly) and checks it: every field present with
/// its type, nothing unknown, list positions matching the idNumber fields, unique ids, and word windows that
/// are contiguous, in time order, with 0 &lt;= timeStart &lt; timeEnd and at least two words each.
/// All problems of a file are gathered into one <see cref="CatalogueException"/>.
/// </summary>
public static class CatalogueLoader
{
    /// <summary>
    /// Each list is copied into an array of its own and wrapped, so later changes to the lists used
    /// while reading cannot reach the catalogue.
    /// </summary>
    public sealed class Catalogue
    {
        public readonly IReadOnlyList<GameData.Collection> collections;
        public readonly IReadOnlyList<GameData.MiniGame> miniGames;
        public readonly IReadOnlyList<GameData.Illustration> illustrations;

        public Catalogue(IEnumerable<GameData.Collection> collections, IEnumerable<GameData.MiniGame> miniGames,
            IEnumerable<GameData.Illustration> illustrations)
        {
            this.collections = Array.AsReadOnly(collections.ToArray());
            this.miniGames = Array.AsReadOnly(miniGames.ToArray());
            this.illustrations = Array.AsReadOnly(illustrations.ToArray());
        }
    }

    /// <summary>The catalogue shipped next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "catalogue.json");

    /// <summary>
    /// A file that cannot be opened is reported as a CatalogueException as well, because
    /// GameData.Build catches only that type when it logs a failure before rethrowing.
    /// </summary>
    public static Catalogue LoadFile(string path)
    {
        // Declared outside the try so that the catch covers only the opening, not the parsing that
        // follows.
        FileStream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException([$"cannot read {path}: {e.Message}"]);
        }
        // The stream is closed even when Parse throws.
        using (stream) return Parse(stream);
    }

    public static Catalogue Parse(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            // Reading must finish before the document is disposed, since the elements are views
            // into its memory. The catalogue keeps only strings and numbers taken out of them.
            return Read(document.RootElement);
        }
        catch (JsonException e)
        {
            throw NotJson(e);
        }
    }

    public static Catalogue Parse(Stream utf8Json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(utf8Json);
            return Read(document.RootElement);
        }
        catch (JsonException e)
        {
            throw NotJson(e);
        }
    }

    private static CatalogueException NotJson(JsonException e) =>
        new([$"the file is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}"]);

    /// <summary>
    /// Collects problems instead of stopping at the first, so one run shows as many faults as can
    /// be found.
    /// </summary>
    private static Catalogue Read(JsonElement root)
    {
        var reader = new Reader();
        var collections = new List<GameData.Collection>();
        var miniGames = new List<GameData.MiniGame>();
        var illustrations = new List<GameData.Illustration>();

        // If the root is not an object or lacks one of the three lists, no list is visited and
        // only the faults at this level are reported.
        JsonElement? body = reader.Object(root, "the file", ["collections", "miniGames", "illustrations"]);
        if (body is { } top)
        {
            // The same reader serves all three lists, so an id must be unique across collections,
            // songs, mini games and illustrations together. When two records share an id, the one
            // read later is reported.
            reader.Each(top, "collections", "the file", (element, i) => ReadCollection(reader, element, i, collections));
            reader.Each(top, "miniGames", "the file", (element, i) => ReadMiniGame(reader, element, i, miniGames));
            reader.Each(top, "illustrations", "the file", (element, i) => ReadIllustration(reader, element, i, illustrations));
        }

        // This check has to come before the catalogue is built, because records with unreadable
        // fields are absent from the lists and others may be present despite a noted problem.
        if (reader.problems.Count > 0) throw new CatalogueException(reader.problems);
        return new Catalogue(collections, miniGames, illustrations);
    }

    private static void ReadCollection(Reader reader, JsonElement element, int position, List<GameData.Collection> into)
    {
        string where = $"collection {position}";
        if (reader.Object(element, where, ["id", "idNumber", "title", "musics"]) is not { } obj) return;
        string? id = reader.Id(obj, where);
        int? idNumber = reader.Position(obj, where, position);
        string? title = reader.Text(obj, "title", where, allowEmpty: false);

        var musics = new List<GameData.Music>();
        // False only when musics is not a list. A song that fails is noted by ReadMusic and simply
        // missing from musics; the collection is still added, and Read then throws because of the
        // noted problem.
        bool songsRead = reader.Each(obj, "musics", where,
            (song, j) => ReadMusic(reader, song, position, j, musics));

        if (id is null || idNumber is null || title is null || !songsRead) return;
        into.Add(new GameData.Collection(id, idNumber.Value, title, musics));
    }

    private static void ReadMusic(Reader reader, JsonElement element, int collection, int position, List<GameData.Music> into)
    {
        string where = $"collection {collection} song {position}";
        string[] fields = ["id", "idNumber", "idNumberCollection", "title", "timeStart", "timeEnd", "words"];
        if (reader.Object(element, where, fields) is not { } obj) return;
        string? id = reader.Id(obj, where);
        int? idNumber = reader.Position(obj, where, position);
        int? owner = reader.Int(obj, "idNumberCollection", where);
        // Compared with the position rather than the collection's own idNumber, so that a wrong
        // collection number is reported once, on the collection.
        if (owner is { } o && o != collection)
            reader.Problem(where, $"idNumberCollection is {o} but the song is in collection {collection}");
        string? title = reader.Text(obj, "title", where, allowEmpty: false);
        float? timeStart = reader.Seconds(obj, "timeStart", where);
        float? timeEnd = reader.Seconds(obj, "timeEnd", where);
        // The range is checked only when both ends could be read, so an unreadable time is not
        // reported a second time as a bad range.
        if (timeStart is { } ts && timeEnd is { } te) reader.Span(where, ts, te);

        // A broken window is kept as a hole so that the positions below stay those of the file.
        var windows = new List<GameData.Words?>();
        bool windowsRead = reader.Each(obj, "words", where, (window, k) => windows.Add(ReadWindow(reader, window, where, k)));
        if (!windowsRead) return;

        // Starts at 1 because each window is compared with the one before it. For windows 10-20,
        // 20-30 and 31-40, window 2 is reported as starting at 31 s after an end at 30 s. Gaps and
        // overlaps both fail, and as each window must also start before it ends, the windows run
        // in time order.
        for (int k = 1; k < windows.Count; k++)
        {
            // A hole at either side skips the pair, so one broken window does not cause further
            // complaints about its neighbours.
            if (windows[k - 1] is not { } previous || windows[k] is not { } current) continue;
            if (current.timeStart != previous.timeEnd)
                reader.Problem($"{where} window {k}",
                    $"starts at {current.timeStart} s but the previous window ends at {previous.timeEnd} s");
        }

        if (id is null || idNumber is null || owner is null || title is null || timeStart is null || timeEnd is null) return;
        if (windows.Any(w => w is null)) return;
        // No window is null at this point, so OfType drops nothing and only changes the element
        // type to the non-null one.
        into.Add(new GameData.Music(id, idNumber.Value, owner.Value, title, timeStart.Value, timeEnd.Value,
            windows.OfType<GameData.Words>()));
    }

    /// <summary>
    /// Returns null when a time or a word could not be read. A window with reversed times or too
    /// few words is noted but still returned, so that its neighbours can be checked against it.
    /// </summary>
    private static GameData.Words? ReadWindow(Reader reader, JsonElement element, string song, int position)
    {
        string where = $"{song} window {position}";
        if (reader.Object(element, where, ["timeStart", "timeEnd", "words"]) is not { } obj) return null;
        int? timeStart = reader.WholeSeconds(obj, "timeStart", where);
        int? timeEnd = reader.WholeSeconds(obj, "timeEnd", where);
        if (timeStart is { } ts && timeEnd is { } te) reader.Span(where, ts, te);

        var words = new List<string>();
        // Counts every element, while words receives only the usable ones. For ["A", 5], entries
        // is 2 and words holds 1: the bad word is reported, the too-few rule stays quiet, and the
        // mismatch makes the method return null.
        int entries = 0;
        bool wordsRead = reader.Each(obj, "words", where, (word, w) =>
        {
            entries++;
            if (word.ValueKind != JsonValueKind.String)
                reader.Problem($"{where} word {w}", $"must be text, found {Shown(word)}");
            else if (string.IsNullOrWhiteSpace(word.GetString()))
                reader.Problem($"{where} word {w}", "is empty");
            else
                words.Add(word.GetString()!);
        });
        if (wordsRead && entries < 2)
            reader.Problem(where, $"holds {entries} {(entries == 1 ? "word" : "words")}; a window needs at least two");

        if (timeStart is null || timeEnd is null || !wordsRead || words.Count != entries) return null;
        return new GameData.Words(timeStart.Value, timeEnd.Value, words);
    }

    private static void ReadMiniGame(Reader reader, JsonElement element, int position, List<GameData.MiniGame> into)
    {
        string where = $"mini game {position}";
        if (reader.Object(element, where, ["id", "idNumber", "title", "buttonLabel"]) is not { } obj) return;
        string? id = reader.Id(obj, where);
        int? idNumber = reader.Position(obj, where, position);
        string? title = reader.Text(obj, "title", where, allowEmpty: false);
        // The label may be empty, which GameData.MiniGame defines as the button showing its own
        // picture, but the field must still be present and be text.
        string? buttonLabel = reader.Text(obj, "buttonLabel", where, allowEmpty: true);
        if (id is null || idNumber is null || title is null || buttonLabel is null) return;
        into.Add(new GameData.MiniGame(id, idNumber.Value, title, buttonLabel));
    }

    private static void ReadIllustration(Reader reader, JsonElement element, int position, List<GameData.Illustration> into)
    {
        string where = $"illustration {position}";
        if (reader.Object(element, where, ["id", "idNumber", "title"]) is not { } obj) return;
        string? id = reader.Id(obj, where);
        int? idNumber = reader.Position(obj, where, position);
        string? title = reader.Text(obj, "title", where, allowEmpty: false);
        // The colouring screen keys its pages and save slots by this text.
        string expected = "illustration" + position.ToString("00", CultureInfo.InvariantCulture);
        // The number is padded to two digits, so the record at position 3 must have the id
        // "illustration03".
        if (id is not null && id != expected) reader.Problem(where, $"id is \"{id}\" but it must be \"{expected}\"");
        // Compared with the id as read rather than the expected one, so a wrong id repeated in the
        // title is reported once.
        if (id is not null && title is not null && title != id)
            reader.Problem(where, $"title is \"{title}\" but it must be the same text as its id \"{id}\"");
        if (id is null || idNumber is null || title is null) return;
        into.Add(new GameData.Illustration(id, idNumber.Value, title));
    }

    /// <summary>
    /// Describes a found value for a message. Objects and lists are only named, to keep their
    /// content out of it; numbers, true and false appear as written in the file.
    /// </summary>
    private static string Shown(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "\"" + value.GetString() + "\"",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => value.GetRawText(),
    };

    /// <summary>
    /// Up to three decimals, with a point whatever the system language: 12.5 gives "12.5" and 3
    /// gives "3".
    /// </summary>
    private static string Secs(float seconds) => seconds.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Reads fields of one record at a time and notes each broken rule with the record's name.</summary>
    private sealed class Reader
    {
        public readonly List<string> problems = [];
        /// <summary>
        /// Maps each id to the name of the first record that used it. The comparison is ordinal, so
        /// ids that differ only in case are different.
        /// </summary>
        private readonly Dictionary<string, string> idOwners = new(StringComparer.Ordinal);

        public void Problem(string where, string what) => problems.Add($"{where}: {what}");

        /// <summary>The element as an object holding all the given fields, or none after noting why not.</summary>
        public JsonElement? Object(JsonElement element, string where, string[] fields)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                Problem(where, $"must be an object, found {Shown(element)}");
                return null;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Only a missing field clears this. With unknown or repeated fields the element is
            // still returned and its other fields are checked, though the noted problem makes Read
            // throw in the end.
            bool whole = true;
            foreach (JsonProperty property in element.EnumerateObject())
            {
                // Stray and repeated fields are reported but do not hide the problems of the known ones.
                if (!fields.Contains(property.Name))
                    Problem(where, $"unknown field \"{property.Name}\"");
                else if (!seen.Add(property.Name))
                    Problem(where, $"field \"{property.Name}\" appears twice");
            }
            foreach (string field in fields.Where(f => !seen.Contains(f)))
            {
                Problem(where, $"missing field \"{field}\"");
                whole = false;
            }
            return whole ? element : null;
        }

        /// <summary>Visits every element of a list field; false when the field is not a list.</summary>
        public bool Each(JsonElement obj, string field, string where, Action<JsonElement, int> visit)
        {
            // GetProperty throws when the field is absent, so this and the other field readers may
            // be given only an element that Object has returned, and a field named in that call.
            JsonElement list = obj.GetProperty(field);
            if (list.ValueKind != JsonValueKind.Array)
            {
                Problem(where, $"{field} must be a list, found {Shown(list)}");
                return false;
            }
            // Elements that turn out broken are counted too, so the index is always the position
            // in the file.
            int i = 0;
            foreach (JsonElement element in list.EnumerateArray()) visit(element, i++);
            return true;
        }

        public string? Text(JsonElement obj, string field, string where, bool allowEmpty)
        {
            JsonElement value = obj.GetProperty(field);
            if (value.ValueKind != JsonValueKind.String)
            {
                Problem(where, $"{field} must be text, found {Shown(value)}");
                return null;
            }
            string text = value.GetString()!;
            // Text of only white space counts as empty, but accepted text is returned untrimmed.
            if (!allowEmpty && text.Trim().Length == 0)
            {
                Problem(where, $"{field} is empty");
                return null;
            }
            return text;
        }

        /// <summary>The record's id, checked against every id read so far.</summary>
        public string? Id(JsonElement obj, string where)
        {
            string? id = Text(obj, "id", where, allowEmpty: false);
            if (id is null) return null;
            // A repeated id is still returned so that the rest of the record gets checked. The
            // table keeps the first owner, so a third use also names the first record.
            if (idOwners.TryGetValue(id, out string? owner))
                Problem(where, $"id \"{id}\" is already used by {owner}");
            else
                idOwners[id] = where;
            return id;
        }

        public int? Int(JsonElement obj, string field, string where)
        {
            JsonElement value = obj.GetProperty(field);
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 3.5 or for a value outside the int range, and both are reported
            // here.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)) return number;
            Problem(where, $"{field} must be a whole number, found {Shown(value)}");
            return null;
        }

        /// <summary>The idNumber, which callers use as the record's index in its list.</summary>
        public int? Position(JsonElement obj, string where, int position)
        {
            // A wrong number is noted but still returned; null means only that no whole number
            // could be read.
            int? idNumber = Int(obj, "idNumber", where);
            if (idNumber is { } n && n != position) Problem(where, $"idNumber is {n} but the record is at position {position}");
            return idNumber;
        }

        public int? WholeSeconds(JsonElement obj, string field, string where)
        {
            JsonElement value = obj.GetProperty(field);
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int seconds)) return seconds;
            Problem(where, $"{field} must be a whole number of seconds, found {Shown(value)}");
            return null;
        }

        public float? Seconds(JsonElement obj, string field, string where)
        {
            JsonElement value = obj.GetProperty(field);
            // A number too large for a float, such as 1e39, can come out as infinity rather than
            // fail, hence the finite test.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float seconds) && float.IsFinite(seconds))
                return seconds;
            Problem(where, $"{field} must be a number of seconds, found {Shown(value)}");
            return null;
        }

        /// <summary>
        /// The two rules are checked separately, so a span from -1 to -2 gives two problems. Equal
        /// ends are refused as well, since the span would have no length.
        /// </summary>
        public void Span(string where, float start, float end)
        {
            if (start < 0) Problem(where, $"timeStart {Secs(start)} s is negative");
            if (start >= end) Problem(where, $"timeStart {Secs(start)} s is not before timeEnd {Secs(end)} s");
        }
    }
}
