using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentServer;

/// <summary>
/// Everything ffmpeg needs to make one demo video: the pictures, the tune, one text file per line of
/// text and the filter graph. Texts from the catalogue only ever reach ffmpeg through files named by
/// us and read with drawtext's <c>textfile</c>, with expansion off, so no word can change the graph;
/// the graph itself holds nothing but our own numbers and file names, and ffmpeg runs in the folder
/// that holds those files.
/// </summary>
public sealed class VideoRecipe
{
    public const int WIDTH = 854;
    public const int HEIGHT = 480;
    public const int FPS = 30;

    // Bump when the look or the sound changes, so cached videos are made again.
    private const string GENERATOR_VERSION = "1";
    private const string FONT_FILE = "font.ttf";
    private const string GRAPH_FILE = "graph.txt";
    private const string NAVY = "0x1D2B53";

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly (uint Top, uint Bottom)[] Palettes =
    [
        (0xFFB347, 0xFF6F91),
        (0x6DD5FA, 0x2F80ED),
        (0xA8E063, 0x3FA34D),
        (0xC471F5, 0xFA71CD),
        (0x43E97B, 0x1FB5C9),
    ];

    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly StringBuilder graph = new();
    private readonly List<(string X, string Y)> bubbleMotion = [];
    private readonly List<string> textFilters = [];
    private string audioChain = "";

    private VideoRecipe(Song song, double length)
    {
        Song = song;
        Length = length;
    }

    public Song Song { get; }
    public double Length { get; }

    public IReadOnlyDictionary<string, byte[]> Files => files;

    /// <summary>The song's natural length, or the cap when that is shorter.</summary>
    public static double LengthOf(Song song, double? maxSeconds)
    {
        var length = Math.Round(song.NaturalLength, 3);
        return maxSeconds is double cap && cap < length ? cap : length;
    }

    /// <summary>
    /// Short hash of everything that shapes the video (the recipe is a pure function of these): the
    /// cache names files by it, so a changed catalogue or cap never serves an old video.
    /// </summary>
    public static string FingerprintOf(Song song, double length)
    {
        var text = new StringBuilder();
        text.Append(GENERATOR_VERSION).Append('|').Append(WIDTH).Append('x').Append(HEIGHT).Append('@').Append(FPS)
            .Append('|').Append(Number(length)).Append('|').Append(song.Key).Append('|').Append(song.Title);
        foreach (var window in song.Windows)
        {
            text.Append('|').Append(Number(window.Start)).Append('-').Append(Number(window.End));
            foreach (var word in window.Words)
            {
                text.Append('\u001F').Append(word);
            }
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..12];
    }

    public static VideoRecipe For(Song song, double length)
    {
        var recipe = new VideoRecipe(song, length);
        recipe.Build();
        return recipe;
    }

    /// <summary>Puts the pictures, the tune, the texts, the graph and a copy of the font in <paramref name="folder"/>.</summary>
    public void WriteInputs(string folder, string fontPath)
    {
        foreach (var (name, content) in files)
        {
            File.WriteAllBytes(Path.Combine(folder, name), content);
        }

        File.Copy(fontPath, Path.Combine(folder, FONT_FILE), overwrite: true);
        File.WriteAllText(Path.Combine(folder, GRAPH_FILE), graph.ToString(), Utf8);
    }

    /// <summary>ffmpeg's arguments, to run in the folder given to <see cref="WriteInputs"/>. A video someone is
    /// waiting for is encoded with the fastest preset (a bigger file, made sooner).</summary>
    public IReadOnlyList<string> Arguments(string outputPath, bool fast = false) =>
    [
        "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
        "-i", "background.png",
        "-i", "bubble-big.png",
        "-i", "bubble-small.png",
        "-stream_loop", "-1", "-i", "tune.wav",
        // The graph's filters are small: spreading each frame over threads cost more than it gave
        // (a 353 s song: 18 s of filtering on all cores, 6.5 s on one).
        "-filter_complex_threads", "1",
        "-filter_complex_script", GRAPH_FILE,
        "-map", "[v]", "-map", "[a]",
        "-t", Number(Length),
        "-r", FPS.ToString(CultureInfo.InvariantCulture),
        "-c:v", "libx264", "-preset", fast ? "ultrafast" : "veryfast", "-crf", "28", "-pix_fmt", "yuv420p", "-g", "60",
        "-c:a", "aac", "-b:a", "64k",
        "-movflags", "+faststart",
        "-f", "mp4",
        // "file:" keeps ffmpeg from reading a protocol name into the path.
        "file:" + outputPath,
    ];

