using System.Globalization;
using System.Net;
using ContentServer;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

var options = ServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"ContentServer: {error}");
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(ServerOptions.HelpText);
    return 0;
}

var repository = FindRepository(AppContext.BaseDirectory);
string? FromRepository(params string[] parts) => repository is null ? null : Path.Combine([repository, .. parts]);

var contentFolder = options.ContentFolder ?? FromRepository("tools", "ContentServer", "cache");
var cataloguePath = options.CataloguePath ?? FromRepository("src", "Quorvela", "content", "catalogue.json");
var fontPath = options.FontPath ?? FromRepository("src", "Quorvela", "content", "fonts", "Fredoka-SemiBold.ttf");
var voicesPath = options.VoicesPath ?? FromRepository("src", "Quorvela", "content", "voices.json");
if (contentFolder is null || cataloguePath is null)
{
    Console.Error.WriteLine($"ContentServer: no Quorvela.sln above {AppContext.BaseDirectory}; give --content and --catalogue");
    return 2;
}

var songs = Catalogue.Load(cataloguePath, line => Log("warning: " + line));
await using var library = new VideoLibrary(songs, options, Path.Combine(contentFolder, "videos"), fontPath, Log);
// A song without a video is never played, so its words need no voice.
var voices = new VoiceLibrary(ReadVoiceBook(voicesPath), songs.Where(s => options.OnlyVideos?.Contains(s.Key) ?? true), options,
    Path.Combine(contentFolder, "voices"), Log);

if (options.ExportFolder is { } exportFolder)
{
    library.Start();
    voices.Start();
    string publicUrl = options.PublicUrl ?? $"http://127.0.0.1:{options.Port}";
    return await StaticExport.WriteAsync(exportFolder, publicUrl, songs.Select(x => x.Key).Where(k => options.OnlyVideos?.Contains(k) ?? true),
        library, voices, Log);
}

var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
if (options.CutAfterBytes is not null)
{
    // Each cut body would otherwise be reported as an application fault; it is said once below instead.
    builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Critical);
}
builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
var app = builder.Build();

// Every address the server hands out names itself as it listens, never the request's Host header.
var baseUrl = $"http://127.0.0.1:{options.Port}";
var asyncHold = TimeSpan.FromSeconds(0.5);

string[] getOrHead = [HttpMethods.Get, HttpMethods.Head];
app.MapMethods("/", getOrHead, () => Results.Content(DemoSite.HomePage(baseUrl, library.ReadyCount, library.Count), "text/html; charset=utf-8"));

app.MapMethods("/quorvela/moregames/Configurations.txt", getOrHead, () =>
    Results.Text(DemoSite.Configuration(baseUrl), "text/plain; charset=utf-8"));

app.MapGet("/quorvela/moregames/icons/{file}", (string file) =>
    file.EndsWith(".png", StringComparison.Ordinal) && SongKey.TryParseNumber(file[..^4], out var number) && DemoSite.Icon(number) is { } png
        ? Results.Bytes(png, "image/png")
        : Results.NotFound());

app.MapGet("/store/{**path}", (string? path) => Results.Content(DemoSite.StorePage(path ?? ""), "text/html; charset=utf-8"));
app.MapGet("/contact", () => Results.Content(DemoSite.ContactPage(), "text/html; charset=utf-8"));

