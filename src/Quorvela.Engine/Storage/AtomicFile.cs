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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
