using System.Text;

namespace Quorvela.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: diagnostics only, never behaviour. Lines go to stderr and to the log file under the
/// XDG state folder; tests listen through <see cref="LineWritten"/>.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static bool fileTried;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>When false nothing goes to stderr (tests keep their output readable).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        string line = level switch
        {
            LogLevel.Warning => "[warn] " + message,
            LogLevel.Error => "[error] " + message,
            _ => "[info] " + message,
        };
        lock (Gate)
        {
            if (WriteToConsole) Console.Error.WriteLine(line);
            OpenFile()?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + line);
        }
        LineWritten?.Invoke(level, message);
    }

    private static StreamWriter? OpenFile()
    {
        if (fileTried) return file;
        fileTried = true;
        try
        {
            string dir = AppFolders.StateDirectory;
            Directory.CreateDirectory(dir);
            file = new StreamWriter(new FileStream(Path.Combine(dir, "quorvela.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[warn] the log file cannot be opened: " + e.Message);
        }
        return file;
    }

    /// <summary>Forgets the open log file, so that a test that moved the XDG folders logs into its own.</summary>
    internal static void ResetFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            fileTried = false;
        }
    }
}
