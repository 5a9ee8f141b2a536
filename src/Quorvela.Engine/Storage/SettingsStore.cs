using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>
/// Persistent string → 32-bit integer store, kept as JSON in the config folder. <see cref="Save"/> writes the
/// whole file atomically; a damaged file is logged, its good keys kept and the original kept beside it.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public static string DefaultPath => Path.Combine(AppFolders.ConfigDirectory, "settings.json");

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public IReadOnlyDictionary<string, int> All => values;

    public void Save()
    {
        try
        {
            AtomicFile.WriteAllBytes(FilePath, ToBytes(values));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e, "the settings cannot be saved to " + FilePath);
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the settings file " + FilePath + " cannot be read (defaults apply): " + e.Message);
            return;
        }

        var problems = new List<string>();
        ReadPairs(bytes, values, problems);
        if (problems.Count == 0) return;

        // The next save replaces the file, so each damaged original is kept beside it under its own name.
        string kept = KeepDamagedOriginal();
        Debug.LogWarning("the settings file " + FilePath + " is damaged: " + string.Join("; ", problems) + " (" + values.Count +
                         " good keys kept, the rest default; the original kept as " + kept + ")");
    }

    private string KeepDamagedOriginal()
    {
        string stamp = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; ; n++)
        {
            string kept = n == 0 ? stamp : stamp + "-" + n;
            try
            {
                File.Copy(FilePath, kept, overwrite: false);
                return kept;
            }
            catch (IOException) when (File.Exists(kept) && n < 100) { }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { return "(not kept: " + copy.Message + ")"; }
        }
    }

    /// <summary>The bytes as the file's text: what a save writes and a load reads.</summary>
    internal static byte[] ToBytes(Dictionary<string, int> values) => JsonSerializer.SerializeToUtf8Bytes(values, SettingsJson.Default.DictionaryStringInt32);

    /// <summary>Reads one flat object of integers, keeping every well-formed pair: a single bad value or a
    /// cut-off end costs only what it touches, not the child's other settings.</summary>
    internal static void ReadPairs(ReadOnlySpan<byte> bytes, Dictionary<string, int> values, List<string> problems)
    {
        ReadOnlySpan<byte> json = bytes;
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        var dropped = new List<string>();
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("not a JSON object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (KeyText(ref reader) is not { } key)
                {
                    problems.Add("a key at byte " + reader.TokenStartIndex + " is not valid text (bad UTF-8 or an unpaired surrogate)");
                    reader.Read();
                    reader.Skip();
                    continue;
                }
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value))
                {
                    values[key] = value;
                    continue;
                }
                dropped.Add(key);
                reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject) problems.Add("the object does not end where it should");
            else if (reader.Read()) problems.Add("text follows the object");
        }
        catch (JsonException e)
        {
            problems.Add("unreadable from byte " + reader.BytesConsumed + " on (" + e.Message + ")");
        }
        finally
        {
            if (dropped.Count > 0) problems.Insert(0, "not a 32-bit integer: " + string.Join(", ", dropped.Select(k => "\"" + k + "\"")));
        }
    }

    /// <summary>The property name as text, or null when its bytes are no UTF-8 or its escapes no whole
    /// characters: such a key can never be written back, so only it is dropped.</summary>
    private static string? KeyText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;

/// <summary>The settings store of the running host, read the way the app's services expect.</summary>
public static class PlayerPrefs
{
    private static SettingsStore Store => GameHost.Current.Settings;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
