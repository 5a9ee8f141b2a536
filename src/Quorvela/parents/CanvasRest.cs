using Quorvela.Engine;

/// <summary>
/// The calm full-screen rest that ends the day's screen time: the mascot asleep under a night sky and
/// "HORA DE DESCANSAR!". Nothing beneath it can be reached (it takes every tap and the back key); a small
/// grown-ups' button opens the gate, and a right answer shows the grown-up two choices for a while: fifteen
/// more minutes, or no limit.
/// </summary>
public sealed class CanvasRest : Behaviour
{
    public const float TIME_TO_FADE = 1f;

    /// <summary>How long the grown-up's choices stay up after the gate before a child could reach them.</summary>
    public const float TIME_CHOICES_SHOWN = 30f;

    public const string TEXT_REST = "HORA DE DESCANSAR!";
    public const string TEXT_GROWN_UPS = "ADULTOS";
    public const string TEXT_MORE_TIME = "MAIS 15 MINUTOS";
    public const string TEXT_NO_LIMIT = "DESLIGAR O LIMITE";

    public CanvasGroup canvasGroup = null!;
    public RectTransform mascot = null!;
    public GameObject buttonGrownUps = null!;
    public GameObject choices = null!;

    private Routine? choicesShown;
    private bool closing;

    protected override void Start()
    {
        canvasGroup.TweenFade(1f, TIME_TO_FADE);
        choices.SetActive(false);
        ManagerAudio.Instance?.StopMusic();
        StartRoutine(Breathe());
    }

    /// <summary>The sleeping mascot rises and falls slowly, as a sleeper breathes.</summary>
    private IEnumerator<Wait> Breathe()
    {
        while (true)
        {
            mascot.TweenScale(1.04f, 1.6f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(1.6);
            mascot.TweenScale(1f, 1.6f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(1.6);
        }
    }

    public void OnClickGrownUps()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        if (closing || choices.activeSelf) return;
        CanvasMath.Show(ShowChoices);
    }

    private void ShowChoices()
    {
        if (closing) return;
        buttonGrownUps.SetActive(false);
        choices.SetActive(true);
        if (choicesShown is not null) StopRoutine(choicesShown);
        choicesShown = StartRoutine(HideChoicesLater());
    }

    private IEnumerator<Wait> HideChoicesLater()
    {
        yield return Wait.Seconds(TIME_CHOICES_SHOWN);
        choices.SetActive(false);
        buttonGrownUps.SetActive(true);
    }

    public void OnClickMoreTime()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        ManagerScreenTime.Instance?.GiveMoreTime();
    }

    public void OnClickNoLimit()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        ManagerScreenTime.Instance?.SetLimit(0);
    }

    /// <summary>The day's time was given back: the rest fades away and the menu's music comes back.</summary>
    public void Close()
    {
        if (closing || IsDestroyed) return;
        closing = true;
        canvasGroup.blocksRaycasts = false;
        Tweens.Kill(canvasGroup);
        canvasGroup.TweenFade(0f, 0.3f).OnComplete(() => GameObject.Destroy(gameObject));
        if (SceneManager.activeSceneName == SceneNames.MAIN && MainController.Instance is { } main && main.canvasMain.activeSelf)
            ManagerAudio.Instance?.PlayMusic(ManagerAudio.MusicType.Main);
    }
}
