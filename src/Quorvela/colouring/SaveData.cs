using Quorvela.Engine;
using Quorvela.Engine.Serialization;

/// <summary>
/// File access in the app's persistent data folder, where the drawing save file and the thumbnails live.
/// Every name is relative to that folder and must stay inside it: a rooted name or one that climbs out
/// with ".." is refused with a log line. Files are written through a temporary file renamed over the old
/// one, so a crash in the middle of a save leaves the previous file whole.
/// </summary>
public static class SaveData
{
    /// <summary>
    /// The largest drawing save file that is read: half again the heaviest drawing anyone makes (sixteen
    /// pictures of 200 long lines each, about 40 MB). Reading takes about three times the file's size in
    /// memory, so this also bounds what opening the colouring screen can take. A larger file is
    /// not read but kept aside under another name, so that the next close does not write over it.
    /// </summary>
    internal const long MaxLoadBytes = 64L << 20;

    /// <summary>The persistent data folder joined with <paramref name="fileName"/>.</summary>
    public static string GetPersistentPath(string fileName) =>
        Resolve(fileName, nameof(GetPersistentPath)) ?? throw Refused(fileName);

    /// <summary>True if a file or a folder of that name exists.</summary>
    public static bool Exists(string fileName) =>
        Resolve(fileName, nameof(Exists)) is { } path && (File.Exists(path) || Directory.Exists(path));

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> unchanged when given, otherwise with the MS-NRBF
    /// stream of <paramref name="obj"/>. The old file stays in place until the new one is complete.
    /// Errors (no space, no access) reach the caller.
    /// </summary>
    public static void Save(string fileName, object? obj, byte[]? bytes = null)
    {
        string path = Resolve(fileName, nameof(Save)) ?? throw Refused(fileName);
        if (bytes is not null)
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return;
        }

