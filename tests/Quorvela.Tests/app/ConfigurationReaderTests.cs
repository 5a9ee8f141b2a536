/*
 * Feeds bodies to ConfigurationReader.Read and checks its two outcomes: null with one logged line
 * when the body cannot be read as a JSON object, or a configuration in which missing and mistyped
 * members keep their defaults, with nothing logged. The constructor listens to the static
 * Debug.LineWritten event and Dispose stops listening. xUnit makes a new instance for each case,
 * so the log starts empty each time.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class ConfigurationReaderTests : IDisposable
{
    private readonly List<(LogLevel level, string message)> log = [];
    private readonly Action<LogLevel, string> listen;

    public ConfigurationReaderTests()
    {
        // The delegate is kept in a field because Dispose must remove this same instance; a
        // second, identical lambda would not match, and the static event would go on holding the
        // handler.
        listen = (level, message) => log.Add((level, message));
        Debug.LineWritten += listen;
    }

    public void Dispose() => Debug.LineWritten -= listen;

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<!DOCTYPE html><html><body><h1>500 Internal Server Error</h1></body></html>")]
    [InlineData("{ \"version\": 3, \"games\": [ ")]
    [InlineData("{ version: 3 }")]
    [InlineData("[ { \"version\": 3 } ]")]
    [InlineData("[]")]
    [InlineData("\"games\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("true")]
    public void ABodyThatIsNotAJsonObjectGivesNothingAndOneWarning(string body)
    {
        Assert.Null(ConfigurationReader.Read(body));

        // Single fails on no line as well as on two, so a silent refusal and a repeated warning
        // are both caught.
        var line = Assert.Single(log);
        Assert.Equal(LogLevel.Warning, line.level);
        Assert.Contains("remote configuration", line.message);
    }

    [Fact]
    public void ADeeplyNestedBodyGivesNothing()
    {
        // The brackets balance, so the body is well-formed JSON and its depth of 5000 is what
        // makes the reader give up. It must return null here, not throw.
        string body = "{\"games\":" + new string('[', 5000) + new string(']', 5000) + "}";

        Assert.Null(ConfigurationReader.Read(body));
        Assert.Single(log);
    }

    [Theory]
    // body, version, number of games
    [InlineData("{}", 0, 0)]
    [InlineData("{\"version\":5}", 5, 0)]
    [InlineData("{\"games\":[]}", 0, 0)]
    [InlineData("{\"games\":[{}]}", 0, 1)]
    [InlineData("{\"version\":\"5\",\"games\":[{}]}", 0, 1)]
    [InlineData("{\"version\":5.5,\"games\":[]}", 0, 0)]
    [InlineData("{\"version\":4294967296}", 0, 0)]
    [InlineData("{\"version\":null,\"games\":null}", 0, 0)]
    [InlineData("{\"version\":2,\"games\":{\"gameName\":\"A\"}}", 2, 0)]
    [InlineData("{\"version\":2,\"games\":\"A\"}", 2, 0)]
    [InlineData("{\"version\":2,\"games\":[{\"gameName\":\"A\"},3,\"B\",null,{\"gameName\":\"C\"}]}", 2, 2)]
    [InlineData("{\"version\":1,\"news\":{\"games\":[{},{}]},\"games\":[{}],\"extra\":[1,2,3]}", 1, 1)]
    [InlineData("{\"Version\":9,\"GAMES\":[{}]}", 0, 0)]
    [InlineData("{\"version\":3,\"games\":[{}],}", 3, 1)]
    public void MissingWrongAndExtraMembersLeaveTheDefaults(string body, int version, int games)
    {
        // For example, 4294967296 is 2 to the power 32, too large for an int, so the version stays
        // 0; of the five entries in the mixed array, the two objects become games. Names match by
        // exact case, and a trailing comma is accepted.
        var c = ConfigurationReader.Read(body);

        Assert.NotNull(c);
        Assert.Equal(version, c.version);
        Assert.Equal(games, c.games.Count);
        Assert.Empty(log);
    }

    [Theory]
    // the game's members, the name read, the store page read, activated
    [InlineData("\"gameName\":\"Lumi\",\"googleStoreUrl\":\"http://s/l\",\"activated\":true", "Lumi", "http://s/l", true)]
    [InlineData("\"gameName\":7,\"googleStoreUrl\":[\"http://s/l\"],\"activated\":\"true\"", "", "", false)]
    [InlineData("\"gameName\":null,\"googleStoreUrl\":{},\"activated\":1", "", "", false)]
    [InlineData("\"activated\":false,\"gameName\":\"Trem\",\"rating\":5,\"gameName2\":\"X\"", "Trem", "", false)]
    [InlineData("\"gameName\":\"Cora\u00e7\u00e3o\",\"googleStoreUrl\":\"\"", "Cora\u00e7\u00e3o", "", false)]
    public void EachGameMemberIsReadOnlyWhenItHasItsOwnType(string members, string name, string store, bool activated)
    {
        var c = ConfigurationReader.Read("{\"games\":[{" + members + "}]}");

        var g = Assert.Single(c!.games);
        Assert.Equal(name, g.gameName);
        Assert.Equal(store, g.googleStoreUrl);
        Assert.Equal(activated, g.activated);
        // No row gives these two members, so they must come out as empty strings, not null.
        Assert.Equal("", g.iconUrl);
        Assert.Equal("", g.appleStoreUrl);
    }

    [Fact]
    public void GamesKeepTheirOrder()
    {
        // The names are out of alphabetical order, so a reader that sorted them would give A, B, C
        // and fail.
        var c = ConfigurationReader.Read("{\"games\":[{\"gameName\":\"C\"},{\"gameName\":\"A\"},{\"gameName\":\"B\"}]}");

        Assert.Equal(["C", "A", "B"], c!.games.Select(g => g.gameName));
    }

    [Fact]
    public void AFileSavedWithAByteOrderMarkIsRead()
    {
        // U+FEFF is not whitespace in JSON, so the reader has to get past it before parsing.
        var c = ConfigurationReader.Read("\uFEFF{\"version\":4,\"games\":[{\"gameName\":\"Lumi\"}]}");

        Assert.NotNull(c);
        Assert.Equal(4, c.version);
        Assert.Equal("Lumi", Assert.Single(c.games).gameName);
    }
}
