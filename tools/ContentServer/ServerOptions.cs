/*
 * Turns the command line into one immutable settings record that the start-up code reads. Parse
 * walks the arguments once, takes the flags itself and hands each other name with its value to
 * Apply, which checks the value and returns a changed copy of the record. The first mistake ends
 * the walk with null and a message, so a caller gets either a full record or an error. A nullable
 * property left at null means the option was not given, and the fallback is chosen where it is
 * read.
 */
using System.Globalization;

namespace ContentServer;

/// <summary>The command line of the demo content server: <c>--name value</c> pairs and a few flags.</summary>
public sealed record ServerOptions
{
    public const int DEFAULT_PORT = 8470;

    /// <summary>
    /// 0 is allowed and lets the system pick a free port, so the real number is known only once the
    /// server listens.
    /// </summary>
    public int Port { get; init; } = DEFAULT_PORT;
    public string? ContentFolder { get; init; }
    public string? CataloguePath { get; init; }
    /// <summary>
    /// Null falls back to the font in the repository, and stays null when no repository is found.
    /// </summary>
    public string? FontPath { get; init; }
    public string FfmpegPath { get; init; } = "/usr/bin/ffmpeg";
    public string EspeakPath { get; init; } = "/usr/bin/espeak-ng";
    public string? VoicesPath { get; init; }
    public long? ThrottleBytesPerSecond { get; init; }
    /// <summary>
    /// Null means no cut, while 0 is a real setting: headers go out and no byte of the body
    /// follows.
    /// </summary>
    public long? CutAfterBytes { get; init; }
    public int? FailStatus { get; init; }
    public bool Lazy { get; init; }
    public double? MaxSeconds { get; init; }
    /// <summary>
    /// Null means no restriction, so every song of the catalogue counts.
    /// </summary>
    public IReadOnlySet<SongKey>? OnlyVideos { get; init; }
    /// <summary>
    /// Integer division gives 0 on a single processor, hence the floor of 1; 7 processors give 3.
    /// </summary>
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public bool ShowHelp { get; init; }
    /// <summary>
    /// Any value here switches the program from serving to writing files and then exiting.
    /// </summary>
    public string? ExportFolder { get; init; }
    /// <summary>
    /// Read only for an export; null there becomes the loopback address with the chosen port.
    /// </summary>
    public string? PublicUrl { get; init; }

    /// <summary>
    /// The defaults are spelled out as plain text, so a changed default such as DEFAULT_PORT or
    /// FfmpegPath has to be changed here too.
    /// </summary>
    public static string HelpText => """
        Demo content server for Quorvela: serves the song videos, the more-games configuration and its
        icons, a home page and demo store and contact pages, on 127.0.0.1 only.

        Usage: dotnet ContentServer.dll [options]

          --port <n>             TCP port on 127.0.0.1 (default 8470; 0 picks a free one, printed at start)
          --content <folder>     where generated videos are cached
                                 (default tools/ContentServer/cache in the repository)
          --catalogue <path>     catalogue of songs and word windows
                                 (default src/Quorvela/content/catalogue.json in the repository)
          --font <path>          font of the video texts
                                 (default src/Quorvela/content/fonts/Fredoka-SemiBold.ttf in the repository)
          --ffmpeg <path>        ffmpeg program (default /usr/bin/ffmpeg)
          --voices <path>        what the voices say besides the catalogue's words
                                 (default src/Quorvela/content/voices.json in the repository)
          --espeak <path>        espeak-ng program, which makes the voices (default /usr/bin/espeak-ng)
          --throttle <bytes/s>   send video bodies no faster than this
          --cut-after <bytes>    drop the connection after this many bytes of a video body
          --fail <404|500>       answer every video request with this status
          --lazy                 make a video only when it is first asked for, not all at start
          --max-seconds <s>      make no video longer than this
          --videos <c-s,c-s>     only these songs have a video, and voices for their words
                                 (collection-song numbers)
          --jobs <n>             videos (and voices) made at the same time (default: half the processors)
          --export <folder>      make every video, write the whole tree the app reads into <folder> as plain
                                 files for any static web host, and stop (serves nothing)
          --public-url <url>     with --export: the address <folder> will be served at, written into the
                                 configuration's links (default http://127.0.0.1:<port>)
          --help                 show this text

        Videos are 854×480 at 30 fps, H.264 and AAC. A video asked for that is not made yet starts at
        once, ahead of the background work, and is sent as soon as it is ready; a client that sends
        "Prefer: respond-async" is answered 202 Accepted (Retry-After) after half a second until then.
        Cached videos are named after their content, so changing the catalogue or --max-seconds makes
        new ones; the old ones stay until the content folder is emptied.

        Voices (quorvela/voices/pt-BR/) say every letter, catalogue word, colour, picture and praise in
        Brazilian Portuguese, as small Ogg Vorbis files; each is made with espeak-ng and ffmpeg when first
        asked for (an export makes them all) and cached the same way as the videos.
        """;