app.MapMethods("/quorvela/videos/V2/{collection}/{file}", getOrHead, async (string collection, string file, HttpContext context) =>
{
    if (options.FailStatus is int status)
    {
        return Results.StatusCode(status);
    }

    if (!file.EndsWith(".mp4", StringComparison.Ordinal)
        || !SongKey.TryParseNumber(collection, out var c)
        || !SongKey.TryParseNumber(file[..^4], out var s))
    {
        return Results.NotFound();
    }

    string? path;
    try
    {
        var key = new SongKey(c, s);
        var made = library.GetAsync(key, context.RequestAborted);
        if (PrefersAsync(context.Request) && !made.IsCompleted
            && await Task.WhenAny(made, Task.Delay(asyncHold, context.RequestAborted)) != made)
        {
            // "Not yet, ask again": the client can say the video is being made instead of sitting at 0 %.
            context.Response.Headers.RetryAfter = "0";
            context.Response.Headers["Preference-Applied"] = "respond-async";
            return Results.Text($"video {key} is being made\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status202Accepted);
        }

        path = await made;
    }
    catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
    {
        return Results.Empty;
    }
    catch (Exception)
    {
        // The library has said why on the console.
        return Results.StatusCode(StatusCodes.Status500InternalServerError);
    }

    if (path is null)
    {
        return Results.NotFound();
    }

    var modified = File.GetLastWriteTimeUtc(path);
    if (context.Request.Headers.Range.ToString() is { Length: > 0 } range
        && !range.TrimStart().StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
    {
        // Bytes are the only range unit; a range in any other is ignored, as if it were not there.
        context.Request.Headers.Remove("Range");
    }

    if (options.CutAfterBytes == 0)
    {
        // Nothing of the body may go out, so the headers are sent by hand and the response ends short of its
        // length, which closes the connection (an empty read before the first write would be answered as a
        // server error instead).
        context.Response.ContentType = "video/mp4";
        context.Response.ContentLength = new FileInfo(path).Length;
        await context.Response.StartAsync(context.RequestAborted);
        await context.Response.Body.FlushAsync(context.RequestAborted);
        Log($"video {c}-{s}: body cut after 0 bytes (--cut-after)");
        return Results.Empty;
    }

    if (options.ThrottleBytesPerSecond is null && options.CutAfterBytes is null)
    {
        return Results.File(path, "video/mp4", lastModified: modified, enableRangeProcessing: true);
    }

    var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous);
    var body = new VideoBodyStream(source, options.ThrottleBytesPerSecond, options.CutAfterBytes,
        () => Log($"video {c}-{s}: body cut after {options.CutAfterBytes} bytes (--cut-after)"));
    return Results.File(body, "video/mp4", lastModified: modified, enableRangeProcessing: true);
});

app.MapMethods("/quorvela/" + VoiceBook.FOLDER + "{kind}/{file}", getOrHead, async (string kind, string file, HttpContext context) =>
{
    try
    {
        // Only the files the library names are looked up; the path is never used as a path.
        return await voices.GetAsync(kind + "/" + file, context.RequestAborted) is { } path
            ? Results.File(path, "audio/ogg", lastModified: File.GetLastWriteTimeUtc(path), enableRangeProcessing: true)
            : Results.NotFound();
    }
    catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
    {
        return Results.Empty;
    }
});

try
{
    await app.StartAsync();
}
catch (IOException e)
{
    Console.Error.WriteLine($"ContentServer: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    return 1;
}

var port = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
    .Select(a => new Uri(a).Port).FirstOrDefault() ?? options.Port;
baseUrl = $"http://127.0.0.1:{port}";
library.Start();
voices.Start();

// Last, so that whoever waits for this line finds the cache already cleared of a crash's leftovers.
Log($"listening on {baseUrl}/ (catalogue {cataloguePath}, {songs.Count} songs)");

await app.WaitForShutdownAsync();
return 0;

// A client that sends "Prefer: respond-async" is answered 202 Accepted, after holding its request this long,
// while its video is still being made; any other client waits for the finished video.
static bool PrefersAsync(HttpRequest request) =>
    request.Headers["Prefer"].Any(v => v is not null && v.Split(',', StringSplitOptions.TrimEntries)
        .Any(p => p.Split(';')[0].Trim().Equals("respond-async", StringComparison.OrdinalIgnoreCase)));

static void Log(string line) =>
    Console.WriteLine(DateTime.Now.ToString("HH:mm:ss ", CultureInfo.InvariantCulture) + line);

// Without a book the server still runs: it has no voices, and the app stays silent where it would speak.
static VoiceBook? ReadVoiceBook(string? path)
{
    if (path is null)
    {
        Log("warning: no voices.json found; no voices are served (give --voices)");
        return null;
    }

    try
    {
        return VoiceBook.Load(path);
    }
    catch (InvalidDataException e)
    {
        Log("warning: " + e.Message + "; no voices are served");
        return null;
    }
}

static string? FindRepository(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvela.sln")))
        {
            return dir.FullName;
        }
    }

    return null;
}
