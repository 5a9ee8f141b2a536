/*
 * Launches the built server DLL through the dotnet host and gives tests a handle on it. StartAsync
 * collects both output streams through OnLine, which completes a task when the listening line
 * appears; the address in that line becomes the base of Http. Later calls read the collected
 * output, wait for a text in it, or kill the process tree. RunToEndAsync covers runs that should
 * end by themselves, and Probe inspects a finished video with ffprobe.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quorvela.EndToEnd.ContentServer;

/// <summary>
/// The demo content server run as its own process from its build output, on a free loopback port,
/// with its cache in a folder of the test's own. Disposing kills it with any ffmpeg it started.
/// </summary>
public sealed partial class ContentServerProcess : IDisposable
{
    /// <summary>
    /// Limits both the wait for the listening line and a whole run of RunToEndAsync.
    /// </summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly Process process;
    /// <summary>
    /// Also the lock for its own use: lines are added from the stream callbacks while a test may be
    /// reading.
    /// </summary>
    private readonly StringBuilder output = new();
    /// <summary>
    /// Continuations run asynchronously, so the rest of StartAsync does not run inside the callback
    /// that is still handling a line of output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ContentServerProcess(Process process, string contentFolder)
    {
        this.process = process;
        ContentFolder = contentFolder;
    }

    public static string RepositoryRoot => Repository.Root;

    /// <summary>
    /// Takes the build configuration from the test assembly, so Release tests run the Release
    /// server; without the attribute it falls back to Debug. The server must have been built
    /// already.
    /// </summary>
    public static string ServerDll
    {
        get
        {
            var configuration = typeof(ContentServerProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            return Path.Combine(RepositoryRoot, "tools", "ContentServer", "bin", configuration, "net10.0", "ContentServer.dll");
        }
    }

    public string ContentFolder { get; }

    /// <summary>Where the server keeps finished videos (and, while it makes one, its temporary file).</summary>
    public string VideosFolder => Path.Combine(ContentFolder, "videos");

    /// <summary>
    /// Null until the server has announced its port; StartAsync sets it before handing the object
    /// out.
    /// </summary>
    public HttpClient Http { get; private set; } = null!;

    public Uri BaseAddress => Http.BaseAddress!;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    public static async Task<ContentServerProcess> StartAsync(string contentFolder, string cataloguePath, params string[] options)
    {
        // Port 0 lets the system pick a free port, so servers can run side by side; the real
        // number is learnt from the output.
        var process = new Process { StartInfo = StartInfo(["--port", "0", "--content", contentFolder, "--catalogue", cataloguePath, .. options]) };
        var server = new ContentServerProcess(process, contentFolder);
        // Attached before the reading begins, so that no early line, the listening one above all,
        // is missed.
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        try
        {
            var exited = process.WaitForExitAsync();
            // Waiting for the exit as well makes a server that dies early fail at once, not after
            // the full limit.
            var first = await Task.WhenAny(server.listening.Task, exited, Task.Delay(StartLimit));
            if (first != server.listening.Task)
            {
                throw new InvalidOperationException($"the content server did not start listening:\n{server.Output}");
            }

            server.Http = new HttpClient { BaseAddress = await server.listening.Task, Timeout = TimeSpan.FromMinutes(3) };
            using var home = await server.Http.GetAsync("/");
            home.EnsureSuccessStatusCode();
            return server;
        }
        catch
        {
            // The caller never receives this object on failure, so the process must be ended here
            // or it would keep running.
            server.Dispose();
            throw;
        }
    }

    /// <summary>Runs the server with <paramref name="arguments"/> until it ends on its own.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunToEndAsync(params string[] arguments)
    {
        using var process = new Process { StartInfo = StartInfo(arguments) };
        process.Start();
        // Both streams are read while the process runs; if a pipe filled up unread, the server
        // would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"the content server kept running with {string.Join(' ', arguments)}");
        }

        return (process.ExitCode, await stdout, await stderr);
    }

    /// <summary>Waits until the server has printed a line holding <paramref name="text"/>.</summary>
    public async Task WaitForOutputAsync(string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (DateTime.UtcNow > until || process.HasExited)
            {
                throw new TimeoutException($"the content server never printed \"{text}\":\n{Output}");
            }

            await Task.Delay(50);
        }
    }

    /// <summary>Ends the server at once, as a crash would, with the ffmpeg processes it started.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        // Without a time limit this also waits for the redirected streams to end, so Output is
        // complete and the process can no longer touch its files.
        process.WaitForExit();
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
            // never started
        }

        process.Dispose();
        // Still null when the start failed before an address was known.
        Http?.Dispose();
    }

    /// <summary>ffprobe's view of a video file: the container's duration and each stream's codec and size.</summary>
    public static (double Duration, List<(string Type, string Codec, int Width, int Height)> Streams) Probe(string file)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-print_format", "json", "-show_format", "-show_streams", file })
        {
            start.ArgumentList.Add(a);
        }

        using var probe = Process.Start(start)!;
        var json = probe.StandardOutput.ReadToEnd();
        var errors = probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        Assert.True(probe.ExitCode == 0, $"ffprobe could not read {file}: {errors}");

        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        // ffprobe writes the duration as a JSON string with a decimal point, so it is parsed the
        // same way under any culture.
        var duration = double.Parse(root.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // Streams without a picture size, such as sound, get 0 for width and height.
        var streams = root.GetProperty("streams").EnumerateArray().Select(s => (
            s.GetProperty("codec_type").GetString()!,
            s.GetProperty("codec_name").GetString()!,
            s.TryGetProperty("width", out var w) ? w.GetInt32() : 0,
            s.TryGetProperty("height", out var h) ? h.GetInt32() : 0)).ToList();
        return (duration, streams);
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments)
    {
        // Prefers the dotnet host named by the environment when it is set and not empty, else the
        // one found on the path.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // The DLL must come first: dotnet runs it and passes on what follows as the server's own
        // arguments.
        start.ArgumentList.Add(ServerDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return start;
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line is null)
        {
            return;
        }

        lock (output)
        {
            output.AppendLine(line);
        }

        if (ListeningLine().Match(line) is { Success: true } match)
        {
            // TrySetResult keeps the first address; a second matching line is ignored, where
            // SetResult would throw inside the callback.
            listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex ListeningLine();
}
