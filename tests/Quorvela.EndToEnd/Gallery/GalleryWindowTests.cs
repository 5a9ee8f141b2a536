using System.Text.Json;

namespace Quorvela.EndToEnd.Gallery;

public sealed class GalleryWindowTests
{
    /// <summary>The share of the picture that differs from its top-left pixel: near 0 when nothing was drawn
    /// over the backdrop.</summary>
    private static double Drawn(PngPixels png)
    {
        int differing = 0, pixels = png.Width * png.Height;
        for (int i = 0; i < pixels; i++)
        {
            int at = i * png.Channels;
            int d = 0;
            for (int c = 0; c < 3; c++) d += Math.Abs(png.Pixels[at + c] - png.Pixels[c]);
            if (d > 24) differing++;
        }
        return (double)differing / pixels;
    }

    private static bool ActiveIn(JsonElement tree, string path) =>
        tree.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == path && o.GetProperty("active").GetBoolean());

    /// <summary>Every screen opens; one with a sample must also stay and show it (a bare widget may wait,
    /// unseen, for the record its creator gives it).</summary>
    [Fact]
    public void EveryScreenOpensAloneWithItsFirstSample()
    {
        using var app = AppProcess.Start();
        string shots = Path.Combine(AppProcess.RepoRoot(), ".run", "screenshots", "gallery");
        Directory.CreateDirectory(shots);
        var gallery = app.Send(new { cmd = "gallery" });

        foreach (var kind in new[] { "template", "scene" })
        {
            foreach (var screen in gallery.GetProperty(kind + "s").EnumerateArray())
            {
                string name = screen.GetProperty("name").GetString()!;
                string? sample = screen.GetProperty("samples").EnumerateArray().Select(s => s.GetString()).FirstOrDefault();
                var command = new Dictionary<string, object> { ["cmd"] = "show", [kind] = name };
                if (sample is not null) command["sample"] = sample;
                var shown = app.Send(command);

                string root = shown.GetProperty("shown").GetString()!;
                // A bare burst or effect may have ended itself by now; a dressed screen stays.
                if (kind == "scene") Assert.Equal(name, app.Tree().GetProperty("scene").GetString());
                else if (sample is not null) Assert.True(ActiveIn(app.Tree(), root), name + " is not on screen at " + root);
                string file = Path.Combine(shots, name + (sample is null ? "" : "-" + sample.Replace('%', 'p')) + ".png");
                app.Send(new { cmd = "screenshot", file });
                if (sample is not null) Assert.True(Drawn(PngPixels.Read(file)) > 0.005, name + " (" + sample + ") drew nothing over its backdrop");
            }
        }

        var error = Assert.Throws<InvalidOperationException>(() => app.Send(new { cmd = "show", template = "CanvasPreparingMusic", sample = "nine" }));
        Assert.Contains("\"40%\"", error.Message);
    }
}
