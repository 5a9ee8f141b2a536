/*
 * Turns the app's JSON catalogue into a flat list of checked songs and defines the "c-s" key that
 * names each song. Catalogue.Load deserialises the file into nullable entry classes, passes every
 * entry through ToSong, and drops later entries whose SongKey was already taken. Problems go to
 * the caller's warn callback and shrink the list, down to an empty one when the file can't be
 * read. SongKey.TryParse works the other way, from text back to a key.
 */
using System.Text.Json;

namespace ContentServer;

/// <summary>A song as the demo videos need it: its address numbers, its title and its word windows.</summary>
public sealed record Song(int Collection, int Number, string Title, double TimeStart, double TimeEnd, IReadOnlyList<WordWindow> Windows)
{
    public SongKey Key => new(Collection, Number);

    /// <summary>The song's game span and its last window, whichever ends later, plus a short tail.</summary>
    public double NaturalLength => Math.Max(TimeEnd, Windows.Count == 0 ? 0 : Windows.Max(w => w.End)) + 3;
}

/// <summary>
/// ToSong creates these with a finite Start of zero or more and an End after it; Words may be
/// empty.
/// </summary>
public sealed record WordWindow(double Start, double End, IReadOnlyList<string> Words);

/// <summary>Collection and song numbers, written "c-s" on the command line and in file names.</summary>
public readonly record struct SongKey(int Collection, int Number)
{
    public override string ToString() => $"{Collection}-{Number}";

    /// <summary>Reads "c-s" with plain decimal numbers.</summary>
    public static bool TryParse(string text, out SongKey key)
    {
        // An out parameter needs a value on every path, so failures hand back the default key,
        // which equals song 0-0. Check the result before using it.
        key = default;
        // Splits at the first dash. A second one lands in the right part and fails the digit
        // check, as "1-2-3" gives "1" and "2-3"; a leading dash leaves an empty left part, which
        // fails too.
        var dash = text.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }

        if (!TryParseNumber(text[..dash], out var c) || !TryParseNumber(text[(dash + 1)..], out var s))
        {
            return false;
        }

        key = new SongKey(c, s);
        return true;
    }

    /// <summary>
    /// A number as the app writes it in an address: decimal digits, no sign, no leading zero, so that
    /// one song has exactly one address.
    /// </summary>
    public static bool TryParseNumber(string text, out int value)
    {
        value = 0;
        // Six digits at most keep the value within 999999, so the sum below can't overflow. "0"
        // passes, while "", "00" and "07" do not.
        if (text.Length is 0 or > 6 || (text.Length > 1 && text[0] == '0'))
        {
            return false;
        }

        foreach (var ch in text)
        {
            // ASCII digits only, unlike char.IsDigit. On failure value keeps what was read so far:
            // "12x" leaves 12.
            if (ch is < '0' or > '9')
            {
                return false;
            }

            value = value * 10 + (ch - '0');
        }

        return true;
    }
}

/// <summary>Reads the songs of the app's catalogue file; records it cannot use are reported and left out.</summary>
public static class Catalogue
{
    /// <summary>
    /// The camel-case policy maps IdNumberCollection to "idNumberCollection" in the file, so
    /// renaming a property of the entry classes changes the key that is read.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static IReadOnlyList<Song> Load(string path, Action<string> warn)
    {
        CatalogueFile? file;
        try
        {
            using var stream = File.OpenRead(path);
            file = JsonSerializer.Deserialize<CatalogueFile>(stream, JsonOptions);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn($"catalogue {path} could not be read ({e.Message}); no song videos are served");
            return [];
        }

        var songs = new List<Song>();
        var seen = new HashSet<SongKey>();
        // A file holding just null, a missing list and a null collection all count as empty here.
        foreach (var collection in file?.Collections ?? [])
        {
            foreach (var music in collection?.Musics ?? [])
            {
                if (music is null)
                {
                    continue;
                }

                var song = ToSong(music, warn);
                if (song is null)
                {
                    continue;
                }

                // The key is claimed after ToSong has accepted the entry, so a rejected entry
                // doesn't block a later usable one with the same numbers.
                if (!seen.Add(song.Key))
                {
                    warn($"catalogue lists song {song.Key} twice; the later entry is ignored");
                    continue;
                }

                songs.Add(song);
            }
        }

        if (songs.Count == 0)
        {
            warn($"catalogue {path} holds no usable song; no song videos are served");
        }

        return songs;
    }

    private static Song? ToSong(MusicEntry music, Action<string> warn)
    {
        var name = $"{music.IdNumberCollection}-{music.IdNumber}";
        if (music.IdNumber < 0 || music.IdNumberCollection < 0)
        {
            warn($"catalogue song {name} has a negative number; it is ignored");
            return null;
        }

        // A span of zero length is accepted. The finite checks come first because an infinite end
        // would pass the comparisons.
        if (!double.IsFinite(music.TimeStart) || !double.IsFinite(music.TimeEnd) || music.TimeStart < 0 || music.TimeEnd < music.TimeStart)
        {
            warn($"catalogue song {name} has an impossible game span; it is ignored");
            return null;
        }

        var windows = new List<WordWindow>();
        foreach (var w in music.Words ?? [])
        {
            // A bad window costs only itself: the song stays, even with no windows left. Unlike
            // the game span, a window must have some length.
            if (w is null || !double.IsFinite(w.TimeStart) || !double.IsFinite(w.TimeEnd) || w.TimeStart < 0 || w.TimeEnd <= w.TimeStart)
            {
                warn($"catalogue song {name} has a word window with impossible times; that window is not shown");
                continue;
            }

            // JSON can put nulls inside the list despite its element type, so they are filtered
            // out.
            windows.Add(new WordWindow(w.TimeStart, w.TimeEnd, (w.Words ?? []).Where(t => t is not null).ToArray()));
        }

        return new Song(music.IdNumberCollection, music.IdNumber, music.Title ?? "", music.TimeStart, music.TimeEnd, windows);
    }

    private sealed class CatalogueFile
    {
        public List<CollectionEntry?>? Collections { get; set; }
    }

    private sealed class CollectionEntry
    {
        public List<MusicEntry?>? Musics { get; set; }
    }

    /// <summary>
    /// Numbers missing from the JSON read as 0: a song without times gets the span 0 to 0 and is
    /// kept, while a window without times is rejected.
    /// </summary>
    private sealed class MusicEntry
    {
        public int IdNumber { get; set; }
        public int IdNumberCollection { get; set; }
        public string? Title { get; set; }
        public double TimeStart { get; set; }
        public double TimeEnd { get; set; }
        public List<WindowEntry?>? Words { get; set; }
    }

    private sealed class WindowEntry
    {
        public double TimeStart { get; set; }
        public double TimeEnd { get; set; }
        public List<string>? Words { get; set; }
    }
}
