using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// The grown-ups' choice of the day's screen time, reached through the gate from the settings panel: no
/// limit or 15 to 60 minutes, kept at once, with what today's videos and games already took.
/// </summary>
public sealed class CanvasScreenTime : ScalingPopup
{
    public const string TEXT_TITLE = "TEMPO DE TELA";
    public const string TEXT_HINT = "POR DIA, EM VÍDEOS E JOGOS";
    public const string TEXT_OFF = "SEM LIMITE";

    public const string ART_CHOSEN = "Popup/ButtonGreen";
    public const string ART_OTHER = "Popup/ButtonBlue";

    /// <summary>One button a choice, in the order of <see cref="ManagerScreenTime.CHOICES"/>.</summary>
    public List<Image> choiceImages = [];
    public Text textToday = null!;

    public static string Caption(int minutes) => minutes == 0 ? TEXT_OFF : minutes == 60 ? "1 HORA" : minutes + " MIN";

    public static string TodayLine(double seconds)
    {
        int minutes = (int)(seconds / 60);
        return "HOJE: " + minutes.ToString(CultureInfo.InvariantCulture) + (minutes == 1 ? " MINUTO" : " MINUTOS");
    }

    protected override void Start()
    {
        Refresh();
        OpenPopup();
    }

    public void OnClickChoice(int index)
    {
        if (index < 0 || index >= ManagerScreenTime.CHOICES.Count || ManagerScreenTime.Instance is not { } time) return;
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        time.SetLimit(ManagerScreenTime.CHOICES[index]);
        Refresh();
    }

    private void Refresh() => Show(ManagerScreenTime.Instance?.LimitMinutes ?? 0, ManagerScreenTime.Instance?.UsedSeconds ?? 0);

    /// <summary>Lights the chosen minutes and says today's count; the gallery shows a choice this way without keeping it.</summary>
    public void Show(int chosenMinutes, double usedSeconds)
    {
        for (int i = 0; i < choiceImages.Count && i < ManagerScreenTime.CHOICES.Count; i++)
            choiceImages[i].sprite = Resources.LoadSprite(ManagerScreenTime.CHOICES[i] == chosenMinutes ? ART_CHOSEN : ART_OTHER);
        textToday.text = TodayLine(usedSeconds);
    }

    protected override void Update()
    {
        // Today's count grows under the panel only if a video plays behind it; keep the line true anyway.
        if (Time.frameCount % 30 == 0 && ManagerScreenTime.Instance is { } time) textToday.text = TodayLine(time.UsedSeconds);
    }

    public void OnClickClose() => ClosePopupAnimated();
}
