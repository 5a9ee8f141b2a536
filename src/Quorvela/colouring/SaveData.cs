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
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan))
        {
            long length = stream.Length;
            if (length <= MaxLoadBytes) return PaintingDataFormat.Read(stream, length, out dropped);
        }

        long size = new FileInfo(path).Length;
        string kept = fileName + "." + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture) + ".too-large";
        string keptPath = Path.Combine(Path.GetDirectoryName(path)!, kept);
        for (int n = 2; File.Exists(keptPath) || Directory.Exists(keptPath); n++) keptPath = Path.Combine(Path.GetDirectoryName(path)!, kept + "." + n);
        File.Move(path, keptPath);
        Debug.LogError(fileName + " is " + size + " bytes long, more than the " + (MaxLoadBytes >> 20)
            + " MB a drawing save file may take; it is not read, and is kept as " + Path.GetFileName(keptPath) + ".");
        return null;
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
