using System.Diagnostics;

namespace Quorvela.Testing;

/// <summary>Small test videos made by the test itself with the ffmpeg command, in the test's own folder.</summary>
public static class Ffmpeg
{
    /// <summary>Runs ffmpeg, quiet and overwriting; throws with its own error text when it fails.</summary>
    public static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-v", "error", "-y", .. arguments]) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg " + string.Join(' ', arguments) + " failed: " + errors);
    }

    /// <summary>An H.264 video of <paramref name="source"/> (a lavfi source with its size, rate and duration,
    /// and any filters), with further output options before the file.</summary>
    public static string Make(string path, string source, params string[] options)
    {
        Run(["-f", "lavfi", "-i", source, "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", .. options, path]);
        return path;
    }

    /// <summary>Moving colour bars of that size and length.</summary>
    public static string Bars(string path, string size, double seconds, params string[] options) =>
        Make(path, $"testsrc2=size={size}:rate=30:duration={seconds}", options);

    /// <summary>A copy of the video tagged as turned a quarter (as phones store portrait videos).</summary>
    public static string Turned(string stored, string path)
    {
        Run("-i", stored, "-c", "copy", "-metadata:s:v:0", "rotate=90", path);
        return path;
    }

    /// <summary>A copy of a whole MP4 whose boxes stay intact while every coded byte after the mdat header is
    /// noise: it opens, but no picture can ever be decoded from it.</summary>
    public static string Damaged(string whole, string path)
    {
        byte[] bytes = File.ReadAllBytes(whole);
        int mdat = bytes.AsSpan().IndexOf("mdat"u8);
        if (mdat < 0) throw new InvalidDataException(whole + " has no mdat box");
        new Random(3).NextBytes(bytes.AsSpan(mdat + 4));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The first half of a file, as a transfer cut part-way leaves it.</summary>
    public static string Cut(string whole, string path)
    {
        byte[] bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        return path;
    }
}