    /// <summary>Reads the command line; on a mistake returns no options and one line saying what is wrong.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Starts from the defaults; each option replaces the record with a copy, so an option
        // given twice keeps its last value.
        var options = new ServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Flags are matched before the value check because they stand alone: "--lazy" as the
            // last argument is complete, "--port" is not.
            switch (name)
            {
                case "--help" or "-h":
                    // The walk goes on after this, so a mistake further along still yields an
                    // error instead of the help text.
                    options = options with { ShowHelp = true };
                    continue;
                case "--lazy":
                    options = options with { Lazy = true };
                    continue;
            }

            if (!name.StartsWith("--", StringComparison.Ordinal))
            {
                error = $"unexpected argument '{name}' (options are written --name value; see --help)";
                return null;
            }

            if (i + 1 >= args.Count)
            {
                error = $"option {name} needs a value (see --help)";
                return null;
            }

            // Stepping the index here keeps the loop from reading the value as the next option
            // name: in "--port 80 --lazy", i moves from 0 to 1 and the loop then goes on at 2.
            var value = args[++i];
            options = Apply(options, name, value, out error);
            if (options is null)
            {
                return null;
            }
        }

        return options;
    }

    /// <summary>
    /// Each valid option has a case whose guard checks the value; when the guard fails, matching
    /// goes on down to the shared case that reports a bad value. Returns null exactly when error is
    /// set.
    /// </summary>
    private static ServerOptions? Apply(ServerOptions o, string name, string value, out string? error)
    {
        error = null;
        switch (name)
        {
            // NumberStyles.None takes digits only, so a sign or a space is refused and just the
            // upper bound needs checking. 65536 fails here and is reported as a bad value.
            case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                return o with { Port = port };
            // The empty string is kept out because GetFullPath throws on it. A relative path is
            // fixed against the current directory now, so its meaning cannot shift later.
            case "--content" when value.Length > 0:
                return o with { ContentFolder = Path.GetFullPath(value) };
            case "--catalogue" when value.Length > 0:
                return o with { CataloguePath = Path.GetFullPath(value) };
            case "--font" when value.Length > 0:
                return o with { FontPath = Path.GetFullPath(value) };
            // Kept as typed, unlike the folders and data files, so a bare program name is not
            // turned into a path under the current directory.
            case "--ffmpeg" when value.Length > 0:
                return o with { FfmpegPath = value };
            case "--espeak" when value.Length > 0:
                return o with { EspeakPath = value };
            case "--voices" when value.Length > 0:
                return o with { VoicesPath = Path.GetFullPath(value) };
            // A rate of 0 would never send anything, so it is refused, whereas --cut-after accepts
            // 0.
            case "--throttle" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var rate) && rate > 0:
                return o with { ThrottleBytesPerSecond = rate };
            case "--cut-after" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var cut):
                return o with { CutAfterBytes = cut };
            case "--fail" when value is "404" or "500":
                return o with { FailStatus = int.Parse(value, CultureInfo.InvariantCulture) };
            // "2.5" passes, but "-1" and "1e3" do not, as signs and exponents are not allowed. The
            // finite check stops "Infinity" and digit strings too large for a double; NaN already
            // fails the comparison with 0.
            case "--max-seconds" when double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                                      && seconds > 0 && double.IsFinite(seconds):
                return o with { MaxSeconds = seconds };
            // A second --videos replaces the first set; the two are not merged.
            case "--videos" when TryParseVideos(value, out var keys):
                return o with { OnlyVideos = keys };
            case "--jobs" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var jobs) && jobs is > 0 and <= 256:
                return o with { Jobs = jobs };
            case "--export" when value.Length > 0:
                return o with { ExportFolder = Path.GetFullPath(value) };
            // The scheme check also turns away rooted Unix paths, which parse as absolute file
            // addresses. Trailing slashes are cut because a slash is added where the address is
            // used.
            case "--public-url" when Uri.TryCreate(value, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps):
                return o with { PublicUrl = value.TrimEnd('/') };
            // Reached only by a known name whose guard failed. A new option must be listed here as
            // well as given its own case, or a bad value for it would be reported as an unknown
            // option.
            case "--port" or "--content" or "--catalogue" or "--font" or "--ffmpeg" or "--espeak" or "--voices" or "--throttle" or "--cut-after"
                or "--fail" or "--max-seconds" or "--videos" or "--jobs" or "--export" or "--public-url":
                error = $"option {name} cannot take the value '{value}' (see --help)";
                return null;
            default:
                error = $"unknown option {name} (see --help)";
                return null;
        }
    }

    /// <summary>
    /// One unreadable entry fails the whole list. The out set may then be partly filled, so it
    /// counts only when the result is true. Spaces around commas are trimmed and duplicates
    /// collapse: "1-2, 1-2,3-4" gives two keys.
    /// </summary>
    private static bool TryParseVideos(string value, out IReadOnlySet<SongKey> keys)
    {
        var set = new HashSet<SongKey>();
        keys = set;
        foreach (var part in value.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!SongKey.TryParse(part, out var key))
            {
                return false;
            }

            set.Add(key);
        }

        return set.Count > 0;
    }
}
