using Quorvela.Engine;

/// <summary>Registers the app's scenes and templates on a host and opens the intro.</summary>
public static class QuorvelaApp
{
    public static void Register(GameHost host)
    {
        // Each screen registers its own scene or templates, from the builder beside its behaviours.
        IntroScene.Register(host);
        MainScene.Register(host);
        MenuTemplates.Register(host);
        VideoTemplates.Register(host, WordGameTemplates.PlayMode);
        WordGameTemplates.Register(host);
        MemoryScene.Register(host);
        PopupTemplates.Register(host);
        ColouringScene.Register(host);
        ParentsTemplates.Register(host);
    }

    /// <summary>
    /// What the start needs no window for: the catalogue, the clearing of writes a killed run left, the app's
    /// sounds. The desktop start runs it on a worker while the window is being made, then boots with
    /// <c>prepared: true</c>.
    /// </summary>
    public static void Prepare()
    {
        // A broken shipped catalogue stops here, with its message, before any screen shows.
        GameData.EnsureBuilt();
        // Writes that a killed run left unfinished would otherwise pile up for good.
        foreach (string folder in new[] { AppFolders.PersistentDataPath, VideoCache.StagingFolder, AppFolders.ConfigDirectory }
                     .Concat(VoiceShelf.CacheFolders(AppFolders.PersistentDataPath)))
            AtomicFile.RemoveStale(folder);
        VideoCache.RemoveStalePartials();
        SoundBank.SynthesiseAhead();
    }

    public static void Boot(GameHost host) => Boot(host, prepared: false);

    public static void Boot(GameHost host, bool prepared)
    {
        if (!prepared) Prepare();
        Debug.Log("the videos are read from " + Globals.SERVER_URL + " (" + Globals.CONTENT.source + "), the configuration from "
                  + Globals.CONFIG_SERVER_URL + " (" + Globals.CONFIG.source + ")");
        Register(host);
        host.LoadFirstScene(IntroScene.NAME);
    }
}
