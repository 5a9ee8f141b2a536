using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

/// <summary>
/// What the voices say and where each voice lies in a content tree. A voice is known by its key: "letter:"
/// and the letter, said by its name from the book's table, or "word:" and a text in capitals, said as the
/// text is written (a catalogue word, a colour, a picture, a praise). The file of a key is derived from the key
/// alone, the same way by the content tools that make the voices and the app that plays them, and is always a
/// plain name of lower-case letters, digits and hyphens: no text can choose where a voice is read or written.
/// This file is shared with the content server, so it uses nothing but the standard library.
/// </summary>
public sealed class VoiceBook
{
    /// <summary>The voices' folder under a content tree's "quorvela/" base.</summary>
    public const string FOLDER = "voices/pt-BR/";

    public const string LETTER = "letter:";
    public const string WORD = "word:";

    /// <summary>The folders under <see cref="FOLDER"/> that hold the letters' and the words' voices.</summary>
    public const string LETTERS_FOLDER = "letters", WORDS_FOLDER = "words";

    /// <summary>Each letter a word can hold, with the name said for it.</summary>
    public readonly IReadOnlyDictionary<char, string> letters;

    /// <summary>The colouring palette's colour names, in the palette's order.</summary>
    public readonly IReadOnlyList<string> colours;

    /// <summary>The memory pictures' names, in the order of their numbers.</summary>
    public readonly IReadOnlyList<string> pictures;

    public readonly IReadOnlyList<string> praises;

    private VoiceBook(IReadOnlyDictionary<char, string> letters, IReadOnlyList<string> colours, IReadOnlyList<string> pictures,
        IReadOnlyList<string> praises)
    {
        this.letters = letters;
        this.colours = colours;
        this.pictures = pictures;
        this.praises = praises;
    }

    public static string LetterKey(char letter) => LETTER + char.ToUpperInvariant(letter);

    /// <summary>The key of a text said as written: trimmed and in capitals, so "Coração", " coração" and
    /// "CORAÇÃO" share one voice.</summary>
    public static string WordKey(string text) => WORD + text.Trim().ToUpperInvariant();

    /// <summary>The voice's file under <see cref="FOLDER"/>: "letters/" or "words/", a readable part folded to
    /// plain letters and a hash of the whole key, so two keys that fold alike ("É" and "E") never share a file.
    /// Null for a key of neither kind.</summary>
    public static string? FileOf(string key)
    {
        string folder;
        string text;
        if (key.StartsWith(LETTER, StringComparison.Ordinal)) (folder, text) = (LETTERS_FOLDER, key[LETTER.Length..]);
        else if (key.StartsWith(WORD, StringComparison.Ordinal)) (folder, text) = (WORDS_FOLDER, key[WORD.Length..]);
        else return null;
        if (text.Length == 0) return null;
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..10];
        string slug = Slug(text);
        return folder + "/" + (slug.Length == 0 ? hash : slug + "-" + hash) + ".ogg";
    }

    private const int SLUG_LENGTH = 32;

    private static string Slug(string text)
    {
        var slug = new StringBuilder(SLUG_LENGTH);
        foreach (char c in text)
        {
            if (slug.Length >= SLUG_LENGTH) break;
            char plain = Plain(char.ToLowerInvariant(c));
            if (plain is (>= 'a' and <= 'z') or (>= '0' and <= '9')) slug.Append(plain);
            else if (slug.Length > 0 && slug[^1] != '-') slug.Append('-');
        }
        return slug.ToString().TrimEnd('-');
    }

    // The app runs without the system's Unicode tables, so the accents Portuguese writes are folded by hand;
    // any other letter only breaks the readable part, and the hash still tells the keys apart.
    private static char Plain(char c)
    {
        int at = ACCENTED.IndexOf(c);
        return at < 0 ? c : PLAIN[at];
    }

    private const string ACCENTED = "áàâãäéèêëíìîïóòôõöúùûüçñ";
    private const string PLAIN = "aaaaaeeeeiiiiooooouuuucn";

    /// <summary>Every voice a content tree must hold for these catalogue words, each key once, with the text the
    /// synthesiser reads for it: the letters of the table, then the words as the catalogue writes them, the
    /// colours, the pictures and the praises.</summary>
    public IReadOnlyList<(string key, string text)> Lines(IEnumerable<string> catalogueWords)
    {
        var lines = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string key, string text)
        {
            if (seen.Add(key)) lines.Add((key, text));
        }
        foreach (var (letter, name) in letters) Add(LetterKey(letter), name);
        foreach (string word in catalogueWords.Concat(colours).Concat(pictures).Concat(praises))
        {
            if (word.Trim().Length > 0) Add(WordKey(word), word.Trim());
        }
        return lines;
    }

    /// <summary>The book shipped with the app's content.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "voices.json");

    public static VoiceBook Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"voices: cannot read {path}: {e.Message}", e);
        }
    }

    /// <summary>Reads a book; anything missing, empty, repeated or of the wrong kind is refused with a message
    /// that names it.</summary>
    public static VoiceBook Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("voices: not JSON: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("voices: the file is not an object");
            foreach (var member in root.EnumerateObject())
            {
                if (member.Name is not ("letters" or "colours" or "pictures" or "praises"))
                    throw new InvalidDataException($"voices: unknown member \"{member.Name}\"");
            }

            var letters = new Dictionary<char, string>();
            if (!root.TryGetProperty("letters", out var table) || table.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("voices: \"letters\" must be an object of letter names");
            foreach (var entry in table.EnumerateObject())
            {
                string letter = entry.Name.Normalize(NormalizationForm.FormC);
                if (letter.Length != 1 || letter != letter.ToUpperInvariant())
                    throw new InvalidDataException($"voices: \"{entry.Name}\" in \"letters\" is not one capital letter");
                if (!letters.TryAdd(letter[0], Text(entry.Value, "letters." + entry.Name)))
                    throw new InvalidDataException($"voices: the letter \"{entry.Name}\" is named twice");
            }
            return new VoiceBook(letters, Texts(root, "colours"), Texts(root, "pictures"), Texts(root, "praises"));
        }
    }

    private static string[] Texts(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new InvalidDataException($"voices: \"{name}\" must be a list of texts");
        var texts = list.EnumerateArray().Select((item, i) => Text(item, $"{name}[{i}]")).ToArray();
        if (texts.Select(WordKey).Distinct(StringComparer.Ordinal).Count() != texts.Length)
            throw new InvalidDataException($"voices: \"{name}\" says one text twice");
        return texts;
    }

    private static string Text(JsonElement value, string where) =>
        value.ValueKind == JsonValueKind.String && value.GetString()!.Trim().Length > 0
            ? value.GetString()!.Trim()
            : throw new InvalidDataException($"voices: {where} must be a text to say");
}
