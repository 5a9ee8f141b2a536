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
            if (!NamesAreText(root))
            {
                Debug.LogWarning("the remote configuration has a member name that is not valid text and was ignored");
                return null;
            }
            var result = new Models.Configurations();
            if (root.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out int v)) result.version = v;
            if (root.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array)
            {
                foreach (var g in games.EnumerateArray())
                {
                    if (g.ValueKind != JsonValueKind.Object) continue;
                    if (NamesAreText(g)) result.games.Add(ReadGame(g));
                    else Debug.LogWarning("a game of the remote configuration has a member name that is not valid text and was left out");
                }
            }
            return result;
        }
    }

    /// <summary>Whether every member name of the object is text: a name with an escaped unpaired surrogate makes
    /// every lookup by name in that object throw.</summary>
    private static bool NamesAreText(JsonElement o)
    {
        try
        {
            foreach (var member in o.EnumerateObject()) _ = member.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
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

    /// <summary>A text field, or "" when it is missing, not a string, or no text at all (an escaped unpaired
    /// surrogate): one bad field costs only itself.</summary>
    private static string Str(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return "";
        try
        {
            return v.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            Debug.LogWarning("the remote configuration's \"" + name + "\" is not valid text and was ignored");
            return "";
        }
    }
}
