/*
 * Checks the line ManagerAnalytics.LogEvent writes, read back from the harness's log: the bare
 * name without parameters, the name and a shortened first value with them, and nothing for an
 * empty dictionary. The constructor adds the component, runs one frame and clears the log, so the
 * tests compare whole logs without start-up lines.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ManagerAnalyticsTests : IDisposable
{
    private readonly SceneHarness h = new();
    private readonly ManagerAnalytics analytics;

    public ManagerAnalyticsTests()
    {
        analytics = new GameObject("ManagerAnalytics").AddComponent<ManagerAnalytics>();
        h.Step();
        h.ClearLog();
    }

    public void Dispose() => h.Dispose();

    private string[] Lines() => h.Log.Select(l => l.message).ToArray();

    [Fact]
    public void WithoutParametersTheNameIsWritten()
    {
        analytics.LogEvent("x");

        Assert.Equal(["LogEvent: x"], Lines());
    }

    [Fact]
    public void AnEmptyDictionaryWritesNothing()
    {
        analytics.LogEvent("x", new Dictionary<string, object>());

        Assert.Empty(Lines());
    }

    [Theory]
    // An identifier: the prefix and a 20-character rest gives the rest's first 15.
    [InlineData(Globals.IDENTIFIER_PREFIX + "colecao2musica05abcd", "colecao2musica0")]
    [InlineData(Globals.IDENTIFIER_PREFIX + "curto", "curto")]
    [InlineData("exactly15chars!", "exactly15chars!")]
    [InlineData("sixteen chars!!!", "sixteen chars!!")]
    [InlineData("a" + Globals.IDENTIFIER_PREFIX + "b" + Globals.IDENTIFIER_PREFIX + "c", "abc")]
    [InlineData("", "")]
    public void TheValueLosesThePrefixAndIsCutToFifteenCharacters(string value, string written)
    {
        // The prefix goes before the cut; cutting first would let it use up part of the 15
        // characters. It is removed wherever it occurs, so two of them among a, b and c leave
        // "abc".
        analytics.LogEvent("video", new Dictionary<string, object> { ["id"] = value });

        Assert.Equal(["LogEvent: video -> " + written], Lines());
    }

    [Fact]
    public void OnlyTheFirstEntrysValueIsWritten()
    {
        // The value is a number, not a string, so it also has to be turned into text first.
        analytics.LogEvent("game", new Dictionary<string, object> { ["first"] = 42, ["second"] = "ignored" });

        Assert.Equal(["LogEvent: game -> 42"], Lines());
    }
}
