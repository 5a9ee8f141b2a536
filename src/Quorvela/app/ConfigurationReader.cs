using System.Text.Json;
using Quorvela.Engine;

/// <summary>
/// Reads the remote configuration: members matched by name, unknown members ignored, a missing or mistyped
/// member left at its default. A body that is not a JSON object gives nothing.
/// </summary>
public static class ConfigurationReader
{
    public static Models.Configurations? Read(string body)
    {
        JsonDocument doc;
        try
        {
            // A file saved by an editor that writes a byte-order mark is still the same JSON.
            doc = JsonDocument.Parse(body.AsMemory().TrimStart('\uFEFF'), new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            Debug.LogWarning("the remote configuration is not JSON and was ignored: " + e.Message);
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning("the remote configuration is not a JSON object and was ignored");
                return null;
            }
            var result = new Models.Configurations();
            if (root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v)) result.version = v;
            if (root.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array)
            {
                foreach (var g in games.EnumerateArray())
                    if (g.ValueKind == JsonValueKind.Object) result.games.Add(ReadGame(g));
            }
            return result;
        }
    }

    private static Models.MoreGamesGame ReadGame(JsonElement g) => new()
    {
        gameName = Str(g, "gameName"),
        iconUrl = Str(g, "iconUrl"),
        googleStoreUrl = Str(g, "googleStoreUrl"),
        appleStoreUrl = Str(g, "appleStoreUrl"),
        activated = g.TryGetProperty("activated", out var a) && a.ValueKind == JsonValueKind.True,
    };

    private static string Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
