using System.Text.Json;

namespace Quorvela.EndToEnd.Video;

/// <summary>
/// A video's colours in the real window against ffmpeg's own RGB of the same frame: the planes LibVLC hands
/// over are turned into colour on the GPU, with the file's matrix and range. Each card is tagged with one of
/// BT.601 and BT.709, limited and full range, and played at the window's size, so the screenshot and ffmpeg's
/// frame meet pixel for pixel (one smaller, enlarged by both alike).
/// </summary>
public sealed class VideoColourWindowTests : IDisposable
{
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";
    private const string Surface = "CanvasVideoScreen/Screen/Surface";
    private const string Back = "CanvasVideo/ButtonBack";
    private const int Width = 1366, Height = 768;

    /// <summary>Mean error per channel, in 1/255 steps, within which the window's colours count as ffmpeg's.</summary>
    private const double Tolerance = 3;

    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-video-colour-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly (string matrix, string tag)[] Matrices = [("bt601", "smpte170m"), ("bt709", "bt709")];
    private static readonly string[] Ranges = ["tv", "pc"];

    /// <summary>
    /// A sweep of mid-saturated hues over a grey ramp from black to white: nothing clips, so every wrong
    /// matrix or range is 4/255 or more off on average, where the right one is exact.
    /// </summary>
    private string Sweep()
    {
        string png = Path.Combine(folder, "sweep.png");
        string Channel(double phase) => $"if(lt(Y,H/2),128+100*sin(2*PI*X/W+{phase}),255*X/W)";
        Ffmpeg.Run("-f", "lavfi", "-i", $"color=c=black:size={Width}x{Height}:duration=1,format=rgb24,"
            + $"geq=r='{Channel(0)}':g='{Channel(2.094)}':b='{Channel(4.189)}'", "-frames:v", "1", png);
        return png;
    }

    /// <summary>A natural picture's kind of detail and colour: a frame of the Mandelbrot set, softened.</summary>
    private string Natural()
    {
        string png = Path.Combine(folder, "natural.png");
        Ffmpeg.Run("-f", "lavfi", "-i", $"mandelbrot=size={Width}x{Height}:start_scale=0.4,gblur=sigma=1.5", "-frames:v", "1", png);
        return png;
    }

    /// <summary>Four seconds of one still picture, encoded in one matrix and range and tagged with them.</summary>
    private string Card(string picture, string name, (string matrix, string tag) m, string range, string codec = "libx264", string size = "1366:768")
    {
        string path = Path.Combine(folder, name);
        Ffmpeg.Run("-loop", "1", "-framerate", codec == "rawvideo" ? "4" : "30", "-t", "4", "-i", picture,
            "-vf", $"scale={size}:out_color_matrix={m.matrix}:out_range={range},format={(codec == "rawvideo" ? "nv12" : "yuv420p")}",
            "-c:v", codec, "-colorspace", m.tag, "-color_primaries", m.tag, "-color_trc", m.tag, "-color_range", range, path);
        return path;
    }

    /// <summary>ffmpeg's RGB of the card's first frame read in one matrix and range, chroma interpolated, at the
    /// window's size.</summary>
    private byte[] Reference(string card, string matrix, string range)
    {
        string raw = Path.Combine(folder, Path.GetFileNameWithoutExtension(card) + $"-as-{matrix}-{range}.rgb");
        Ffmpeg.Run("-i", card, "-frames:v", "1", "-vf",
            $"scale=in_color_matrix={matrix}:in_range={range}:flags=bilinear+full_chroma_int+accurate_rnd,format=rgb24,"
            + $"scale={Width}:{Height}:flags=bilinear", "-f", "rawvideo", raw);
        return File.ReadAllBytes(raw);
    }

    /// <summary>Mean absolute difference per channel over the picture, leaving out the back button's corner.</summary>
    private static double MeanError(PngPixels shot, byte[] reference, (double x, double y, double w, double h) back)
    {
        long sum = 0, count = 0;
        for (int y = 2; y < Height - 2; y++)
        {
            for (int x = 2; x < Width - 2; x++)
            {
                if (x < back.x + back.w + 8 && y < back.y + back.h + 8) continue;
                int s = (y * shot.Width + x) * shot.Channels, r = (y * Width + x) * 3;
                for (int c = 0; c < 3; c++) sum += Math.Abs(shot.Pixels[s + c] - reference[r + c]);
                count += 3;
            }
        }
        return (double)sum / count;
    }

