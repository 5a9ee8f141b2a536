/*
 * Tests the voice book from two sides: the shipped data and the rules that turn a key into a file
 * name. The shipped book is loaded once, shared by the tests that need it and only read. It is
 * compared with the catalogue, the palette and the picture set, so adding to one of those without
 * a voice fails here. PlainFile states the form of a file name once, for shipped and made-up keys
 * alike. Broken books are passed to Parse as text.
 */
using System.Text.RegularExpressions;
using GameMemory;

namespace Quorvela.Tests.voices;

/// <summary>The shipped book names everything the screens say, and a key's file is a plain name no text can steer.</summary>
public sealed partial class VoiceBookTests
{
    private static readonly VoiceBook Book = VoiceBook.Load(VoiceBook.DefaultPath);

    /// <summary>
    /// One known folder, then runs of small letters and digits joined by single hyphens, then the
    /// ending. A dot inside the name, a second slash, a capital or an accent breaks the match, so
    /// words/a-1.ogg passes and words/../a.ogg does not.
    /// </summary>
    [GeneratedRegex("^(letters|words)/[a-z0-9]+(-[a-z0-9]+)*\\.ogg$")]
    private static partial Regex PlainFile();

    [Fact]
    public void TheShippedBookNamesEveryLetterOfTheCatalogueEveryPaletteColourEveryPictureAndThePraises()
    {
        // Letters are put in capitals first because the book's keys are capitals, and spaces are
        // dropped because they have no name to say.
        var letters = GameData.collections.SelectMany(c => c.musics).SelectMany(m => m.words).SelectMany(w => w.words)
            .SelectMany(word => word.ToUpperInvariant()).Where(c => c != ' ').Distinct();
        Assert.All(letters, c => Assert.True(Book.letters.ContainsKey(c), "no name for the letter " + c));
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZÇÁÀÂÃÉÊÍÓÔÕÚ-") Assert.True(Book.letters.ContainsKey(c), "no name for " + c);
        Assert.Equal("CÊ-CEDILHA", Book.letters['Ç']);
        Assert.Equal("HÍFEN", Book.letters['-']);

        // Colours and pictures are found by index, so the counts must agree with the screens.
        // Index 2 is the third colour; an index just past the end or below zero gives null instead
        // of throwing.
        Assert.Equal(ColouringScene.PALETTE.Length, Book.colours.Count);
        Assert.Equal(MemoryScene.FACE_COUNT, Book.pictures.Count);
        Assert.Contains(Voices.PRAISE_WORD, Book.praises);
        Assert.Contains(Voices.PRAISE_DONE, Book.praises);
        Assert.Equal("word:VERMELHO", Voices.Colour(2));
        Assert.Null(Voices.Colour(ColouringScene.PALETTE.Length));
        Assert.Null(Voices.Picture(-1));
    }

    [Fact]
    public void EveryVoiceOfTheShippedContentHasAFileOfItsOwnWithAPlainName()
    {
        var words = GameData.collections.SelectMany(c => c.musics).SelectMany(m => m.words).SelectMany(w => w.words);
        var lines = Book.Lines(words);
        var files = lines.Select(l => VoiceBook.FileOf(l.key)).ToList();
        Assert.All(files, f => Assert.Matches(PlainFile(), f));
        // Two keys with one file would make one voice play for both, so the names must stay
        // distinct after accents and case are folded away.
        Assert.Equal(files.Count, files.Distinct().Count());
        // A word is said from the catalogue's own text, accents and all; its key is the text shown.
        Assert.Contains(lines, l => l.key == "word:CORAÇÃO" && l.text == "Coração");
        Assert.Contains(lines, l => l.key == "letter:Ç" && l.text == "CÊ-CEDILHA");
    }

