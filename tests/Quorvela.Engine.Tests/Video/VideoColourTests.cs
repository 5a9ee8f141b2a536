using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Video;

/// <summary>The colour tags read from MP4 files as ffmpeg writes them: in the sequence header alone (its
/// default), in a <c>colr</c> box that disagrees with the header, or nowhere.</summary>
public sealed class VideoColourTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvela-colour-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Make(string name, params string[] options) =>
        Ffmpeg.Make(Path.Combine(folder, name), "color=c=red:size=64x64:duration=0.1", options);

    public static TheoryData<string, string[], int, bool?> Files => new()
    {
        { "untagged.mp4", [], 2, null },
        { "header-709-full.mp4", ["-colorspace", "bt709", "-color_range", "pc"], 1, true },
        { "header-601-limited.mp4", ["-colorspace", "smpte170m", "-color_range", "tv"], 6, false },
        { "header-range-only.mp4", ["-color_range", "pc"], 2, true },
        // High profile: the header carries chroma format and bit depth fields before the ones read here.
        { "header-high-2020.mp4", ["-profile:v", "high", "-colorspace", "bt2020nc", "-color_range", "tv"], 9, false },
        { "box-wins.mp4", ["-colorspace", "bt709", "-color_range", "pc", "-movflags", "+write_colr",
            "-bsf:v", "h264_metadata=video_full_range_flag=0:matrix_coefficients=6"], 1, true },
        // The movie box last, as ffmpeg writes it without faststart, and first.
        { "header-709-faststart.mp4", ["-colorspace", "bt709", "-movflags", "+faststart"], 1, false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TagsAreReadFromTheBoxOrTheSequenceHeader(string name, string[] options, int matrix, bool? fullRange)
    {
        Assert.Equal((matrix, fullRange), VideoColour.ReadTags(Make(name, options)));
    }

    [Fact]
    public void WhatCannotBeReadIsUntaggedAndTheGuessGoesBySize()
    {
        string whole = Make("whole.mp4", "-colorspace", "bt709");
        string cut = Ffmpeg.Cut(whole, Path.Combine(folder, "cut.mp4"));
        string noise = Path.Combine(folder, "noise.mp4");
        var bytes = new byte[5000];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(noise, bytes);
        // A box that claims more than the file holds, and no file at all.
        string claims = Path.Combine(folder, "claims.mp4");
        File.WriteAllBytes(claims, [0x7f, 0xff, 0xff, 0xff, (byte)'m', (byte)'o', (byte)'o', (byte)'v', 0, 0]);
        foreach (string file in new[] { cut, noise, claims, Path.Combine(folder, "missing.mp4") })
            Assert.Equal((2, (bool?)null), VideoColour.ReadTags(file));

        Assert.Equal(new VideoColour(ColourMatrix.Bt601, false), VideoColour.From((2, null), 480));
        Assert.Equal(new VideoColour(ColourMatrix.Bt709, false), VideoColour.From((2, null), 720));
        Assert.Equal(new VideoColour(ColourMatrix.Bt601, true), VideoColour.From((6, null), 1080, fullRangeSamples: true));
        Assert.Equal(new VideoColour(ColourMatrix.Bt709, true), VideoColour.From((2, true), 720));
    }
}