        switch (obj)
        {
            case PaintingData data:
            {
                // The stream is complete in memory before the file is touched.
                using NrbfWriter writer = PaintingDataFormat.WriterFor(data);
                PaintingDataFormat.Write(writer, data);
                AtomicFile.WriteAllBytes(path, writer.WrittenSpan);
                break;
            }
            case null:
                throw new ArgumentNullException(nameof(obj), "Nothing to save into " + fileName + ".");
            default:
                throw new NotSupportedException("The save file holds drawing trees only, not a " + obj.GetType().Name + ".");
        }
    }

    /// <summary>
    /// Reads the object back. Nothing when there is no such file (a folder of that name included); nothing,
    /// and one log line, when the file cannot be read or does not hold a <typeparamref name="T"/>.
    /// </summary>
    public static T? Load<T>(string fileName) where T : class
    {
        string? path = Resolve(fileName, nameof(Load));
        if (path is null || !File.Exists(path)) return null;

        try
        {
            if (!typeof(T).IsAssignableFrom(typeof(PaintingData)))
            {
                Debug.LogError(fileName + " cannot be read as a " + typeof(T).Name + ": it holds a drawing tree.");
                return null;
            }

            PaintingData? data = ReadBounded(fileName, path, out int dropped);
            if (data is null) return null;
            if (dropped > 0)
            {
                Debug.LogWarning(fileName + ": " + dropped + " empty records (a line without colour, a null point, sticker or region colour) were left out.");
            }
            return (T)(object)data;
        }
        catch (Exception e)
        {
            Debug.LogError(fileName + " cannot be read (" + e.GetType().Name + "): " + Clip(e.Message));
            return null;
        }
    }

    /// <summary>The tree, streamed from the file; nothing (one log line, the file kept aside) for a file over the bound.</summary>
    private static PaintingData? ReadBounded(string fileName, string path, out int dropped)
    {
        dropped = 0;
        using (var stream = OpenRead(path))
        {
            long length = stream.Length;
            if (length <= MaxLoadBytes) return PaintingDataFormat.Read(stream, length, out dropped);
        }
        TooLarge(fileName, path);
        return null;
    }

    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    /// <summary>Keeps a file over the bound aside; the name it is kept under, none when it could not be moved.</summary>
    private static string? TooLarge(string fileName, string path)
    {
        long size = new FileInfo(path).Length;
        string? kept = KeepAside(fileName, "too-large");
        Debug.LogError(fileName + " is " + size + " bytes long, more than the " + (MaxLoadBytes >> 20)
            + " MB a drawing save file may take; it is not read" + (kept is null ? "." : ", and is kept as " + kept + "."));
        return kept;
    }

    /// <summary>What reading the drawings gave: the tree (null when nothing could be read), whether the file was
    /// damaged (then it is no longer under its name), which pages it cost, and the name it is kept under (null
    /// when it could not be moved, and must then not be written over).</summary>
    public sealed record DrawingsRead(PaintingData? data, bool damaged, IReadOnlyList<int> lostPages, bool everyPageLost, string? keptAs);

    /// <summary>
    /// Reads the drawings, keeping what a damaged file still holds: the pages that read whole are in the tree,
    /// the others empty. A damaged file, one over the bound or one that cannot be opened is renamed aside
    /// (fileName.&lt;time&gt;.damaged or .too-large) before anything can write over it, with one log line.
    /// No file (a folder of that name included) reads as nothing, without a log line.
    /// </summary>
    public static DrawingsRead LoadDrawings(string fileName)
    {
        string? path = Resolve(fileName, nameof(LoadDrawings));
        if (path is null || !File.Exists(path)) return new DrawingsRead(null, false, [], false, null);

        PaintingData? data;
        PaintingDataFormat.Damage? damage;
        int dropped;
        try
        {
            using var stream = OpenRead(path);
            long length = stream.Length;
            if (length > MaxLoadBytes)
            {
                stream.Dispose();
                return new DrawingsRead(null, true, [], true, TooLarge(fileName, path));
            }
            data = PaintingDataFormat.ReadSalvaging(stream, length, out dropped, out damage);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = null;
            dropped = 0;
            damage = new PaintingDataFormat.Damage(e.Message, [], everyPage: true);
        }

        if (dropped > 0) Debug.LogWarning(fileName + ": " + dropped + " empty records (a line without colour, a null point, sticker or region colour) were left out.");
        if (damage is null) return new DrawingsRead(data, false, [], false, null);

        string? kept = KeepAside(fileName, "damaged");
        string lost = damage.everyPage || data is null ? "every page" : damage.lostPages.Count == 0 ? "no page" : "pages " + string.Join(", ", damage.lostPages);
        Debug.LogError(fileName + " is damaged (" + Clip(damage.reason) + "): " + lost + " could not be read"
            + (kept is null ? "; it could not be moved aside either, so it is not written over" : "; it is kept as " + kept) + ".");
        return new DrawingsRead(data, true, damage.lostPages, damage.everyPage || data is null, kept);
    }

    /// <summary>Renames a file aside as fileName.&lt;time&gt;.&lt;why&gt; (a number added when that is taken); its new
    /// name, or none (logged) when it cannot be moved.</summary>
    public static string? KeepAside(string fileName, string why)
    {
        if (Resolve(fileName, nameof(KeepAside)) is not { } path) return null;
        string folder = Path.GetDirectoryName(path)!;
        string kept = fileName + "." + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + "." + why;
        string keptPath = Path.Combine(folder, kept);
        for (int n = 2; File.Exists(keptPath) || Directory.Exists(keptPath); n++) keptPath = Path.Combine(folder, kept + "." + n);
        try
        {
            File.Move(path, keptPath);
            return Path.GetFileName(keptPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(fileName + " could not be kept aside as " + Path.GetFileName(keptPath) + ": " + e.Message);
            return null;
        }
    }

    public static void DeleteFile(string fileName)
    {
        if (Resolve(fileName, nameof(DeleteFile)) is { } path) File.Delete(path);
    }

    /// <summary>Deletes the folder with all its content, if it exists.</summary>
    public static void DeleteDirectory(string path)
    {
        if (Resolve(path, nameof(DeleteDirectory)) is not { } full) return;
        if (Directory.Exists(full))
        {
            Directory.Delete(full, recursive: true);
        }
        else if (File.Exists(full))
        {
            Debug.LogWarning("SaveData.DeleteDirectory: " + path + " is a file, not a folder; it is left in place.");
        }
    }

    /// <summary>Creates the folder and any missing parents.</summary>
    public static void CreateDirectory(string folderPath)
    {
        if (Resolve(folderPath, nameof(CreateDirectory)) is { } path) Directory.CreateDirectory(path);
    }

    /// <summary>Moves a folder; both names are relative to the persistent folder.</summary>
    public static void Move(string sourceDirName, string destDirName)
    {
        if (Resolve(sourceDirName, nameof(Move)) is { } source && Resolve(destDirName, nameof(Move)) is { } dest)
        {
            Directory.Move(source, dest);
        }
    }

    /// <summary>The whole content of the file.</summary>
    public static byte[] ReadAllBytes(string file) =>
        File.ReadAllBytes(Resolve(file, nameof(ReadAllBytes)) ?? throw Refused(file));

    /// <summary>The platform's path join of the two, nothing prefixed.</summary>
    public static string Combine(string path1, string path2) => Path.Combine(path1, path2);

    /// <summary>The path of a name inside the persistent folder, or none (logged) for a name that would leave it.</summary>
    private static string? Resolve(string? name, string operation)
    {
        string root = AppFolders.PersistentDataPath;
        if (!string.IsNullOrWhiteSpace(name) && !name.Contains('\0') && !Path.IsPathRooted(name) && !ClimbsUp(name))
        {
            string path = Path.Combine(root, name);
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (Path.GetFullPath(path).StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return path;
            }
        }
        Debug.LogWarning("SaveData." + operation + ": \"" + Clip(name) + "\" is not a name inside the data folder; refused.");
        return null;
    }

    private static bool ClimbsUp(string name) =>
        name.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Contains("..");

    private static ArgumentException Refused(string? name) =>
        new("\"" + Clip(name) + "\" is not a name inside the data folder.", nameof(name));

    // Names and messages can carry text from the file; a log line keeps their beginning.
    private static string Clip(string? text) => text is null ? "(null)" : text.Length <= 200 ? text : text[..200] + "…";
}
