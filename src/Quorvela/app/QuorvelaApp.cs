using Quorvela.Engine;

/// <summary>Registers the app's scenes and templates on a host and opens the intro.</summary>
public static class QuorvelaApp
{
    public static void Register(GameHost host)
    {
        host.Scenes.Register(IntroScene.NAME, IntroScene.Build);
        MainScene.Register(host);
        ColouringScene.Register(host);
    }

    public static void Boot(GameHost host)
    {
        // A broken shipped catalogue stops here, with its message, before any screen shows.
        GameData.EnsureBuilt();
        Register(host);
        host.LoadFirstScene(IntroScene.NAME);
    }
}
