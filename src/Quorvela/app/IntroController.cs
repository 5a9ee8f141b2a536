using Quorvela.Engine;

/// <summary>The opening screen's controller: process options, the menu music, the remote configuration, and
/// the scene "Main" after <see cref="TIME_TO_MAIN"/> seconds whatever the network does.</summary>
public sealed class IntroController : Behaviour
{
    public const float TIME_TO_MAIN = 6f;
    public const string SCENE_MAIN = SceneNames.MAIN;

    protected override void Start()
    {
        Application.runInBackground = true;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 60;
        ManagerAudio.Instance!.PlayMusic(ManagerAudio.MusicType.Main);
        StartRoutine(WaitToGoToMain());
        StartRoutine(DownloadConfigFile());
    }

    public IEnumerator<Wait> WaitToGoToMain()
    {
        yield return Wait.Seconds(TIME_TO_MAIN);
        SceneManager.LoadScene(SCENE_MAIN);
    }

    /// <summary>The configuration is a few kilobytes; a body past this is cut off rather than held.</summary>
    public const long CONFIGURATION_MAX_BYTES = 1 << 20;

    /// <summary>Fetches the configuration once (or reads it from a local content root); a request still pending
    /// when the scene goes is dropped with it.</summary>
    public IEnumerator<Wait> DownloadConfigFile()
    {
        if (ContentRoots.LocalPath(Globals.CONFIGURATION_FILE_URL) is { } local)
        {
            if (ContentRoots.ReadLocal(local, CONFIGURATION_MAX_BYTES) is { } bytes
                && ConfigurationReader.Read(System.Text.Encoding.UTF8.GetString(bytes)) is { } read)
                Globals.configurations = read;
            yield break;
        }
        using var request = HttpRequest.Get(Globals.CONFIGURATION_FILE_URL, CONFIGURATION_MAX_BYTES);
        while (!request.isDone) yield return Wait.NextFrame;
        if (request.isNetworkError)
        {
            Debug.LogWarning("the remote configuration cannot be fetched: " + request.error);
            yield break;
        }
        // Any body that arrives is read, whatever the status says.
        if (ConfigurationReader.Read(request.text) is { } configurations) Globals.configurations = configurations;
    }
}