    private void Build()
    {
        var (top, bottom) = Palettes[Mod(Song.Collection, Palettes.Length)];
        var random = new Random(Song.Collection * 1000 + Song.Number);
        files["background.png"] = Background(top, bottom, random);
        files["bubble-big.png"] = Bubble(72);
        files["bubble-small.png"] = Bubble(38);
        files["tune.wav"] = Tune.ToWav(Tune.Synthesize(Song.Collection, Song.Number));

        foreach (var _ in BubbleLabels)
        {
            var x0 = random.Next(40, WIDTH - 180);
            var y0 = random.Next(60, HEIGHT - 160);
            var x = $"{x0}+{random.Next(60, 200)}*sin(t*{Number(0.12 + random.NextDouble() * 0.3)}+{Number(random.NextDouble() * 6.28)})";
            var y = $"{y0}+{random.Next(30, 90)}*cos(t*{Number(0.1 + random.NextDouble() * 0.3)}+{Number(random.NextDouble() * 6.28)})";
            bubbleMotion.Add((x, y));
        }

        var title = Song.Title.Trim().ToUpperInvariant();
        var titleSize = Math.Clamp((int)(760 / (0.58 * Math.Max(1, title.Length))), 20, 46);
        var titleBaseline = 52 + (int)(titleSize * 0.36);
        textFilters.Add(DrawText("title.txt", title, titleSize, "white", $"x=(w-text_w)/2:y={titleBaseline}-max_glyph_a:borderw=3:bordercolor={NAVY}"));

        // The song's numbers and the running clock, so a frame can be matched with the word game.
        textFilters.Add(DrawText("clock.txt", $"{Song.Key}   %{{pts:hms}}", 18, "white@0.9",
            $"x=w-text_w-16:y=h-34:borderw=2:bordercolor={NAVY}", expand: true));

        for (var i = 0; i < Song.Windows.Count; i++)
        {
            var window = Song.Windows[i];
            if (window.Start >= Length)
            {
                continue;
            }

            var (size, lines) = Layout(window.Words);
            var lineHeight = (int)(size * 1.6);
            var firstBaseline = 270 - lines.Count * lineHeight / 2 + (int)(size * 0.9);
            var enable = $"enable='gte(t,{Number(window.Start)})*lt(t,{Number(window.End)})'";
            for (var l = 0; l < lines.Count; l++)
            {
                textFilters.Add(DrawText($"window{i}-{l}.txt", lines[l], size, NAVY,
                    $"x=(w-text_w)/2:y={firstBaseline + l * lineHeight}-max_glyph_a:box=1:boxcolor=white@0.78:boxborderw=10:{enable}"));
            }
        }

        audioChain = "afade=t=in:d=1" + (Length > 4 ? ",afade=t=out:st=" + Number(Length - 2) + ":d=2" : "");
        graph.Append(VideoChain(0, restart: false)).Append(";\n[3:a]").Append(audioChain).Append("[a]\n");
    }

    private static readonly string[] BubbleLabels = ["big0", "small0", "big1", "small1", "small2"];

    /// <summary>The picture's part of the graph, from the three still inputs to [v], with its clock starting
    /// <paramref name="firstFrame"/> frames in; <paramref name="restart"/> makes the output's own timestamps
    /// start at zero (a piece of the video).</summary>
    private string VideoChain(int firstFrame, bool restart)
    {
        var chain = new StringBuilder();
        var start = firstFrame == 0 ? "" : $"+{firstFrame}/{FPS}/TB";
        chain.Append("[0:v]format=yuv420p,loop=loop=-1:size=1,setpts=N/").Append(FPS).Append("/TB").Append(start).Append("[bg];\n");
        chain.Append("[1:v]format=yuva420p,loop=loop=-1:size=1,setpts=N/").Append(FPS).Append("/TB").Append(start).Append(",split=2[big0][big1];\n");
        chain.Append("[2:v]format=yuva420p,loop=loop=-1:size=1,setpts=N/").Append(FPS).Append("/TB").Append(start).Append(",split=3[small0][small1][small2];\n");

        var layer = "bg";
        for (var i = 0; i < BubbleLabels.Length; i++)
        {
            var next = "l" + i;
            chain.Append('[').Append(layer).Append("][").Append(BubbleLabels[i]).Append("]overlay=x='").Append(bubbleMotion[i].X).Append("':y='").Append(bubbleMotion[i].Y)
                .Append("':eval=frame:format=yuv420[").Append(next).Append("];\n");
            layer = next;
        }

        chain.Append('[').Append(layer).Append(']');
        chain.AppendJoin(",\n", textFilters);
        if (restart)
        {
            chain.Append(",\nsetpts=PTS-STARTPTS");
        }

        return chain.Append("[v]").ToString();
    }

    /// <summary>The number of frames in the whole video.</summary>
    public int FrameCount => (int)Math.Ceiling(Length * FPS - 1e-6);

