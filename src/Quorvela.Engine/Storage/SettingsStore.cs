using System.Text.Json;

namespace Quorvela.Engine;

/// <summary>
/// Persistent string → 32-bit integer store, kept as JSON in the config folder. <see cref="Save"/> writes the
/// whole file atomically; a damaged file is logged and read as empty.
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
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(values, SettingsJson.Default.DictionaryStringInt32));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the settings cannot be saved to " + FilePath + ": " + e.Message);
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var read = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), SettingsJson.Default.DictionaryStringInt32);
            if (read is null) throw new JsonException("not an object");
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            // The next save replaces the file, so the damaged one is kept beside it for whoever looks later.
            string kept = FilePath + ".damaged";
            try { File.Copy(FilePath, kept, overwrite: true); }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException) { kept = "(not kept: " + copy.Message + ")"; }
            Debug.LogWarning("the settings file " + FilePath + " is damaged and was ignored (defaults apply; kept as " + kept + "): " + e.Message);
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
