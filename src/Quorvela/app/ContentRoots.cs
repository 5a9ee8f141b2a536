using Quorvela.Engine;

/// <summary>
/// Where the app reads its content from (the videos, the configuration and its icons): a web address, or a
/// local folder read in place. A root is the first usable one of the environment, quorvela.conf, the
/// installed content (found beside the running app) and the demo server on loopback.
/// </summary>
public static class ContentRoots
{
    /// <summary>A chosen root and, in words for the log, why it was chosen.</summary>
    public sealed record Choice(string root, string source)
    {
        public bool isLocal => root.StartsWith('/');
    }

    /// <summary>The installed content, from the folder above the app's own "lib/quorvela".</summary>
    public const string INSTALLED_CONTENT = "share/quorvela/content";

    /// <summary>
    /// The first usable value of <paramref name="variable"/>: from the environment, then the settings file, then
    /// <paramref name="installed"/> (null when no content is installed), then <paramref name="demo"/>. A value
    /// that is neither an http(s) address nor an absolute local folder is named in the log and passed over. A
    /// local root is given as a plain absolute path, a "file://" address turned into one.
    /// </summary>
    public static Choice Choose(string variable, string? environment, IReadOnlyDictionary<string, string> settingsFile, string? installed, string demo)
    {
        if (Usable(variable, environment, "the environment") is { } fromEnvironment) return new(fromEnvironment, variable + " in the environment");
        settingsFile.TryGetValue(variable, out string? written);
        if (Usable(variable, written, "quorvela.conf") is { } fromFile) return new(fromFile, variable + " in quorvela.conf");
        if (installed is not null) return new(installed, "the installed content");
        return new(demo, "the demo server on loopback (no setting and no installed content)");
    }

    private static string? Usable(string variable, string? value, string where)
    {
        value = value?.Trim();
        if (string.IsNullOrEmpty(value)) return null;
        if (IsRemote(value)) return value;
        if (LocalPath(value) is { } path) return path;
        Debug.LogWarning(variable + " in " + where + " is \"" + value + "\", neither an http(s) address nor an absolute folder: it is passed over");
        return null;
    }

    public static bool IsRemote(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The absolute local path an address names (an absolute path, or a "file://" address on this
    /// machine), or null for anything else.</summary>
    public static string? LocalPath(string address)
    {
        // A trailing "/" stays: the addresses below a root are made by appending to it.
        if (address.StartsWith('/')) return address.Contains('\0') ? null : Path.GetFullPath(address);
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile && uri.Host.Length == 0 && uri.LocalPath.StartsWith('/'))
            return LocalPath(uri.LocalPath);
        return null;
    }

    /// <summary>
    /// The installed content beside an app in <paramref name="appFolder"/>: for ".../lib/quorvela" it is
    /// ".../share/quorvela/content" when that folder exists, so an unpacked package tree finds its own as an
    /// installed one does. Null for an app anywhere else (a build in the repository).
    /// </summary>
    public static string? FindInstalled(string appFolder)
    {
        var app = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(appFolder)));
        if (app.Name != "quorvela" || app.Parent is not { Name: "lib", Parent: { } prefix }) return null;
        string content = Path.Combine(prefix.FullName, INSTALLED_CONTENT);
        return Directory.Exists(content) ? content : null;
    }

    /// <summary>
    /// Where an address found in the configuration points, read against the configuration file's own address
    /// <paramref name="configurationFile"/> as a browser would: an absolute http(s) address stands as it is; a
    /// relative one hangs under the configuration's folder, on its server or, for a local root, in that folder
    /// (never above <paramref name="localRoot"/>). Anything else (a local path or another scheme in the file)
    /// is refused: null, with one log line.
    /// </summary>
    public static string? Resolve(string configurationFile, string address, string? localRoot)
    {
        address = address.Trim();
        if (IsRemote(address)) return address;
        bool relative = address.Length > 0 && !address.StartsWith('/') && !address.Contains('\\') && !Uri.TryCreate(address, UriKind.Absolute, out _);
        if (relative && localRoot is null)
        {
            if (Uri.TryCreate(configurationFile, UriKind.Absolute, out var baseUri) && Uri.TryCreate(baseUri, address, out var resolved)) return resolved.ToString();
        }
        else if (relative && Uri.UnescapeDataString(address.Split('?', '#')[0]) is var inFolder && !inFolder.Contains('\0'))
        {
            string path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(configurationFile)!, inFolder));
            string root = Path.GetFullPath(localRoot!);
            if (!root.EndsWith('/')) root += "/";
            if (path.StartsWith(root, StringComparison.Ordinal)) return path;
        }
        Debug.LogWarning("the configuration's address \"" + address + "\" points nowhere the app reads from: it is not fetched");
        return null;
    }

    /// <summary>
    /// Reads a small local file of a content root whole, or says in the log why not (missing, unreadable, or
    /// bigger than <paramref name="maxBytes"/>) and gives null.
    /// </summary>
    public static byte[]? ReadLocal(string path, long maxBytes)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            if (file.Length > maxBytes)
            {
                Debug.LogWarning("the content file " + path + " holds " + file.Length + " bytes, more than the " + maxBytes + " it may: it is not read");
                return null;
            }
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("the content file " + path + " cannot be read: " + e.Message);
            return null;
        }
    }
}