    /// <summary>
    /// The video made as <paramref name="pieces"/> runs of ffmpeg at once, each drawing and encoding a
    /// stretch of frames, then one that joins them with the sound (copying, not encoding again): a video
    /// someone waits for is ready in a fraction of the time one run takes. Each entry is a run's arguments
    /// in order; the runs of the first list go together, the second follows. Their graphs are written by
    /// <see cref="WriteInputs"/> only for a recipe asked for in pieces.
    /// </summary>
    public (IReadOnlyList<IReadOnlyList<string>> Together, IReadOnlyList<string> Join) InPieces(int pieces, string outputPath)
    {
        pieces = Math.Clamp(pieces, 1, Math.Max(1, FrameCount));
        var together = new List<IReadOnlyList<string>>();
        var list = new StringBuilder();
        for (var k = 0; k < pieces; k++)
        {
            var first = (int)((long)FrameCount * k / pieces);
            var count = (int)((long)FrameCount * (k + 1) / pieces) - first;
            var graphFile = $"piece{k}.txt";
            var pieceFile = $"piece{k}.mp4";
            files[graphFile] = Utf8.GetBytes(VideoChain(first, restart: true));
            list.Append("file '").Append(pieceFile).Append("'\n");
            together.Add(
            [
                "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                "-i", "background.png", "-i", "bubble-big.png", "-i", "bubble-small.png",
                "-filter_complex_threads", "1", "-filter_complex_script", graphFile,
                "-map", "[v]", "-frames:v", count.ToString(CultureInfo.InvariantCulture),
                "-r", FPS.ToString(CultureInfo.InvariantCulture),
                "-c:v", "libx264", "-preset", "ultrafast", "-crf", "28", "-pix_fmt", "yuv420p", "-g", "60",
                "-f", "mp4", "file:" + pieceFile,
            ]);
        }

        files["sound.txt"] = Utf8.GetBytes("[0:a]" + audioChain + "[a]\n");
        together.Add(
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-stream_loop", "-1", "-i", "tune.wav",
            "-filter_complex_script", "sound.txt", "-map", "[a]", "-t", Number(Length),
            "-c:a", "aac", "-b:a", "64k", "-f", "mp4", "file:sound.m4a",
        ]);
        files["pieces.txt"] = Utf8.GetBytes(list.ToString());
        return (together,
        [
            "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
            "-f", "concat", "-safe", "0", "-i", "pieces.txt", "-i", "sound.m4a",
            "-map", "0:v", "-map", "1:a", "-c", "copy", "-t", Number(Length),
            "-movflags", "+faststart", "-f", "mp4",
            "file:" + outputPath,
        ]);
    }

    private string DrawText(string file, string text, int size, string colour, string placement, bool expand = false)
    {
        files[file] = Utf8.GetBytes(text);
        return $"drawtext=fontfile={FONT_FILE}:textfile={file}:expansion={(expand ? "normal" : "none")}:fontsize={size}:fontcolor={colour}:{placement}";
    }

    /// <summary>
    /// Upper-cases the window's words as the word game shows them, and wraps them into centred lines:
    /// the largest size whose lines fit the middle of the picture.
    /// </summary>
    private static (int Size, List<string> Lines) Layout(IReadOnlyList<string> words)
    {
        var entries = words.Select(w => w.Trim().ToUpperInvariant()).Where(w => w.Length > 0).ToList();
        const int usableWidth = WIDTH - 120;
        const int usableHeight = 300;
        foreach (var size in new[] { 44, 38, 32, 28, 24, 20 })
        {
            var lines = Wrap(entries, (int)(usableWidth / (0.56 * size)));
            if (lines.Count * size * 1.6 <= usableHeight)
            {
                return (size, lines);
            }
        }

        return (18, Wrap(entries, (int)(usableWidth / (0.56 * 18))));
    }

    private static List<string> Wrap(List<string> entries, int maxChars)
    {
        const string separator = "  ·  ";
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var entry in entries)
        {
            if (line.Length > 0 && line.Length + separator.Length + entry.Length > maxChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(separator);
            }

            line.Append(entry);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        return lines;
    }

    private static byte[] Background(uint top, uint bottom, Random random)
    {
        var picture = new Raster(WIDTH, HEIGHT);
        var a = Rgba.FromHex(top);
        var b = Rgba.FromHex(bottom);
        picture.Fill((x, y) => Rgba.Lerp(a, b, 0.7 * y + 0.3 * x));
        for (var i = 0; i < 7; i++)
        {
            var r = random.Next(40, 130);
            picture.Circle(new Rgba(1, 1, 1, 0.10f + 0.08f * (float)random.NextDouble()), random.Next(0, WIDTH), random.Next(0, HEIGHT), r);
        }

        // A soft band behind the title keeps it readable on every palette.
        picture.RoundedRectangle(Rgba.FromHex(0x1D2B53, 0.18f), 30, 14, WIDTH - 30, 90, 30);
        return picture.ToPng();
    }

    private static byte[] Bubble(int radius)
    {
        var size = radius * 2 + 4;
        var picture = new Raster(size, size);
        var centre = size / 2.0;
        picture.Circle(new Rgba(1, 1, 1, 0.28f), centre, centre, radius);
        picture.Circle(new Rgba(1, 1, 1, 0.55f), centre - radius * 0.38, centre - radius * 0.38, radius * 0.22);
        return picture.ToPng();
    }

    private static string Number(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static int Mod(int value, int m) => ((value % m) + m) % m;
}
