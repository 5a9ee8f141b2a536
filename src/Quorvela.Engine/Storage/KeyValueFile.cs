namespace Quorvela.Engine;

/// <summary>
/// A small "KEY=value" settings file a parent or a school edits by hand (blank lines and "#" comments
/// allowed). A line that is not a setting is named in the log and skipped; a missing file is no settings.
/// </summary>
public static class KeyValueFile
{
    /// <summary>At most this much of the file is read: it holds a handful of addresses.</summary>
    public const int MAX_BYTES = 64 * 1024;

    public static IReadOnlyDictionary<string, string> Read(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string text;
        try
        {
            if (!File.Exists(path)) return values;
            using var stream = File.OpenRead(path);
            var buffer = new byte[Math.Min(stream.Length, MAX_BYTES)];
            stream.ReadExactly(buffer);
            text = System.Text.Encoding.UTF8.GetString(buffer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the settings file " + path + " cannot be read: " + e.Message);
            return values;
        }
        return Parse(text, path);
    }

    /// <summary>The settings of a file's text; <paramref name="source"/> names it in the log.</summary>
    internal static Dictionary<string, string> Parse(string text, string source)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        int number = 0;
        foreach (string raw in text.Split('\n'))
        {
            number++;
            string line = raw.Trim().TrimStart('\uFEFF');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int equals = line.IndexOf('=');
            string key = equals > 0 ? line[..equals].Trim() : "";
            if (key.Length == 0 || key.Any(char.IsWhiteSpace))
            {
                Debug.LogWarning("the settings file " + source + ", line " + number + ", is not KEY=value and is skipped");
                continue;
            }
            values[key] = line[(equals + 1)..].Trim().Trim('"');
        }
        return values;
    }
}
