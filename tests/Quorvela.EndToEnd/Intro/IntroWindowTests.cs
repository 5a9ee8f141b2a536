/*
 * Starts the app, checks the intro and its objects at about 2.5 seconds, then follows the scene
 * frame by frame until "Main" appears. Times come from the app's own tree replies, so the check
 * measures its clock and not the test's.
 */
namespace Quorvela.EndToEnd.Intro;

public sealed class IntroWindowTests
{
    [Fact]
    public void TheIntroShowsForSixSecondsThenTheMainSceneOpens()
    {
        using var app = AppProcess.Start();
        string shots = Path.Combine(AppProcess.RepoRoot(), ".run", "screenshots");
        Directory.CreateDirectory(shots);

        app.Send(new { cmd = "wait", seconds = 2.5 });
        var intro = app.Tree();
        Assert.Equal("Intro", intro.GetProperty("scene").GetString());
        var paths = intro.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToList();
        Assert.Contains("ManagerStorage", paths);
        Assert.Contains("CanvasIntro/Logo/TextTitle", paths);
        string file = Path.Combine(shots, "intro.png");
        app.Send(new { cmd = "screenshot", file });
        Assert.True(new FileInfo(file).Length > 10_000, "the intro screenshot is empty");

        // Each tree reply comes after one frame, so the first "Main" seen is the frame the scene changed in.
        double previous = intro.GetProperty("time").GetDouble();
        double frame = 0;
        while (true)
        {
            var tree = app.Tree();
            double time = tree.GetProperty("time").GetDouble();
            if (tree.GetProperty("scene").GetString() == "Main")
            {
                // The slack past six seconds is twice the longest gap seen between replies, but at
                // least 0.05: with gaps of up to 0.04 the change must show by 6.08. Below 6.0 the
                // intro ended early.
                Assert.InRange(time, 6.0, 6.0 + Math.Max(2 * frame, 0.05));
                var services = tree.GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("path").GetString()).ToList();
                Assert.Contains("ManagerAudio", services);
                Assert.Contains("CanvasMain", services);
                break;
            }
            frame = Math.Max(frame, time - previous);
            previous = time;
            // Ends the loop with a failure if the scene never changes.
            Assert.True(time < 10, "the main scene did not open");
        }
        app.Send(new { cmd = "screenshot", file = Path.Combine(shots, "main.png") });
    }
}