    [Fact]
    public void EveryMatrixAndRangeShowsFfmpegsColours()
    {
        string sweep = Sweep();
        var cards = new List<(string file, string matrix, string range)>();
        foreach (var m in Matrices)
            foreach (string range in Ranges) cards.Add((Card(sweep, $"sweep-{m.matrix}-{range}.mp4", m, range), m.matrix, range));
        // Smaller than the window (16:9, as tall as the window within a third of a pixel): turned into colour
        // at its own size first, then drawn enlarged.
        cards.Add((Card(Natural(), "natural-small-bt709-tv.mp4", Matrices[1], "tv", size: "640:360"), "bt709", "tv"));
        // Y and interleaved Cb, Cr pairs as the decoder gives them, with no H.264 in between. Only MP4 tags
        // are read, so this one is in what an untagged high-definition picture is taken for.
        cards.Add((Card(sweep, "sweep-nv12-bt709-tv.mkv", Matrices[1], "tv", "rawvideo"), "bt709", "tv"));

        List<string> failures = [], report = [];
        // The first five cards of the collection the menu opens on are on screen: an app for each five.
        for (int first = 0; first < cards.Count; first += 5) Play(cards.Skip(first).Take(5).ToList(), failures, report);
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n\nAll of them:\n" + string.Join("\n", report));
    }

    private void Play(List<(string file, string matrix, string range)> cards, List<string> failures, List<string> report)
    {
        using var app = AppProcess.Start(new Dictionary<string, string> { ["QUORVELA_NO_AUDIO"] = "1" });
        WaitFor(app, t => Active(t, Cards + "/Music#0/Normal"), 12, "the main menu");
        string cache = Path.Combine(app.Home, "data", "quorvela", "Data2");
        Directory.CreateDirectory(cache);
        for (int i = 0; i < cards.Count; i++) File.Copy(cards[i].file, Path.Combine(cache, $"V2-4-{i}.mp4"));
        app.Send(new { cmd = "wait", seconds = 1.5 });

        for (int i = 0; i < cards.Count; i++)
        {
            var (file, matrix, range) = cards[i];
            app.Send(new { cmd = "click", path = $"{Cards}/Music#{i}/Normal" });
            app.Send(new { cmd = "wait", seconds = 0.6 });
            app.Send(new { cmd = "click", path = $"{Cards}/Music#{i}/Flipped/ButtonWatch" });
            var tree = WaitFor(app, t => Active(t, Surface) && Active(t, Back) && !Active(t, "CanvasMain"), 20, "the video of " + Path.GetFileName(file));
            app.Send(new { cmd = "wait", seconds = 0.7 });
            string shotFile = Path.Combine(Shots(), "video-colour-" + Path.GetFileNameWithoutExtension(file) + ".png");
            app.Send(new { cmd = "screenshot", file = shotFile });
            var surface = Rect(tree, Surface);
            Assert.True(Math.Abs(surface.x) < 1 && Math.Abs(surface.y) < 1 && Math.Abs(surface.w - Width) < 1 && Math.Abs(surface.h - Height) < 1,
                $"the video is drawn at {surface}, not at the window's size");
            var shot = PngPixels.Read(shotFile);
            var back = Rect(tree, Back);
            // The card read in its own matrix and range must be the only reading near enough.
            foreach (var (otherMatrix, _) in Matrices)
            {
                foreach (string otherRange in Ranges)
                {
                    double error = MeanError(shot, Reference(file, otherMatrix, otherRange), back);
                    bool own = otherMatrix == matrix && otherRange == range;
                    string line = $"{Path.GetFileName(file)} against ffmpeg's {otherMatrix} {otherRange}: mean error {error:F2}/255";
                    report.Add(line);
                    if (own != error <= Tolerance) failures.Add(line);
                }
            }
            WaitFor(app, t => Active(t, "CanvasMain") && !t.ContainsKey("CanvasVideo"), 10, "the menu after " + Path.GetFileName(file));
        }
    }
}
