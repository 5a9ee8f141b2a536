/*
 * Checks the catalogue held in GameData, which is static and shared by the whole test process. The
 * largest test compares the data with exact figures and collects each broken rule in a list, so
 * one failing run shows them together. The others check that idNumber works as an index, that
 * readers cannot alter the lists or records, and that the catalogue is built a single time. The
 * figures describe the present content, so a deliberate change to songs, words or times needs the
 * matching figure changed here.
 */
using System.Reflection;

namespace Quorvela.Tests.Catalogue;

/// <summary>The shipped catalogue: its shape, which the menu, the video download and the word game rely on.</summary>
public class CatalogueContentTests
{
    /// <summary>
    /// In these collections each song has the same end time, 335 s. Collection 2 is left out
    /// because its songs end with their last word window.
    /// </summary>
    private static readonly int[] FixedCollections = [0, 1, 3, 4];

    /// <summary>The only letters outside ASCII that the words may use.</summary>
    private const string ACCENTED = "ãçéêáóíúôÁÍÉ";

    [Fact]
    public void ShippedCatalogueHasEveryFigureOfItsShape()
    {
        // The local helpers below add to this list instead of asserting, so checking goes on after
        // a failure. Only the assert at the end of the method fails the test.
        var broken = new List<string>();
        void Expect(bool ok, string rule)
        {
            if (!ok) broken.Add(rule);
        }
        void Same<T>(T expected, T actual, string what)
        {
            if (!EqualityComparer<T>.Default.Equals(expected, actual)) broken.Add($"{what}: expected {expected}, found {actual}");
        }
        void Range(IEnumerable<int> values, int min, int max, string what)
        {
            // Both ends must be reached, not just respected: a range of 4 to 39 needs one value of
            // exactly 4 and one of exactly 39. An empty input is reported as "none", since Min
            // would throw on it.
            int[] all = values.ToArray();
            if (all.Length == 0) broken.Add($"{what}: none");
            else if (all.Min() != min || all.Max() != max) broken.Add($"{what}: expected {min} to {max}, found {all.Min()} to {all.Max()}");
        }

        IReadOnlyList<GameData.Collection> collections = GameData.collections;
        // Each list flattens the one before it, from songs to windows to word texts. Repeated
        // texts are kept, which the totals further down count on.
        List<GameData.Music> songs = collections.SelectMany(c => c.musics).ToList();
        List<GameData.Words> windows = songs.SelectMany(s => s.words).ToList();
        List<string> entries = windows.SelectMany(w => w.words).ToList();

        // Collections and songs.
        Same("10,10,10,10,5", string.Join(",", collections.Select(c => c.musics.Count)), "songs per collection");
        Range(songs.Select(s => s.title.Length), 4, 39, "song title lengths");
        Range(collections.Select(c => c.title.Length), 16, 22, "collection title lengths");
        // Titles must equal their own upper-case form, hold at least one letter and have no space
        // at either end. The letter check stops a title of digits alone from passing.
        foreach (string title in collections.Select(c => c.title).Concat(songs.Select(s => s.title)).Concat(GameData.miniGames.Select(g => g.title)))
            Expect(title == title.ToUpperInvariant() && title.Any(char.IsLetter) && title == title.Trim(), $"title \"{title}\" is not upper case");

        for (int i = 0; i < collections.Count; i++)
        {
            GameData.Collection c = collections[i];
            // The idNumber has to equal the position in its list, because it is used as an index.
            // A song also carries its collection's number, so the pair leads back to it.
            Same(i, c.idNumber, $"collection {i} idNumber");
            for (int j = 0; j < c.musics.Count; j++)
            {
                GameData.Music s = c.musics[j];
                string where = $"collection {i} song {j}";
                Same(j, s.idNumber, where + " idNumber");
                Same(c.idNumber, s.idNumberCollection, where + " idNumberCollection");
                Expect(0 <= s.timeStart && s.timeStart < s.timeEnd, $"{where}: 0 <= timeStart < timeEnd");
                for (int k = 0; k < s.words.Count; k++)
                {
                    GameData.Words w = s.words[k];
                    Expect(0 <= w.timeStart && w.timeStart < w.timeEnd, $"{where} window {k}: 0 <= timeStart < timeEnd");
                    // Windows follow each other without a gap or overlap: one that ends at 10 must
                    // be followed by one that starts at 10. The first has no predecessor and is
                    // checked separately with the other times.
                    if (k > 0) Same(s.words[k - 1].timeEnd, w.timeStart, $"{where} window {k} start (contiguous)");
                    // A text may not occur twice in one window, though it may return in another;
                    // that is why 1714 entries hold only 994 different texts.
                    Same(w.words.Count, w.words.Distinct().Count(), $"{where} window {k} distinct words");
                }
            }
        }

        // Windows and word entries.
        Same(314, windows.Count, "windows in all");
        // The minimum of one window matters beyond the count, as the time checks below read the
        // first and last window of each song.
        Range(songs.Select(s => s.words.Count), 1, 31, "windows per song");
        Range(windows.Select(w => w.words.Count), 2, 24, "words per window");
        Same(1714, entries.Count, "word entries");
        Same(994, entries.Distinct(StringComparer.Ordinal).Count(), "distinct word texts");
        Range(entries.Select(e => e.Length), 1, 14, "word lengths");

        // Collects each character above code 127 once. Both sides are sorted, so the order of
        // letters in ACCENTED does not matter, but an unused letter there fails as surely as a
        // missing one.
        string accents = new(entries.SelectMany(e => e).Where(ch => ch > 127).Distinct().Order().ToArray());
        Same(new string(ACCENTED.Order().ToArray()), accents, "accented letters");
        foreach (string e in entries.Where(e => e.Any(ch => !(char.IsLetter(ch) || ch == ' ' || ch == '-'))))
            broken.Add($"word \"{e}\" holds something other than letters, spaces and hyphens");

        // An entry counts as lower case when it has a letter and no capital, and as all capitals
        // when it has a letter and no small one. These exceptions are counted here and left out of
        // the capital-letter rule below.
        List<string> lower = entries.Where(e => e.Any(char.IsLetter) && !e.Any(char.IsUpper)).ToList();
        List<string> capitals = entries.Where(e => e.Any(char.IsLetter) && !e.Any(char.IsLower)).ToList();
        Same(6, lower.Count, "all-lower-case entries");
        // The sorted lengths also fix the number of such entries at two, one of a single letter
        // and one of two.
        Same("1,2", string.Join(",", capitals.Select(e => e.Length).Order()), "lengths of the all-capital entries");
        // Except works on sets, so each remaining text is checked once, however often it occurs.
        foreach (string e in entries.Except(lower).Except(capitals))
        {
            // The leading space that two entries have is dropped before the first letter is read.
            // "Pato" passes; "PaTo" fails, and so would a second capitalised word in the same
            // entry.
            string letters = e.TrimStart();
            Expect(char.IsUpper(letters[0]) && !letters.Skip(1).Any(char.IsUpper), $"word \"{e}\" is not a capital followed by lower case");
        }

        // Trimming first keeps an entry with only a leading space out of this group; those are
        // counted separately below.
        List<string> multi = entries.Where(e => e.Trim().Contains(' ')).ToList();
        Same(11, multi.Count, "entries of several words");
        foreach (string e in multi)
        {
            string[] parts = e.Split(' ');
            // Split leaves an empty part where two spaces meet or where a space comes first, so
            // the length check on the parts enforces single spaces.
            Expect(parts.Length is 2 or 3 && parts.All(p => p.Length > 0), $"\"{e}\" is not two or three words with single spaces");
        }
        List<string> leading = entries.Where(e => e.StartsWith(' ')).ToList();
        Same(2, leading.Count, "entries beginning with a space");
        Expect(leading.All(e => !e.Trim().Contains(' ')), "an entry beginning with a space holds one word");
        Expect(!entries.Any(e => e.EndsWith(' ')), "no entry ends with a space");
        Same(4, entries.Count(e => e.Contains('-')), "entries with a hyphen");

        // Times.
        Same(33, songs.Count(s => s.timeStart == 7f), "songs starting at 7 s");
        // The cast drops fractions, so this range alone would accept 4.5 as 4; the next check
        // makes sure that starts are whole seconds.
        Range(songs.Where(s => s.timeStart != 7f).Select(s => (int)s.timeStart), 4, 20, "other song starts");
        Expect(songs.All(s => s.timeStart == MathF.Floor(s.timeStart)), "song starts are whole seconds");
        foreach (int c in FixedCollections)
            Expect(collections[c].musics.All(s => s.timeEnd == 335f), $"collection {c}: every timeEnd is 335 s");
        // Window times are whole numbers and song times are floats, so the cast gives both the
        // same type for the comparison.
        foreach (GameData.Music s in collections[2].musics)
            Same((float)s.words[^1].timeEnd, s.timeEnd, $"collection 2 song {s.idNumber}: timeEnd is the end of its last window");
        Range(collections[2].musics.Select(s => (int)s.timeEnd), 98, 181, "collection 2 song ends");

        // The word windows of a song normally start at 0 s, even where the song's own timeStart is
        // later. The single exception starts both at 11 s.
        List<GameData.Music> lateStarts = songs.Where(s => s.words[0].timeStart != 0).ToList();
        Same(1, lateStarts.Count, "songs whose first window does not start at 0 s");
        Expect(lateStarts.All(s => s.words[0].timeStart == 11 && s.timeStart == 11f), "the late song's first window and timeStart are 11 s");
        Range(songs.Select(s => s.words[^1].timeEnd), 60, 350, "last window ends");
        // One song is allowed a last window that runs to 350 s, 15 s past its timeEnd. Code that
        // walks the windows cannot take timeEnd as their upper limit.
        List<GameData.Music> overrun = songs.Where(s => s.words[^1].timeEnd > s.timeEnd).ToList();
        Same(1, overrun.Count, "songs whose last window ends after their timeEnd");
        Expect(overrun.All(s => s.words[^1].timeEnd == 350 && s.timeEnd == 335f), "the overrunning song ends its window at 350 s after a timeEnd of 335 s");

        // Mini games and illustrations.
        IReadOnlyList<GameData.MiniGame> games = GameData.miniGames;
        Same(2, games.Count, "mini games");
        // A wrong count has already been noted; without this guard the indexing could throw and
        // the collected list would never be shown.
        if (games.Count == 2)
        {
            Same("MEMÓRIA|", games[0].title + "|" + games[0].buttonLabel, "memory game title and label");
            Same("COLORIR", games[1].buttonLabel, "colouring game label");
            Expect(games[1].title.Length is > 0 and <= 12, "the colouring game has a short title");
        }
        for (int i = 0; i < games.Count; i++) Same(i, games[i].idNumber, $"mini game {i} idNumber");

        IReadOnlyList<GameData.Illustration> pictures = GameData.illustrations;
        Same(16, pictures.Count, "illustrations");
        for (int i = 0; i < pictures.Count; i++)
        {
            Same(i, pictures[i].idNumber, $"illustration {i} idNumber");
            // The number is padded to two digits, so index 3 gives "illustration03". The title
            // must be the same text as the id.
            Same($"illustration{i:00}", pictures[i].id, $"illustration {i} id");
            Same(pictures[i].id, pictures[i].title, $"illustration {i} title");
        }

        // Identifiers.
        List<string> prefixed = collections.Select(c => c.id).Concat(songs.Select(s => s.id)).Concat(games.Select(g => g.id)).ToList();
        // Illustration ids have their own form, so they take part in the uniqueness check but not
        // in the prefix check.
        List<string> ids = prefixed.Concat(pictures.Select(p => p.id)).ToList();
        foreach (string id in ids.GroupBy(x => x, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key))
            broken.Add($"id \"{id}\" is used more than once");
        // An id made of the prefix alone is refused too, since nothing would tell it apart.
        foreach (string id in prefixed.Where(id => !id.StartsWith(Globals.IDENTIFIER_PREFIX, StringComparison.Ordinal) || id.Length == Globals.IDENTIFIER_PREFIX.Length))
            broken.Add($"id \"{id}\" is not built on {Globals.IDENTIFIER_PREFIX}");

        Assert.True(broken.Count == 0, "the shipped catalogue breaks:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void EveryRecordIsFoundAtTheIndexOfItsIdNumber()
    {
        foreach (GameData.Collection c in GameData.collections)
        {
            // Same compares references, so the index must lead to this very record and not to an
            // equal copy.
            Assert.Same(c, GameData.collections[c.idNumber]);
            foreach (GameData.Music s in c.musics)
                Assert.Same(s, GameData.collections[s.idNumberCollection].musics[s.idNumber]);
        }
        foreach (GameData.MiniGame g in GameData.miniGames) Assert.Same(g, GameData.miniGames[g.idNumber]);
        foreach (GameData.Illustration p in GameData.illustrations) Assert.Same(p, GameData.illustrations[p.idNumber]);
    }

    [Fact]
    public void AReaderCannotChangeTheCatalogue()
    {
        // One song stands for the rest: its window list and the word list of its first window are
        // tried along with the top-level lists.
        GameData.Music song = GameData.collections[0].musics[0];
        AssertFrozen(GameData.collections);
        AssertFrozen(GameData.miniGames);
        AssertFrozen(GameData.illustrations);
        AssertFrozen(GameData.collections[0].musics);
        AssertFrozen(song.words);
        AssertFrozen(song.words[0].words);

        Type[] records = [typeof(GameData.Collection), typeof(GameData.Music), typeof(GameData.Words),
            typeof(GameData.MiniGame), typeof(GameData.Illustration)];
        foreach (Type record in records)
        {
            foreach (FieldInfo field in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
                Assert.True(field.IsInitOnly, $"{record.Name}.{field.Name} can be assigned");
            // An init-only property has a public setter as well, so it would fail here; records
            // may expose readonly fields or properties without a public setter.
            Assert.DoesNotContain(record.GetProperties(), p => p.SetMethod?.IsPublic == true);
        }

        // A record built from a caller's list keeps its own copy of the references.
        var texts = new List<string> { "Pato", "Lagoa" };
        // The constructor must copy the list it is given. "Quá" is added to the caller's list
        // afterwards and must not appear in the window.
        var window = new GameData.Words(0, 10, texts);
        texts.Add("Quá");
        Assert.Equal(["Pato", "Lagoa"], window.words);
    }

    [Fact]
    public void TheCatalogueIsBuiltOnceForTheWholeProcess()
    {
        IReadOnlyList<GameData.Collection> first = GameData.collections;
        _ = GameData.miniGames;
        _ = GameData.illustrations;
        // The lists have been read by now, so this call must find the catalogue built and leave it
        // alone.
        GameData.EnsureBuilt();

        Assert.Same(first, GameData.collections);
        Assert.Same(first[0], GameData.collections[0]);
        Assert.Same(GameData.miniGames, GameData.miniGames);
        Assert.Same(GameData.illustrations, GameData.illustrations);
        // The count covers the whole process, so it has to be 1 whichever tests ran earlier and
        // whichever list they touched first.
        Assert.Equal(1, GameData.BuildCount);
    }

    private static void AssertFrozen<T>(IReadOnlyList<T> list)
    {
        // The checks below use the first element, so an empty list would fail with a misleading
        // exception.
        Assert.NotEmpty(list);
        var asList = Assert.IsAssignableFrom<IList<T>>(list);
        Assert.Throws<NotSupportedException>(() => asList.Add(list[0]));
        // This is the check that catches a bare array: an array refuses Add and Clear through
        // IList but accepts an assignment. Writing back the same element leaves the shared
        // catalogue unchanged even if the write succeeds.
        Assert.Throws<NotSupportedException>(() => asList[0] = list[0]);
        Assert.Throws<NotSupportedException>(() => asList.Clear());
    }
}
