using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>One download in a fresh process, as a first run of the app makes it: the polled request streaming
/// into a staging file, moved into place. The whole process is measured from outside (benchmarks/download/cold.py).</summary>
public static class DownloadOnce
{
    public const string Command = "download-once";

    public static int Run(string url, string path)
    {
        Debug.WriteToConsole = false;
        string staged = path + ".partial";
        using var request = HttpRequest.Download(url, staged);
        while (!request.isDone) Thread.Sleep(16);
        if (request.error.Length > 0)
        {
            Console.Error.WriteLine("the download failed: " + request.error);
            return 1;
        }
        File.Move(staged, path, overwrite: true);
        return 0;
    }
}
