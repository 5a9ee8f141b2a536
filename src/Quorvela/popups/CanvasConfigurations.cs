using Quorvela.Engine;

/// <summary>
/// The settings panel over the home screen: erase the downloaded videos, the contact page (behind the gate),
/// the maker's other games (only when the remote configuration was read) and the credits. It fades in and out
/// as a whole and stays open under whatever it opens.
/// </summary>
public sealed class CanvasConfigurations : Behaviour
{
    public const float TIME_TO_FADE = 0.3f;

    public const string TITLE_ERASE = "APAGAR VÍDEOS";
    public const string TEXT_ERASE_QUESTION = "APAGAR OS VÍDEOS GUARDADOS?";
    public const string TEXT_ERASE_DONE = "VÍDEOS APAGADOS COM SUCESSO";
    public const string TEXT_ERASE_INCOMPLETE = "NÃO FOI POSSÍVEL APAGAR TODOS OS VÍDEOS.";
    public const string TITLE_MORE_GAMES = "MAIS JOGOS";
    public const string TEXT_OFFLINE = "SEM CONEXÃO COM A INTERNET. TENTE DE NOVO MAIS TARDE.";

    public CanvasGroup canvasGroup = null!;
    public GameObject buttonMoreGames = null!;

    /// <summary>The collections kept for offline; not shown when the videos are read from a local folder.</summary>
    public GameObject buttonOffline = null!;

    private Routine? probe;

    protected override void Start()
    {
        buttonMoreGames.SetActive(Globals.configurations is not null);
        buttonOffline.SetActive(VideoCache.Downloads);
        canvasGroup.TweenFade(1f, TIME_TO_FADE);
    }

    private static void Click() => ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);

    public void OnClickClose()
    {
        Click();
        if (Tweens.IsTweening(canvasGroup)) return;
        canvasGroup.TweenFade(0f, TIME_TO_FADE).OnComplete(() => GameObject.Destroy(gameObject));
    }

    /// <summary>Behind the gate: two taps of a child must not empty the cache and leave the songs gone offline.</summary>
    public void OnClickEraseContent()
    {
        Click();
        if (SceneManager.activeSceneName != SceneNames.MAIN || MainController.Instance is null) return;
        CanvasMath.Show(AskToErase);
    }

    private static void AskToErase()
    {
        if (MainController.Instance is not { } main) return;
        // Whatever the answer: a player holding a cached file must let go of it before the question.
        main.mediaPlayerControl.Unload();
        CanvasMessage.Show(TITLE_ERASE, TEXT_ERASE_QUESTION, EraseContent, () => { });
    }

    /// <summary>The Yes of the erase question: every finished video goes, then the result is shown.</summary>
    public static void EraseContent() => EraseContent(File.Delete);

    internal static void EraseContent(Action<string> delete)
    {
        int failed = EraseVideos(delete);
        CanvasMessage.Show(TITLE_ERASE, failed == 0 ? TEXT_ERASE_DONE : TEXT_ERASE_INCOMPLETE, () => { });
    }

    /// <summary>
    /// Deletes every file directly in the video cache (subfolders are left alone) and the leftovers of
    /// downloads a crashed run left half-written; the folders stay. A file that cannot be deleted is logged
    /// and the others are still deleted. Drawings live elsewhere and are never touched.
    /// </summary>
    /// <returns>How many cached videos could not be deleted (a cache that cannot even be listed counts as one).</returns>
    public static int EraseVideos() => EraseVideos(File.Delete);

    /// <summary>The same with the deletion given, so a test can make a file refuse to go.</summary>
    internal static int EraseVideos(Action<string> delete)
    {
        int failed = 0;
        string folder = VideoCache.Folder;
        if (Directory.Exists(folder))
        {
            var files = List(folder);
            if (files is null) failed++;
            Debug.Log("erasing " + (files?.Length ?? 0) + " cached videos from " + folder);
            foreach (string file in files ?? [])
            {
                Debug.Log("erasing " + Path.GetFileName(file));
                if (!TryDelete(file, delete)) failed++;
            }
        }
        if (Directory.Exists(VideoCache.StagingFolder))
            foreach (string file in List(VideoCache.StagingFolder) ?? []) TryDelete(file, delete);
        VideoCache.Changed();
        return failed;
    }

    private static string[]? List(string folder)
    {
        try
        {
            return Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the folder " + folder + " cannot be listed: " + e.Message);
            return null;
        }
    }

    private static bool TryDelete(string file, Action<string> delete)
    {
        try
        {
            delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the file " + file + " cannot be deleted: " + e.Message);
            return false;
        }
    }

    public void OnClickContactUs()
    {
        Click();
        CanvasMath.ShowBeforeOpening(Globals.CONTACT_URL);
    }

    public void OnClickMoreGames()
    {
        if (Globals.configurations is null || probe is { IsDone: false }) return;
        // The probe belongs to this panel: closing the panel first means no list.
        probe = StartRoutine(ManagerServer.Instance!.CheckInternetConnection(online =>
        {
            if (online) GameObject.Instantiate(TemplateNames.MORE_GAMES).GetComponent<CanvasMoreGames>()!.Configure();
            else CanvasMessage.Show(TITLE_MORE_GAMES, TEXT_OFFLINE, () => { });
        }));
    }

    /// <summary>The day's screen time, behind the gate.</summary>
    public void OnClickScreenTime()
    {
        Click();
        CanvasMath.Show(() => GameObject.Instantiate(TemplateNames.SCREEN_TIME));
    }

    /// <summary>The collections kept on the computer for a trip, behind the gate.</summary>
    public void OnClickOffline()
    {
        Click();
        CanvasMath.Show(() => GameObject.Instantiate(TemplateNames.OFFLINE));
    }

    public void OnClickCredits()
    {
        Click();
        GameObject.Instantiate(TemplateNames.CREDITS);
    }
}
