using System.Runtime.CompilerServices;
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

    // Each line names where it was written (file and member), so a log read later points at the code.
    public static void Log(string message, [CallerMemberName] string member = "", [CallerFilePath] string file = "") =>
        Write(LogLevel.Info, message, Where(file, member));

    public static void LogWarning(string message, [CallerMemberName] string member = "", [CallerFilePath] string file = "") =>
        Write(LogLevel.Warning, message, Where(file, member));

    public static void LogError(string message, [CallerMemberName] string member = "", [CallerFilePath] string file = "") =>
        Write(LogLevel.Error, message, Where(file, member));

    /// <summary>An error with what was being done and the exception's type and message on one line; the
    /// stack trace goes to the log file only, below it.</summary>
    public static void LogException(Exception e, string what, [CallerMemberName] string member = "", [CallerFilePath] string file = "") =>
        Write(LogLevel.Error, what + ": " + e.GetType().Name + ": " + e.Message, Where(file, member), e.StackTrace);

    /// <summary>Logs <paramref name="message"/> as an error when <paramref name="condition"/> is false, and
    /// returns the condition: a check that reports and lets the caller go on safely.</summary>
    public static bool Verify(bool condition, string message, [CallerMemberName] string member = "", [CallerFilePath] string file = "")
    {
        if (!condition) Write(LogLevel.Error, message, Where(file, member));
        return condition;
    }

    private static string Where(string file, string member) =>
        (file.Length == 0 ? "" : Path.GetFileNameWithoutExtension(file.Replace('\\', '/')) + ".") + member;

    private static void Write(LogLevel level, string message, string where, string? stack = null)
    {
        string line = level switch
        {
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[info] ",
        } + where + ": " + message;
        lock (Gate)
        {
            if (WriteToConsole) Console.Error.WriteLine(line);
            var log = OpenFile();
            log?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + line);
            if (stack is not null) log?.WriteLine(stack);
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
