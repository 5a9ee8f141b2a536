using Quorvela.Engine;

/// <summary>
/// The keys of what the screens say, from the book shipped with the app (content/voices.json). A book that
/// cannot be read leaves the app silent where it would speak, with one log line; it never stops a game.
/// </summary>
public static class Voices
{
    private static readonly Lazy<VoiceBook?> Shipped = new(() =>
    {
        try
        {
            return VoiceBook.Load(VoiceBook.DefaultPath);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message + ": nothing is spoken");
            return null;
        }
    });

    public static VoiceBook? book => Shipped.Value;

    public const string PRAISE_WORD = "MUITO BEM!";
    public const string PRAISE_DONE = "PARABÉNS!";

    /// <summary>A letter of a word, said by its name; none for a space.</summary>
    public static string? Letter(char letter) => letter == ' ' ? null : VoiceBook.LetterKey(letter);

    public static string Word(string text) => VoiceBook.WordKey(text);

    /// <summary>The name of the palette's colour at that place, or none past the book's list.</summary>
    public static string? Colour(int index) => Named(book?.colours, index);

    /// <summary>The name of the memory picture with that number, or none past the book's list.</summary>
    public static string? Picture(int id) => Named(book?.pictures, id);

    private static string? Named(IReadOnlyList<string>? names, int index) =>
        names is not null && index >= 0 && index < names.Count ? VoiceBook.WordKey(names[index]) : null;

    /// <summary>What the word game can say of these words: each word and each of its letters.</summary>
    public static IEnumerable<string> ForWords(IEnumerable<string> words)
    {
        var keys = new List<string>();
        foreach (string word in words)
        {
            keys.Add(Word(word));
            foreach (char c in word.ToUpperInvariant())
            {
                if (Letter(c) is { } letter) keys.Add(letter);
            }
        }
        return keys.Distinct(StringComparer.Ordinal);
    }

    public static IEnumerable<string> Colours() => (book?.colours ?? []).Select(VoiceBook.WordKey);

    /// <summary>Everything the memory game can say: the pictures' names and the praise of a whole deal.</summary>
    public static IEnumerable<string> ForMemory() => (book?.pictures ?? []).Select(VoiceBook.WordKey).Append(Word(PRAISE_DONE));
}
