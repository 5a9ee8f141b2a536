using System.Collections.ObjectModel;
using Quorvela.Engine;

/// <summary>
/// The fixed catalogue of the app: collections of songs with their word windows, the mini games and the
/// colouring illustrations. It is read from content/catalogue.json and checked on first access, from any
/// thread, exactly once; afterwards every list and record is read-only and shared by reference.
/// </summary>
public static class GameData
{
    public sealed class Collection
    {
        /// <summary>Unique text key, built on <see cref="Globals.IDENTIFIER_PREFIX"/>.</summary>
        public readonly string id;

        /// <summary>Position in <see cref="collections"/>.</summary>
        public readonly int idNumber;

        /// <summary>Upper-case name shown on the collection tab.</summary>
        public readonly string title;

        /// <summary>The songs, in display order.</summary>
        public readonly IReadOnlyList<Music> musics;

        public Collection(string id, int idNumber, string title, IEnumerable<Music> musics)
        {
            this.id = id;
            this.idNumber = idNumber;
            this.title = title;
            this.musics = Frozen(musics);
        }

        public override string ToString() => $"collection {idNumber} {title}";
    }

    /// <summary>One song video; identified outside the catalogue by (idNumberCollection, idNumber).</summary>
    public sealed class Music
    {
        public readonly string id;

        /// <summary>Position in its collection's <see cref="Collection.musics"/>.</summary>
        public readonly int idNumber;

        public readonly int idNumberCollection;

        /// <summary>Upper-case title shown on the song card.</summary>
        public readonly string title;

        /// <summary>Seconds on the word-game clock after which letters may appear (strictly after).</summary>
        public readonly float timeStart;

        /// <summary>Seconds on the word-game clock after which no more letters appear.</summary>
        public readonly float timeEnd;

        /// <summary>The word windows, contiguous and in time order.</summary>
        public readonly IReadOnlyList<Words> words;

        public Music(string id, int idNumber, int idNumberCollection, string title, float timeStart, float timeEnd,
            IEnumerable<Words> words)
        {
            this.id = id;
            this.idNumber = idNumber;
            this.idNumberCollection = idNumberCollection;
            this.title = title;
            this.timeStart = timeStart;
            this.timeEnd = timeEnd;
            this.words = Frozen(words);
        }

        public override string ToString() => $"song {idNumberCollection}/{idNumber} {title}";
    }

    /// <summary>One word window: the words that may be asked while the word-game clock is inside it.</summary>
    public sealed class Words
    {
        /// <summary>Start, whole seconds on the word-game clock (the window is open strictly after it).</summary>
        public readonly int timeStart;

        /// <summary>End, whole seconds on the word-game clock (the window is open strictly before it).</summary>
        public readonly int timeEnd;

        public readonly IReadOnlyList<string> words;

        public Words(int timeStart, int timeEnd, IEnumerable<string> words)
        {
            this.timeStart = timeStart;
            this.timeEnd = timeEnd;
            this.words = Frozen(words);
        }

        public override string ToString() => $"window {timeStart}-{timeEnd} s";
    }

    public sealed class MiniGame
    {
        public readonly string id;

        /// <summary>Position in <see cref="miniGames"/>; also selects the scene and the cover picture.</summary>
        public readonly int idNumber;

        public readonly string title;

        /// <summary>Text of the card's play button; empty means the button shows its own picture.</summary>
        public readonly string buttonLabel;

        public MiniGame(string id, int idNumber, string title, string buttonLabel)
        {
            this.id = id;
            this.idNumber = idNumber;
            this.title = title;
            this.buttonLabel = buttonLabel;
        }

        public override string ToString() => $"mini game {idNumber} {title}";
    }

    public sealed class Illustration
    {
        /// <summary>"illustration00" to "illustration15".</summary>
        public readonly string id;

        public readonly int idNumber;

        public readonly string title;

        public Illustration(string id, int idNumber, string title)
        {
            this.id = id;
            this.idNumber = idNumber;
            this.title = title;
        }

        public override string ToString() => id;
    }

    private static readonly Lazy<CatalogueLoader.Catalogue> Built =
        new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private static int buildCount;

    /// <summary>How many times the catalogue file has been read in this process; one once built.</summary>
    internal static int BuildCount => Volatile.Read(ref buildCount);

    public static IReadOnlyList<Collection> collections => Built.Value.collections;

    public static IReadOnlyList<MiniGame> miniGames => Built.Value.miniGames;

    public static IReadOnlyList<Illustration> illustrations => Built.Value.illustrations;

    /// <summary>
    /// Builds the catalogue now if nothing has read it yet, so that a broken file stops the app at start-up
    /// rather than in the middle of a screen.
    /// </summary>
    public static void EnsureBuilt() => _ = Built.Value;

    private static CatalogueLoader.Catalogue Build()
    {
        Interlocked.Increment(ref buildCount);
        try
        {
            return CatalogueLoader.LoadFile(CatalogueLoader.DefaultPath);
        }
        catch (CatalogueException e)
        {
            // Shipped data that fails its checks cannot be half used: report it once and stop.
            Debug.LogError(e.Message);
            throw;
        }
    }

    private static ReadOnlyCollection<T> Frozen<T>(IEnumerable<T> items) => Array.AsReadOnly(items.ToArray());
}
