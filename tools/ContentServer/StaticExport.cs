/*
 * Builds a static copy of the site in one pass and returns a process exit code. WriteAsync writes
 * the pages, configuration and icons first, then has the voices made and copied, then waits for
 * each video in turn. The content comes from DemoSite and the two libraries, which the caller has
 * started beforehand. Target maps each relative path into the folder, and generated media goes
 * through CopyInto.
 */
namespace ContentServer;

/// <summary>
/// Writes everything the app reads from a content server as plain files, laid out under the same paths, so
/// that any static web host (nginx, an object store behind a CDN) serves it unchanged: a directory's page
/// is its index.html.
/// </summary>
public static class StaticExport
{
    public static async Task<int> WriteAsync(string folder, string publicUrl, IEnumerable<SongKey> songs, VideoLibrary library,
        VoiceLibrary voices, Action<string> log)
    {
        // The caller passes a lazy query; the list runs it once, since the count and the keys are
        // both needed below.
        var keys = songs.ToList();
        log($"export: making or finding {keys.Count} videos for {folder}");
        try
        {
            // The number of ready videos is given as the full count before any is made, because a
            // static page cannot be updated as they finish.
            Write(folder, "index.html", DemoSite.HomePage(publicUrl, keys.Count, keys.Count));
            Write(folder, "quorvela/moregames/Configurations.txt", DemoSite.Configuration(publicUrl, iconsBesideIt: true));
            // Icons are numbered from 1 without gaps: the first number that has none ends the
            // loop.
            for (int i = 1; DemoSite.Icon(i) is { } png; i++) WriteBytes(folder, $"quorvela/moregames/icons/{i}.png", png);
            Write(folder, "contact/index.html", DemoSite.ContactPage());
            // StorePage gets the same path the live server's store route would pass on, without
            // the index.html.
            Write(folder, "store/quorvela/index.html", DemoSite.StorePage("quorvela"));
            foreach (var game in DemoSite.Games)
            {
                foreach (string shop in new[] { "google", "apple" })
                    Write(folder, $"store/{shop}/{game.Slug}/index.html", DemoSite.StorePage($"{shop}/{game.Slug}"));
            }

            log($"export: making or finding {voices.Count} voices");
            // The result is only logged. The loop below asks for each file again and skips those
            // that come back null.
            int spoken = await voices.MakeAllAsync();
            foreach (var (file, _) in voices.Files)
            {
                if (await voices.GetAsync(file, CancellationToken.None) is { } made) CopyInto(made, Target(folder, "quorvela/" + VoiceBook.FOLDER + file));
            }
            log($"export: {spoken} of {voices.Count} voices → {Path.Combine(folder, "quorvela", VoiceBook.FOLDER)}");

            int done = 0;
            foreach (var key in keys)
            {
                string? made = await library.GetAsync(key, CancellationToken.None);
                // A song without a video is skipped and not counted, so with one such song among
                // five the last line reads [4/5] and the export still succeeds.
                if (made is null) continue;
                string target = Target(folder, $"quorvela/videos/V2/{key.Collection}/{key.Number}.mp4");
                CopyInto(made, target);
                log($"export: [{++done}/{keys.Count}] video {key} → {target}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Files written before the failure stay in the folder. Exceptions of other kinds pass
            // through to the caller.
            Console.Error.WriteLine($"ContentServer: the export into {folder} failed: {e.Message}");
            return 1;
        }
        log($"export: done; serve {folder} at {publicUrl}/ and point the app at it (see the README)");
        return 0;
    }

    /// <summary>A copy beside the target, renamed into place: a host serving the folder meanwhile never sends half a file.</summary>
    private static void CopyInto(string made, string target)
    {
        // It sits in the target's own folder so that the move is a rename on the same volume. A
        // leftover from an interrupted run is overwritten.
        string temporary = target + ".part";
        File.Copy(made, temporary, overwrite: true);
        File.Move(temporary, target, overwrite: true);
    }

    /// <summary>
    /// Creates missing parent folders as a side effect, so a caller can write to the returned path
    /// at once.
    /// </summary>
    private static string Target(string folder, string relative)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>
    /// WriteAllText replaces an existing file and writes UTF-8 without a byte order mark.
    /// </summary>
    private static void Write(string folder, string relative, string text) => File.WriteAllText(Target(folder, relative), text);

    private static void WriteBytes(string folder, string relative, byte[] bytes) => File.WriteAllBytes(Target(folder, relative), bytes);
}
