/*
 * Compares what Debug writes to the log file with what it hands to LineWritten listeners, for a
 * warning, a caught exception and a failed Verify. NewLines runs the writing action and returns
 * the lines it added to the file, while a listener collects the messages of the same calls.
 */
namespace Quorvela.Engine.Tests.Platform;

/// <summary>The log is the process's one file and its listeners hear every test's lines: these tests run alone.</summary>
[CollectionDefinition(nameof(DebugLogTests), DisableParallelization = true)]
public sealed class TheLogAlone;

[Collection(nameof(DebugLogTests))]
public sealed class DebugLogTests
{
    private static string LogFile => Path.Combine(AppFolders.StateDirectory, "quorvela.log");

    /// <summary>
    /// Counts the lines already in the file, zero if there is none, and cuts them off afterwards:
    /// with 3 lines before and 5 after, the last 2 are returned.
    /// </summary>
    private static string[] NewLines(Action write)
    {
        Debug.ResetFile();
        int before = File.Exists(LogFile) ? File.ReadAllLines(LogFile).Length : 0;
        write();
        Debug.ResetFile();
        return File.ReadAllLines(LogFile)[before..];
    }

    /// <summary>
    /// Throws from a method of its own, so the logged stack has a frame with a known name to look
    /// for.
    /// </summary>
    private static void Fail() => throw new InvalidDataException("the box is empty");

    [Fact]
    public void EachLineNamesItsWriterAndAnExceptionKeepsItsStackBelowItsLine()
    {
        var heard = new List<string>();
        Action<LogLevel, string> listen = (_, m) => heard.Add(m);
        Debug.LineWritten += listen;
        string[] lines;
        try
        {
            lines = NewLines(() =>
            {
                Debug.LogWarning("a plain warning");
                try { Fail(); }
                catch (InvalidDataException e) { Debug.LogException(e, "the box could not be opened"); }
                Debug.Verify(true, "never written");
                Debug.Verify(false, "a broken promise");
            });
        }
        finally
        {
            // The event outlives the test, so the listener is taken off even when a call above
            // throws.
            Debug.LineWritten -= listen;
        }

        const string Where = "DebugLogTests.EachLineNamesItsWriterAndAnExceptionKeepsItsStackBelowItsLine";
        Assert.EndsWith("[warn] " + Where + ": a plain warning", lines[0]);
        Assert.EndsWith("[error] " + Where + ": the box could not be opened: InvalidDataException: the box is empty", lines[1]);
        Assert.Contains("DebugLogTests.Fail()", lines[2]);
        // Taken from the end, because the number of stack lines between the exception and this one
        // is not fixed.
        Assert.EndsWith("[error] " + Where + ": a broken promise", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("never written"));
        // Listeners hear the message alone, without the place or the stack.
        Assert.Equal(["a plain warning", "the box could not be opened: InvalidDataException: the box is empty", "a broken promise"], heard);
    }
}
