/*
 * Runs the app against a content server started on a temporary folder and polls until the
 * downloaded configuration appears in the app's Globals. The server starts first because its
 * address goes into the app's environment.
 */
using Quorvela.EndToEnd.ContentServer;

namespace Quorvela.EndToEnd.Intro;

public sealed class RemoteConfigurationTests
{
    [Fact]
    public async Task TheAppReadsTheRealServersConfigurationDuringTheIntro()
    {
        using var folder = new ServerFolder();
        using var server = await ContentServerProcess.StartAsync(folder.Root, folder.CataloguePath, "--lazy");
        string baseUrl = server.BaseAddress.ToString().TrimEnd('/');
        using var app = AppProcess.Start(new Dictionary<string, string>
        {
            ["QUORVELA_CONFIG_URL"] = baseUrl,
            ["QUORVELA_CONTENT_URL"] = baseUrl + "/quorvela/",
            ["QUORVELA_PROBE_URL"] = baseUrl + "/",
        });

        // The default element has the kind Undefined, so if all twenty polls, 0.25 seconds apart,
        // find no object, the Array check below fails plainly.
        System.Text.Json.JsonElement games = default;
        for (int i = 0; i < 20; i++)
        {
            var value = app.Send(new { cmd = "get", type = "Globals", member = "configurations" }).GetProperty("value");
            if (value.ValueKind == System.Text.Json.JsonValueKind.Object)
            {
                games = value.GetProperty("games");
                break;
            }
            app.Send(new { cmd = "wait", seconds = 0.25 });
        }
        Assert.Equal(System.Text.Json.JsonValueKind.Array, games.ValueKind);
        Assert.Equal(3, games.GetArrayLength());
        foreach (var g in games.EnumerateArray())
        {
            Assert.False(string.IsNullOrWhiteSpace(g.GetProperty("gameName").GetString()));
            Assert.StartsWith(baseUrl, g.GetProperty("iconUrl").GetString());
        }
        // Checked last: it proves the configuration had arrived while the intro was still showing.
        Assert.Equal("Intro", app.Tree().GetProperty("scene").GetString());
    }
}
