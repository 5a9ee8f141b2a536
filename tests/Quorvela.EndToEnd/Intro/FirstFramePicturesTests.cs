namespace Quorvela.EndToEnd.Intro;

/// <summary>The record of the first frame's pictures and font sizes in the state folder: written by a start, read
/// by the next, which reads those pictures back from the kept ones and rasterises those sizes' glyphs while its
/// window is being made, without loading the picture library. Only the app's own art is taken from it.</summary>
public sealed class FirstFramePicturesTests : IDisposable
{
    // Where the starts that follow one another keep their pictures.
    private readonly string kept = Path.Combine(Path.GetTempPath(), "quorvela-kept-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
    }

    private static string State(string home) => Path.Combine(home, "state", "quorvela");

    /// <summary>Starts the app on a home whose state folder holds <paramref name="record"/> (none if null), its
    /// pictures kept in <paramref name="cache"/> (the home's own if null), and gives back the record, the log and
    /// whether the picture library was loaded, once the first frames are drawn.</summary>
    private static (string[] record, string log, bool library) Start(string[]? record, string? cache = null)
    {
        string home = AppProcess.NewHome();
        Directory.CreateDirectory(State(home));
        if (record is not null) File.WriteAllLines(Path.Combine(State(home), "first-frame.pictures"), record);
        using var app = AppProcess.Start(home: home, environment: cache is null ? null : new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache });
        app.Send(new { cmd = "wait", seconds = 0.5 });
        bool library = File.ReadAllText($"/proc/{app.ProcessId}/maps").Contains("libSkiaSharp", StringComparison.Ordinal);
        return (File.ReadAllLines(Path.Combine(State(home), "first-frame.pictures")), File.ReadAllText(Path.Combine(State(home), "quorvela.log")), library);
    }

    [Fact]
    public void TheNextStartRasterisesTheFirstFramesPicturesAheadAndTakesOnlyTheAppsOwnArt()
    {
        var (recorded, first, _) = Start(null, kept);
        Assert.Contains(recorded, line => line.EndsWith("/content/art/Intro/Background.svg", StringComparison.Ordinal));
        // The intro's title is drawn at a size of its own, besides the measuring one every start rasterises ahead.
        Assert.Contains("font 112", recorded);
        int pictures = recorded.Count(line => !line.StartsWith("font ", StringComparison.Ordinal));
        Assert.DoesNotContain("pictures rasterised ahead", first);
        Assert.Contains("the first frame took 1 of the 1 font sizes rasterised ahead", first);

        // The pictures the first start rasterised were kept: the next one draws the same frames from them alone.
        var (again, second, library) = Start(recorded, kept);
        Assert.Contains($"the first frame took {pictures} of the {pictures} pictures rasterised ahead", second);
        Assert.Contains("the first frame took 2 of the 2 font sizes rasterised ahead", second);
        Assert.Equal(recorded, again);
        Assert.False(library, "the picture library was loaded though every picture shown was kept");

        // With the record but none of its pictures kept, the picture library rasterises them ahead.
        var (withoutKept, third, _) = Start(recorded);
        Assert.Contains($"the first frame took {pictures} of the {pictures} pictures rasterised ahead", third);
        Assert.Equal(recorded, withoutKept);

        // A record naming a file outside the app's art, an absurd size or nothing readable is passed over, and
        // the first frame writes the real one in its place.
        string outside = Path.Combine(Path.GetTempPath(), "quorvela-outside-" + Guid.NewGuid().ToString("N")[..8] + ".svg");
        File.WriteAllText(outside, "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"/>");
        try
        {
            var (rewritten, fourth, _) = Start([$"8 8 {outside}", "99999 8 " + recorded[0].Split(' ', 3)[2], "not a line", "font 99999", "font x"]);
            Assert.DoesNotContain("pictures rasterised ahead", fourth);
            Assert.Contains("the first frame took 1 of the 1 font sizes rasterised ahead", fourth);
            Assert.Equal(recorded, rewritten);
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
