using System.ComponentModel;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace ContentServer;

/// <summary>
/// The spoken letters, words, colours, pictures and praises: each made with espeak-ng's Brazilian voice at a
/// child's pace, loudness-normalised with ffmpeg and stored as a small Ogg Vorbis file in the cache, named
/// after everything that shapes it, so it is made once and a changed text or recipe makes a new one. A voice
/// is made when it is first asked for (each takes a fraction of a second) or, for an export, all at once;
/// at most <see cref="ServerOptions.Jobs"/> at a time. The text reaches espeak-ng only through a file, never
/// as an argument, so no word can act as an option.
/// </summary>
public sealed class VoiceLibrary
{
    // Bump when the recipe changes, so cached voices are made again.
    private const string GENERATOR_VERSION = "1";

    /// <summary>espeak-ng's Brazilian voice with a brighter variant, slower than its default of 175 words a
    /// minute and a little higher: a young child follows it.</summary>
    public const string VOICE = "pt-br+f3";
    public const int WORDS_PER_MINUTE = 130;
    public const int PITCH = 60;

    /// <summary>Integrated loudness and true peak the voices are brought to: a little under the demo songs
    /// (about −25 LUFS), which are lowered while a voice speaks.</summary>
    public const string LOUDNESS = "I=-26:TP=-3:LRA=11";

    public const int SAMPLE_RATE = 22050;

    private const string TEMP_SUFFIX = ".tmp";
    private const string WORK_PREFIX = ".work-";

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim slots;
    private readonly ServerOptions options;
    private readonly string folder;
    private readonly Action<string> log;
    private readonly bool canSpeak;

    public VoiceLibrary(VoiceBook? book, IEnumerable<Song> songs, ServerOptions options, string folder, Action<string> log)
    {
        this.options = options;
        this.folder = folder;
        this.log = log;
        slots = new SemaphoreSlim(options.Jobs);
        var words = songs.SelectMany(s => s.Windows).SelectMany(w => w.Words);
        foreach (var (key, text) in book?.Lines(words) ?? [])
        {
            if (VoiceBook.FileOf(key) is not { } file) continue;
            var entry = new Entry(key, text, Path.Combine(folder, FingerprintOf(text) + ".ogg"));
            if (!entries.TryAdd(file, entry))
                log($"warning: the voices \"{entries[file].Key}\" and \"{key}\" would share the file {file}; the second is not made");
        }
        canSpeak = File.Exists(options.EspeakPath);
        if (!canSpeak && entries.Count > 0)
            log($"warning: {options.EspeakPath} not found; no voices can be made (tools/scripts/ensure-packages.sh espeak-ng, or give --espeak)");
    }

    /// <summary>The voice files of a content tree under <see cref="VoiceBook.FOLDER"/>, each with its key.</summary>
    public IEnumerable<(string File, string Key)> Files => entries.Select(e => (e.Key, e.Value.Key));

    public int Count => entries.Count;

    /// <summary>Clears what a crash left half-written.</summary>
    public void Start()
    {
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TEMP_SUFFIX)) TryDelete(file);
        foreach (string work in Directory.EnumerateDirectories(folder, WORK_PREFIX + "*"))
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException e)
            {
                log($"warning: could not clear {work}: {e.Message}");
            }
        }
        int cached = entries.Values.Count(e => File.Exists(e.FinalPath));
        log($"voices: {cached} of {entries.Count} cached in {folder}; the others are made when first asked for");
    }

    /// <summary>The finished voice of a file under <see cref="VoiceBook.FOLDER"/> ("letters/a-….ogg"), made now
    /// if it is not cached; none for a file no voice has, or when it cannot be made (said on the console).</summary>
    public Task<string?> GetAsync(string file, CancellationToken cancel)
    {
        if (!entries.TryGetValue(file, out var entry)) return Task.FromResult<string?>(null);
        lock (entry)
        {
            if (entry.Made is { IsCompleted: true } done && (done.Result is null || !File.Exists(done.Result)))
                entry.Made = null; // failed before, or emptied under us: try again
            entry.Made ??= MakeAsync(entry);
            return entry.Made.WaitAsync(cancel);
        }
    }

    /// <summary>Makes every voice not yet cached, as many at a time as the jobs allow; the number made.</summary>
    public async Task<int> MakeAllAsync()
    {
        var results = await Task.WhenAll(entries.Keys.Select(f => GetAsync(f, CancellationToken.None)));
        return results.Count(r => r is not null);
    }

    /// <summary>Short hash of everything that shapes a voice: the cache names files by it.</summary>
    public static string FingerprintOf(string text)
    {
        string recipe = string.Join('|', GENERATOR_VERSION, VOICE, WORDS_PER_MINUTE, PITCH, LOUDNESS, SAMPLE_RATE, text);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(recipe)))[..16];
    }

    private async Task<string?> MakeAsync(Entry entry)
    {
        if (File.Exists(entry.FinalPath)) return entry.FinalPath;
        if (!canSpeak) return null;
        await slots.WaitAsync();
        string id = Guid.NewGuid().ToString("N")[..8];
        string work = Path.Combine(folder, WORK_PREFIX + id);
        string temp = entry.FinalPath + "." + id + TEMP_SUFFIX;
        try
        {
            Directory.CreateDirectory(work);
            await File.WriteAllTextAsync(Path.Combine(work, "text.txt"), entry.Text, new UTF8Encoding(false));
            await RunAsync(options.EspeakPath, work, "-v", VOICE, "-s", $"{WORDS_PER_MINUTE}", "-p", $"{PITCH}", "-w", "spoken.wav", "-f", "text.txt");
            await RunAsync(options.FfmpegPath, work, "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", "spoken.wav",
                "-af", $"loudnorm={LOUDNESS},aresample={SAMPLE_RATE}",
                "-ac", "1", "-c:a", "libvorbis", "-q:a", "3", "-f", "ogg", temp);
            if (!File.Exists(temp) || new FileInfo(temp).Length == 0) throw new IOException("ffmpeg wrote no voice");
            File.Move(temp, entry.FinalPath, overwrite: true);
            return entry.FinalPath;
        }
        catch (IOException e)
        {
            log($"error: the voice \"{entry.Key}\" could not be made: {e.Message}");
            return null;
        }
        finally
        {
            slots.Release();
            TryDelete(temp);
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task RunAsync(string program, string workingDirectory, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Win32Exception e)
        {
            throw new IOException($"{program} could not be started: {e.Message}", e);
        }
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        await output;
        string stderr = await errors;
        if (process.ExitCode != 0)
            throw new IOException($"{Path.GetFileName(program)} exited with {process.ExitCode}: {string.Join(" / ", stderr.Trim().Split('\n').TakeLast(3))}");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class Entry(string key, string text, string finalPath)
    {
        public string Key { get; } = key;
        public string Text { get; } = text;
        public string FinalPath { get; } = finalPath;
        public Task<string?>? Made { get; set; }
    }
}
