namespace Quorvela.Engine;

/// <summary>
/// The folders the app writes, after the XDG base-directory rules. Read anew on every call so that tests
/// can point the variables at temporary folders.
/// </summary>
public static class AppFolders
{
    public const string AppName = "quorvela";
    public const string AlbumName = "Quorvela";

    private static string Home => Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
        ? h
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static string Xdg(string variable, string fallback)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        // The rules ask to ignore relative values.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(Home, fallback);
    }

    /// <summary>Video cache, drawing save file and thumbnails.</summary>
    public static string PersistentDataPath => Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppName);

    /// <summary>Holds settings.json.</summary>
    public static string ConfigDirectory => Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppName);

    /// <summary>What can be made again: pictures rasterised once.</summary>
    public static string CacheDirectory => Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppName);

    /// <summary>Holds the debug log.</summary>
    public static string StateDirectory => Path.Combine(Xdg("XDG_STATE_HOME", ".local/state"), AppName);

    /// <summary>The user's pictures folder: <c>XDG_PICTURES_DIR</c>, else the one user-dirs.dirs names, else ~/Pictures.</summary>
    public static string PicturesDirectory => FindPicturesDirectory();

    private static string FindPicturesDirectory()
    {
        string? env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        string dirsFile = Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "user-dirs.dirs");
        try
        {
            if (File.Exists(dirsFile))
            {
                foreach (string raw in File.ReadLines(dirsFile))
                {
                    string line = raw.Trim();
                    if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    string value = line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", Home, StringComparison.Ordinal);
                    if (Path.IsPathRooted(value)) return value;
                }
            }
        }
        catch (IOException e)
        {
            Debug.LogWarning("user-dirs.dirs cannot be read: " + e.Message);
        }
        return Path.Combine(Home, "Pictures");
    }
}
