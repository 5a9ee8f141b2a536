/*
 * Tracks each video from missing to ready and makes the missing ones with ffmpeg. Start marks the
 * cached files and queues the rest; WorkAsync loops take entries from the queue, while GetAsync
 * may take an entry out of it and run it in a request slot. Both ways end in RunAsync, which calls
 * MakeAsync and then settles the entry's Done task, the one thing callers of GetAsync wait on.
 * Entry states, the queue, the slot count and the set of background process ids are shared, and
 * change under the gate. Start must run before GetAsync, or cached files count as missing.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace ContentServer;

/// <summary>
/// The demo videos of the catalogue's songs: which exist in the cache, which are being made, and a
/// bounded set of workers running ffmpeg. A video is written to a temporary file and renamed into
/// place only when ffmpeg succeeded, so a half-made file is never served. A video someone asks for
/// that is not being made yet starts at once in a slot of its own, with the fastest encoder preset,
/// while the background work runs at a lower CPU priority and is paused until it is made; past <see cref="REQUEST_SLOTS"/> such
/// videos at once, a request moves its video to the front of the queue instead.
/// </summary>
public sealed class VideoLibrary : IAsyncDisposable
{
    private const string TEMP_SUFFIX = ".tmp";
    private const string WORK_FOLDER = ".work";
    private const string NICE = "/usr/bin/nice";

    /// <summary>Videos made at once for requests, beside the background workers.</summary>
    public const int REQUEST_SLOTS = 2;

    // A video asked for is drawn in up to this many stretches at once, none shorter than this.
    private static readonly int PIECES = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>
    /// Divides a video's length to get its number of stretches, rounded up, so a 20 s video stays
    /// whole and a 65 s one becomes 4 stretches of about 16 s, if PIECES allows that many.
    /// </summary>
    private const double SECONDS_PER_PIECE = 20;

    /// <summary>
    /// Filled in the constructor and not changed after it, so looking up a key needs no lock; the
    /// mutable fields of an Entry do.
    /// </summary>
    private readonly Dictionary<SongKey, Entry> entries = [];
    private readonly LinkedList<Entry> queue = new();
    private readonly Lock gate = new();
    /// <summary>
    /// Gets one permit per enqueued entry. Taking an entry out for a request leaves a permit too
    /// many, never too few, so no queued entry is left without a wake-up.
    /// </summary>
    private readonly SemaphoreSlim queued = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> workers = [];
    private readonly string folder;
    private readonly string? fontPath;
    private readonly ServerOptions options;
    private readonly Action<string> log;
    private readonly Stopwatch clock = new();
    /// <summary>
    /// Set once in Start to the number of videos queued there; it stays 0 in lazy mode. batchDone
    /// also counts videos made for requests, so it can grow past this.
    /// </summary>
    private int batchTotal;
    private int batchDone;
    /// <summary>
    /// Going from 0 to 1 pauses the background processes, and coming back to 0 resumes them; the
    /// steps between send no signal.
    /// </summary>
    private int requestSlotsBusy;

    // The background ffmpeg processes, paused while a video someone waits for is made.
    private readonly HashSet<int> background = [];

    public VideoLibrary(IEnumerable<Song> songs, ServerOptions options, string folder, string? fontPath, Action<string> log)
    {
        this.options = options;
        this.folder = folder;
        this.fontPath = fontPath;
        this.log = log;
        foreach (var song in songs)
        {
            if (options.OnlyVideos is { } only && !only.Contains(song.Key))
            {
                continue;
            }

            // The capped length goes into the fingerprint and so into the file name: another cap
            // leads to another file instead of a hit on the old one.
            var length = VideoRecipe.LengthOf(song, options.MaxSeconds);
            var name = $"{song.Key}-{VideoRecipe.FingerprintOf(song, length)}.mp4";
            // The indexer lets a later song with the same key replace the earlier one, where Add
            // would throw.
            entries[song.Key] = new Entry(song, length, Path.Combine(folder, name));
        }
    }

    public int Count => entries.Count;

    public int ReadyCount
    {
        get
        {
            lock (gate)
            {
                return entries.Values.Count(e => e.State == State.Ready);
            }
        }
    }

    /// <summary>Finds what is cached, clears what a crash left, and starts the workers (and, unless lazy, every missing video).</summary>
    public void Start()
    {
        Directory.CreateDirectory(folder);
        // Has to come before the workers start, since it deletes by suffix and folder and would
        // take away the files of a running job.
        RemoveLeftovers();

        var missing = new List<Entry>();
        lock (gate)
        {
            foreach (var entry in entries.Values.OrderBy(e => e.Song.Collection).ThenBy(e => e.Song.Number))
            {
                if (File.Exists(entry.FinalPath))
                {
                    entry.State = State.Ready;
                    // Completes the task up front, so GetAsync returns the path for a cached video
                    // without a special case.
                    entry.Done.TrySetResult(entry.FinalPath);
                }
                else if (!options.Lazy)
                {
                    missing.Add(entry);
                    Enqueue(entry, front: false);
                }
            }

            batchTotal = missing.Count;
        }

        // Means something only when not lazy: in lazy mode nothing is added to missing, which is
        // why that branch logs ReadyCount instead.
        var cached = entries.Count - missing.Count;
        if (options.Lazy)
        {
            log($"videos: {ReadyCount} of {entries.Count} cached in {folder}; the others are made when first asked for");
        }
        else if (missing.Count == 0)
        {
            log($"videos: all {entries.Count} cached in {folder}");
        }
        else
        {
            log($"videos: {cached} of {entries.Count} cached; making {missing.Count} with {options.Jobs} at a time into {folder}");
        }

        // Only a warning, because cached videos can still be served without a font; MakeAsync
        // throws for each video that has to be made.
        if (fontPath is null || !File.Exists(fontPath))
        {
            log($"warning: font {fontPath ?? "(none)"} not found; videos cannot be made (give --font)");
        }

        clock.Start();
        for (var i = 0; i < options.Jobs; i++)
        {
            workers.Add(Task.Run(WorkAsync));
        }
    }

    /// <summary>
    /// The path of the song's finished video, waiting while it is made; none when the song has no
    /// video. Throws when making it failed.
    /// </summary>
    public async Task<string?> GetAsync(SongKey key, CancellationToken cancel)
    {
        if (!entries.TryGetValue(key, out var entry))
        {
            return null;
        }

        // Taken under the gate after the switch, so it belongs to the attempt this call started or
        // joined. RunAsync swaps Done after a failure, and reading it later could give the task of
        // an attempt nobody has started.
        Task<string> done;
        lock (gate)
        {
            if (entry.State == State.Ready && !File.Exists(entry.FinalPath))
            {
                // Someone emptied the cache under us: make it again.
                entry.State = State.Missing;
                // A completed source can't be completed again; keeping the old one would hand out
                // the path of the deleted file at once.
                entry.Done = NewCompletion();
            }

            // Running and Ready match no case: the caller just awaits Done. The guard on the first
            // case covers both Missing and Queued, so with all request slots busy a missing video
            // is queued at the front and a queued one is moved there.
            switch (entry.State)
            {
                case State.Missing or State.Queued when requestSlotsBusy < REQUEST_SLOTS:
                    if (entry.State == State.Queued)
                    {
                        // Its worker's wake-up stays counted: a worker that finds the queue empty waits again.
                        queue.Remove(entry.Node!);
                        entry.Node = null;
                    }

                    entry.State = State.Running;
                    if (requestSlotsBusy++ == 0)
                    {
                        SignalBackground(SIGSTOP);
                    }

                    // Started on the pool so that drawing the inputs and launching ffmpeg don't
                    // happen while this caller holds the gate.
                    _ = Task.Run(() => RunRequestedAsync(entry));
                    break;
                case State.Missing:
                    Enqueue(entry, front: true);
                    break;
                case State.Queued when queue.First?.Value != entry:
                    // Moves the same node, so entry.Node stays valid, and releases no permit
                    // because the one from Enqueue still counts.
                    queue.Remove(entry.Node!);
                    queue.AddFirst(entry.Node!);
                    break;
            }

            done = entry.Done.Task;
        }

        // The caller's token ends only its own wait; the video goes on being made for other
        // callers and for the cache.
        return await done.WaitAsync(cancel);
    }

    /// <summary>Whether the song's video is made and cached (false for a song without a video).</summary>
    public bool IsReady(SongKey key)
    {
        lock (gate)
        {
            // Checks the disk too, as the file may have been deleted since the state was set. It
            // leaves the state alone; GetAsync is what resets it.
            return entries.TryGetValue(key, out var entry) && entry.State == State.Ready && File.Exists(entry.FinalPath);
        }
    }

    /// <summary>
    /// Gives the slot back in a finally block, so a failed video also resumes the background
    /// processes; otherwise they would stay stopped.
    /// </summary>
    private async Task RunRequestedAsync(Entry entry)
    {
        try
        {
            await RunAsync(entry, requested: true);
        }
        finally
        {
            lock (gate)
            {
                if (--requestSlotsBusy == 0)
                {
                    SignalBackground(SIGCONT);
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Wakes idle workers out of their wait and makes running ffmpeg processes be killed. The
        // workers are awaited before the semaphore and the token source they use are disposed.
        await stopping.CancelAsync();
        try
        {
            await Task.WhenAll(workers);
        }
        catch (OperationCanceledException)
        {
        }

        stopping.Dispose();
        queued.Dispose();
    }

    // Caller holds the gate.
    private void Enqueue(Entry entry, bool front)
    {
        entry.State = State.Queued;
        entry.Node = front ? queue.AddFirst(entry) : queue.AddLast(entry);
        // Released after the entry is in the list, so a permit never precedes its entry.
        queued.Release();
    }

    private async Task WorkAsync()
    {
        while (true)
        {
            try
            {
                await queued.WaitAsync(stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            Entry entry;
            lock (gate)
            {
                if (queue.First is null)
                {
                    // A request took this one into its own slot.
                    continue;
                }

                entry = queue.First.Value;
                queue.RemoveFirst();
                entry.Node = null;
                entry.State = State.Running;
            }

            // A failed video still returns true, so one bad song doesn't end the worker; only
            // stopping does.
            if (!await RunAsync(entry, requested: false))
            {
                return;
            }
        }
    }

    /// <summary>Makes one video and settles its waiters; false when the library is stopping.</summary>
    private async Task<bool> RunAsync(Entry entry, bool requested)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            // Uses the library's token and not a request's, since several callers may be waiting
            // for the same video.
            await MakeAsync(entry, requested, stopping.Token);
            TaskCompletionSource<string> done;
            lock (gate)
            {
                entry.State = State.Ready;
                done = entry.Done;
            }

            done.TrySetResult(entry.FinalPath);
            Report(entry, watch.Elapsed, requested);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception e)
        {
            // State and Done are replaced together before the old task fails, so a caller arriving
            // in between starts a fresh attempt, while those already waiting get the exception.
            // The entry isn't queued again by itself.
            TaskCompletionSource<string> failed;
            lock (gate)
            {
                // The next request tries again.
                entry.State = State.Missing;
                failed = entry.Done;
                entry.Done = NewCompletion();
            }

            log($"error: video {entry.Song.Key} could not be made: {e.Message}");
            failed.TrySetException(e);
        }

        return true;
    }

    private async Task MakeAsync(Entry entry, bool requested, CancellationToken cancel)
    {
        if (fontPath is null || !File.Exists(fontPath))
        {
            throw new FileNotFoundException($"font {fontPath ?? "(none)"} not found");
        }

        // Keeps the work folder and temporary file of one attempt apart from those of any other
        // attempt at the same song.
        var id = Guid.NewGuid().ToString("N")[..8];
        var work = Path.Combine(folder, WORK_FOLDER, $"{entry.Song.Key}-{id}");
        // Sits beside the final file, so the move is a rename within one folder, and ends in the
        // suffix RemoveLeftovers looks for.
        var temp = entry.FinalPath + "." + id + TEMP_SUFFIX;
        Directory.CreateDirectory(work);
        try
        {
            var recipe = VideoRecipe.For(entry.Song, entry.Length);
            // Only requested videos are split; background ones use a single run. With PIECES at 8,
            // 65 s gives ceiling(3.25) = 4, while with PIECES at 2 it gives 2.
            var pieces = requested ? Math.Min(PIECES, (int)Math.Ceiling(entry.Length / SECONDS_PER_PIECE)) : 1;
            if (pieces > 1)
            {
                // Must come before WriteInputs: InPieces adds the piece graphs, the sound graph
                // and the join list to the files that WriteInputs puts on disk. The first list
                // holds one run per piece plus one for the sound.
                var (together, join) = recipe.InPieces(pieces, temp);
                recipe.WriteInputs(work, fontPath);
                // Linked so that either the library stopping or one failed run cancels all the
                // runs, without cancelling the library's own token.
                using var failed = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                var running = together.Select(arguments => RunFfmpegAsync(arguments, requested, work, failed.Token)).ToList();
                while (running.Count > 0)
                {
                    var finished = await Task.WhenAny(running);
                    running.Remove(finished);
                    if (finished.IsCompletedSuccessfully)
                    {
                        continue;
                    }

                    // One piece failed: the others would be wasted work.
                    await failed.CancelAsync();
                    // Waits for the cancelled runs to end, since they work in the folder deleted
                    // below. The empty continuation swallows their cancellation errors, so
                    // awaiting the finished task next throws the first failure, not a follow-up.
                    await Task.WhenAll(running).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                    await finished;
                }

                await RunFfmpegAsync(join, requested, work, cancel);
            }
            else
            {
                recipe.WriteInputs(work, fontPath);
                await RunFfmpegAsync(recipe.Arguments(temp, fast: requested), requested, work, cancel);
            }
            // An exit code of 0 alone isn't accepted: a missing or empty output fails here, before
            // it could be moved into the cache.
            if (!File.Exists(temp) || new FileInfo(temp).Length == 0)
            {
                throw new IOException("ffmpeg finished without writing the video");
            }

            File.Move(temp, entry.FinalPath, overwrite: true);
        }
        finally
        {
            // After a successful move the file is gone and deleting it does nothing; after a
            // failure this removes the partial output.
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

    private async Task RunFfmpegAsync(IReadOnlyList<string> arguments, bool requested, string workingDirectory, CancellationToken cancel)
    {
        // The background batch yields the processors to a video someone is waiting for.
        var start = new ProcessStartInfo(requested || !File.Exists(NICE) ? options.FfmpegPath : NICE)
        {
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Raises the niceness by 10. The nice command replaces itself with ffmpeg, so the process
        // id stays the same and the pause signals reach ffmpeg. Where nice doesn't exist, ffmpeg
        // is started directly at normal priority.
        if (start.FileName == NICE)
        {
            start.ArgumentList.Add("-n");
            start.ArgumentList.Add("10");
            start.ArgumentList.Add(options.FfmpegPath);
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = new Process { StartInfo = start };
        try
        {
            process.Start();
        }
        catch (Win32Exception e)
        {
            // Covers the program started directly. Under nice, a missing ffmpeg shows up as a
            // non-zero exit code further down.
            throw new IOException($"ffmpeg ({options.FfmpegPath}) could not be started: {e.Message}", e);
        }

        // Registering and checking for a busy slot happen under one lock. A process started during
        // a pause wasn't in the set when the stop signals went out, so it is stopped here and
        // resumed with the others.
        if (!requested)
        {
            lock (gate)
            {
                background.Add(process.Id);
                if (requestSlotsBusy > 0)
                {
                    Signal(process.Id, SIGSTOP);
                }
            }
        }

        process.StandardInput.Close();
        // Both pipes are read while the process runs; if one filled up, ffmpeg would block on
        // writing and never exit. The reads aren't cancelled, as they end when the process closes
        // its pipes.
        var errors = process.StandardError.ReadToEndAsync(CancellationToken.None);
        var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        try
        {
            await process.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            // The kill also works on a process that is paused at that moment.
            process.Kill(entireProcessTree: true);
            throw;
        }
        finally
        {
            if (!requested)
            {
                lock (gate)
                {
                    // Taken out on success, failure and cancellation alike, so later signals don't
                    // go to an id the system may have given to another process.
                    background.Remove(process.Id);
                }
            }
        }

        await output;
        var stderr = await errors;
        if (process.ExitCode != 0)
        {
            // Keeps the last three lines of ffmpeg's error output, joined with slashes, so the log
            // entry stays on one line.
            var tail = stderr.Trim().Split('\n').TakeLast(3);
            throw new IOException($"ffmpeg exited with {process.ExitCode}: {string.Join(" / ", tail)}");
        }
    }

    private void Report(Entry entry, TimeSpan took, bool requested)
    {
        var size = new FileInfo(entry.FinalPath).Length / (1024.0 * 1024.0);
        int done, total;
        lock (gate)
        {
            done = ++batchDone;
            // Keeps the total from falling below the count: with 10 in the batch, an eleventh
            // video made after a deletion shows as 11/11, not 11/10.
            total = Math.Max(batchTotal, batchDone);
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"video {entry.Song.Key} ready: {entry.Length:0.#} s in {took.TotalSeconds:0.0} s, {size:0.0} MB");
        if (requested)
        {
            line += " (asked for)";
        }

        if (!options.Lazy)
        {
            line = $"[{done}/{total}] " + line;
        }

        log(line);
        // The count rises by one under the gate, so just one call sees it equal the batch total
        // and logs the summary.
        if (!options.Lazy && done == batchTotal)
        {
            log(string.Create(CultureInfo.InvariantCulture, $"videos: all {entries.Count} ready, {batchTotal} made in {clock.Elapsed.TotalSeconds:0.0} s"));
        }
    }

    private void RemoveLeftovers()
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*" + TEMP_SUFFIX))
        {
            TryDelete(file);
        }

        var work = Path.Combine(folder, WORK_FOLDER);
        if (Directory.Exists(work))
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
    }

    /// <summary>
    /// Swallows these errors because it runs in a finally block, where a new exception would hide
    /// the one that made the video fail.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    // Caller holds the gate.
    private void SignalBackground(int signal)
    {
        foreach (var pid in background)
        {
            Signal(pid, signal);
        }
    }

    /// <summary>
    /// These are Linux's numbers; they differ on other systems, which is why Signal does nothing
    /// elsewhere and background work isn't paused there.
    /// </summary>
    private const int SIGCONT = 18, SIGSTOP = 19;

    private static void Signal(int pid, int signal)
    {
        if (OperatingSystem.IsLinux())
        {
            // The result is ignored, since the process may already have exited.
            _ = kill(pid, signal);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Runs the waiters' continuations on the pool instead of inside the worker that settles the
    /// task, which would hold up its next video.
    /// </summary>
    private static TaskCompletionSource<string> NewCompletion() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Goes from Missing through Queued to Running and Ready. A request can skip Queued, and a
    /// failure or a deleted file leads back to Missing.
    /// </summary>
    private enum State { Missing, Queued, Running, Ready }

    private sealed class Entry(Song song, double length, string finalPath)
    {
        public Song Song { get; } = song;
        public double Length { get; } = length;
        public string FinalPath { get; } = finalPath;
        public State State { get; set; } = State.Missing;
        public TaskCompletionSource<string> Done { get; set; } = NewCompletion();
        /// <summary>
        /// Set only while the entry is in the queue, to remove or move it without searching the
        /// list.
        /// </summary>
        public LinkedListNode<Entry>? Node { get; set; }
    }
}