    /// <summary>
    /// Only the beginning is given, because what follows it is there to tell keys apart. Accents
    /// fold to plain letters, and a run of other characters becomes one hyphen, so
    /// ../../../etc/passwd turns into etc-passwd. Text with nothing to fold, such as 日本, is held
    /// only to its folder and the plain form.
    /// </summary>
    [Theory]
    [InlineData("word:CORAÇÃO", "words/coracao-")]
    [InlineData("word:../../../etc/passwd", "words/etc-passwd-")]
    [InlineData("word:/tmp/x", "words/tmp-x-")]
    [InlineData("word:A\\B\0C", "words/a-b-c-")]
    [InlineData("letter:-", "letters/")]
    [InlineData("letter:Ç", "letters/c-")]
    [InlineData("word:日本", "words/")]
    public void AKeysFileIsAPlainNameUnderItsKindsFolder(string key, string begins)
    {
        string file = VoiceBook.FileOf(key)!;
        Assert.StartsWith(begins, file);
        Assert.Matches(PlainFile(), file);
        const string root = "/srv/voices/";
        // GetFullPath resolves any parent steps first, so a name that climbed out would lose the
        // prefix. The slash ending the root keeps a sibling such as /srv/voices2 from passing.
        Assert.StartsWith(root, Path.GetFullPath(Path.Combine(root, file)));
    }

    /// <summary>
    /// E and É fold to the same letter, so something beyond the folded text must separate their
    /// files. WordKey trims and capitalises, making the two spellings one key. An unknown kind, a
    /// kind without text and an empty key all give null, which callers must expect.
    /// </summary>
    [Fact]
    public void KeysThatFoldAlikeKeepFilesApartAndOnlyKnownKindsHaveOne()
    {
        Assert.NotEqual(VoiceBook.FileOf("letter:E"), VoiceBook.FileOf("letter:É"));
        Assert.NotEqual(VoiceBook.FileOf("word:PE"), VoiceBook.FileOf("word:PÉ"));
        Assert.Equal(VoiceBook.WordKey(" coração "), VoiceBook.WordKey("CORAÇÃO"));
        Assert.Null(VoiceBook.FileOf("colour:RED"));
        Assert.Null(VoiceBook.FileOf("word:"));
        Assert.Null(VoiceBook.FileOf(""));
    }

    /// <summary>
    /// The second value is a piece of the message that must point at the fault, such as the entry
    /// colours[0]. AZUL and azul count as the same colour, and an unknown property is refused
    /// rather than ignored. Text cut off midway must also surface as InvalidDataException, not as
    /// the JSON reader's own exception.
    /// </summary>
    [Theory]
    [InlineData("[]", "not an object")]
    [InlineData("{ \"letters\": {}, \"colours\": [\"A\"], \"pictures\": [\"B\"] }", "praises")]
    [InlineData("{ \"letters\": { \"AB\": \"X\" }, \"colours\": [\"A\"], \"pictures\": [\"B\"], \"praises\": [\"C\"] }", "one capital letter")]
    [InlineData("{ \"letters\": { \"a\": \"X\" }, \"colours\": [\"A\"], \"pictures\": [\"B\"], \"praises\": [\"C\"] }", "one capital letter")]
    [InlineData("{ \"letters\": { \"A\": \" \" }, \"colours\": [\"A\"], \"pictures\": [\"B\"], \"praises\": [\"C\"] }", "letters.A")]
    [InlineData("{ \"letters\": {}, \"colours\": [\"AZUL\", \"azul\"], \"pictures\": [\"B\"], \"praises\": [\"C\"] }", "twice")]
    [InlineData("{ \"letters\": {}, \"colours\": [1], \"pictures\": [\"B\"], \"praises\": [\"C\"] }", "colours[0]")]
    [InlineData("{ \"letters\": {}, \"colours\": [\"A\"], \"pictures\": [\"B\"], \"praises\": [\"C\"], \"extra\": 1 }", "extra")]
    [InlineData("{ \"letters\": ", "not JSON")]
    public void ABrokenBookIsRefusedWithWhatIsWrong(string json, string said)
    {
        var e = Assert.Throws<InvalidDataException>(() => VoiceBook.Parse(json));
        Assert.Contains(said, e.Message);
    }
}
