namespace Quorvela.Engine;

/// <summary>
/// Writes a whole file so that a crash never leaves a partial file under its final name: the bytes go to a
/// temporary file in the same folder (same file system), are flushed to disk, then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test hook: runs after the temporary file is opened and before it is written, so a test can
    /// make the write fail half-way.</summary>
    internal static Action<string>? BeforeWrite { get; set; }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                BeforeWrite?.Invoke(full);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Removes the temporary files that writes into <paramref name="folder"/> left when their process ended
    /// before renaming them (a crash, a kill); files of a process still running are kept, since it may be
    /// writing them now. Returns how many were removed, said in one log line.
    /// </summary>
    public static int RemoveStale(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        long bytes = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (WriterOf(Path.GetFileName(file)) is not int pid || IsRunning(pid)) continue;
                long size = new FileInfo(file).Length;
                if (!TryDelete(file)) continue;
                removed++;
                bytes += size;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the leftovers of unfinished writes in " + folder + " cannot be listed: " + e.Message);
        }
        if (removed > 0) Debug.Log("removed " + removed + " unfinished write(s) left in " + folder + " (" + bytes + " bytes)");
        return removed;
    }

    /// <summary>The process id in a temporary name ".{name}.{pid}.{8 hex}.tmp", or null for any other name.</summary>
    private static int? WriterOf(string fileName)
    {
        string[] parts = fileName[..^".tmp".Length].Split('.');
        return parts.Length >= 4 && parts[^1].Length == 8 && parts[^1].All(char.IsAsciiHexDigit)
               && int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
            ? pid
            : null;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        if (OperatingSystem.IsLinux()) return Directory.Exists("/proc/" + pid);
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
