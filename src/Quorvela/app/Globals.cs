using Quorvela.Engine;

/// <summary>
/// The app's constants and its one global value. Each address can be moved with an environment variable or a
/// line of the config folder's "quorvela.conf" (the environment wins; see the README); without either, the
/// content comes from the installed content package when there is one, else from the demo server on loopback.
/// </summary>
public static class Globals
{
    // First: the addresses below are read from it as they are initialised, in this order.
    private static readonly Lazy<IReadOnlyDictionary<string, string>> ConfigFile = new(() => KeyValueFile.Read(ConfigFilePath));

    /// <summary>The content package's tree beside the running app, or null when none is installed there.</summary>
    private static readonly string? InstalledContent = ContentRoots.FindInstalled(AppContext.BaseDirectory);

    /// <summary>Where the videos come from, and why (said in the log at start).</summary>
    public static readonly ContentRoots.Choice CONTENT = ContentRoots.Choose("QUORVELA_CONTENT_URL", Environment.GetEnvironmentVariable("QUORVELA_CONTENT_URL"),
        ConfigFile.Value, InstalledContent is null ? null : Path.Combine(InstalledContent, "quorvela/"), "http://127.0.0.1:8470/quorvela/");

    /// <summary>Where the configuration and its icons come from, and why.</summary>
    public static readonly ContentRoots.Choice CONFIG = ContentRoots.Choose("QUORVELA_CONFIG_URL", Environment.GetEnvironmentVariable("QUORVELA_CONFIG_URL"),
        ConfigFile.Value, InstalledContent, "http://127.0.0.1:8470");

    /// <summary>Content base, a web address or a local folder; its path part is "/quorvela/" and the video
    /// addresses hang under it.</summary>
    public static readonly string SERVER_URL = WithSlash(CONTENT.root);

    /// <summary>Configuration base, a web address or a local folder; the file is under "/quorvela/moregames/".</summary>
    public static readonly string CONFIG_SERVER_URL = CONFIG.root.TrimEnd('/');

    /// <summary>The app's own store page, opened from the rate prompt behind the gate.</summary>
    public static readonly string RATE_APP_URL = Setting("QUORVELA_RATE_URL", "http://127.0.0.1:8470/store/quorvela");

    /// <summary>The contact page, opened from the settings panel behind the gate.</summary>
    public static readonly string CONTACT_URL = Setting("QUORVELA_CONTACT_URL", "http://127.0.0.1:8470/contact");

    /// <summary>The connectivity probe: a home page fetched over plain HTTP.</summary>
    public static readonly string PROBE_URL = Setting("QUORVELA_PROBE_URL", "http://127.0.0.1:8470/");

    /// <summary>The common beginning of the app's item identifiers; the event log cuts it out of values.</summary>
    public const string IDENTIFIER_PREFIX = "br.com.quorvela.";

    public const string GAME_VERSION = "3.8.0";

    public const int RATE_COUNTER_TO_SHOW_POPUP = 3;

    /// <summary>The remote configuration: none until its download succeeds, never cleared afterwards.</summary>
    public static Models.Configurations? configurations;

    public static string CONFIGURATION_FILE_URL => CONFIG_SERVER_URL + "/quorvela/moregames/Configurations.txt";

    /// <summary>The file a parent or a school edits to point an installed app at their own server.</summary>
    public static string ConfigFilePath => Path.Combine(AppFolders.ConfigDirectory, "quorvela.conf");

    private static string Setting(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value.Trim()
        : ConfigFile.Value.TryGetValue(variable, out string? written) && written.Length > 0 ? written
        : fallback;

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";
}
