using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// The day's screen time a grown-up chose: seconds spent in videos and games count (the home screen and the
/// grown-ups' panels do not) and are kept in the settings store as they pass, so neither a restart nor a
/// killed run gives more time. When the day's time is used up, what the child is doing may finish its song,
/// memory deal or colouring page (at most <see cref="GRACE_SECONDS"/> more), then the rest screen takes over
/// until a grown-up passes the gate. The count starts again on the next local day; a clock set back keeps it.
/// </summary>
public sealed class ManagerScreenTime : Service<ManagerScreenTime>
{
    public const string KEY_MINUTES = "ScreenTimeMinutes";
    public const string KEY_USED_SECONDS = "ScreenTimeUsedSeconds";

    /// <summary>The local day the count belongs to, as the number yyyyMMdd (the store keeps integers only).</summary>
    public const string KEY_DAY = "ScreenTimeDay";

    /// <summary>The choices offered, in minutes a day; 0 is no limit.</summary>
    public static readonly IReadOnlyList<int> CHOICES = [0, 15, 30, 45, 60];

    /// <summary>How long the song, deal or page in progress may run on once the day's time is used up.</summary>
    public const float GRACE_SECONDS = 5 * 60;

    /// <summary>What a grown-up's "more time" on the rest screen gives.</summary>
    public const int EXTRA_MINUTES = 15;

    /// <summary>The count is written at least this often while it grows, so a killed run loses at most this.</summary>
    public const int SAVE_EVERY_SECONDS = 5;

    public enum State { Free, Finishing, Resting }

    /// <summary>The local wall clock; a test sets its own.</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    public State state { get; private set; }

    /// <summary>The rest screen while it shows.</summary>
    public CanvasRest? rest { get; private set; }

    private double used;
    private int savedUsed;
    private float graceLeft;
    private Func<bool>? finishing;

    public int LimitMinutes => PlayerPrefs.GetInt(KEY_MINUTES);

    /// <summary>Seconds of videos and games today.</summary>
    public double UsedSeconds => used;

    public bool IsUsedUp => LimitMinutes > 0 && used >= LimitMinutes * 60.0;

    protected override void Awake()
    {
        base.Awake();
        if (!IsInstance) return;
        int minutes = PlayerPrefs.GetInt(KEY_MINUTES);
        if (!CHOICES.Contains(minutes))
        {
            Debug.LogWarning("the screen time " + minutes + " is not one of the choices; it is switched off");
            SetLimit(0);
        }
        used = savedUsed = Math.Max(0, PlayerPrefs.GetInt(KEY_USED_SECONDS));
        RollDay();
    }

    /// <summary>The grown-up's choice, in minutes a day (0 switches the limit off); kept at once.</summary>
    public void SetLimit(int minutes)
    {
        PlayerPrefs.SetInt(KEY_MINUTES, Math.Max(0, minutes));
        PlayerPrefs.Save();
        Debug.Log("screen time: " + (minutes > 0 ? minutes + " minutes a day" : "no limit"));
    }

    /// <summary>Gives <see cref="EXTRA_MINUTES"/> from now: the day's count is set back to that much before the limit.</summary>
    public void GiveMoreTime()
    {
        if (LimitMinutes <= 0) return;
        used = Math.Max(0, LimitMinutes * 60.0 - EXTRA_MINUTES * 60.0);
        Save();
        Debug.Log("screen time: " + EXTRA_MINUTES + " more minutes");
    }

    protected override void Update()
    {
        RollDay();
        var activity = state == State.Resting ? null : Activity();
        if (activity is not null)
        {
            used += Time.deltaTime;
            if ((int)used - savedUsed >= SAVE_EVERY_SECONDS) Save();
        }

        switch (state)
        {
            case State.Free when IsUsedUp:
                if (activity is null || !activity()) StartRest();
                else
                {
                    state = State.Finishing;
                    graceLeft = GRACE_SECONDS;
                    finishing = activity;
                    Debug.Log("screen time used up: the " + ActivityName() + " in progress may finish");
                }
                break;
            case State.Finishing:
                graceLeft -= Time.deltaTime;
                if (!IsUsedUp) state = State.Free;
                else if (graceLeft <= 0 || activity is null || !finishing!()) StartRest();
                break;
            case State.Resting:
                if (!IsUsedUp) LeaveRest();
                else if (rest is null || rest.IsDestroyed) ShowRest();
                break;
        }
    }

    /// <summary>
    /// What counts as screen time now, as a test of whether its current song, deal or page still runs;
    /// null on the home screen, the grown-ups' panels and the opening.
    /// </summary>
    private static Func<bool>? Activity()
    {
        switch (SceneManager.activeSceneName)
        {
            case SceneNames.MEMORY:
                return () => GameMemory.GameMemoryController.Instance is { } game && game.hitCounter < game.Pairs;
            case SceneNames.COLOURING:
                return () => GameObject.FindActiveByName(ColouringScene.PAINTING_CANVAS) is not null;
            case SceneNames.MAIN when MainController.Instance is { } main && !main.canvasMain.activeSelf:
                // From the video's start to its end (the last second plays on under the game-over panel).
                return () => MainController.Instance is { } m && !m.canvasMain.activeSelf && (m.canvasVideo is not null || m.mediaPlayerControl.isPlaying);
            default:
                return null;
        }
    }

    private static string ActivityName() => SceneManager.activeSceneName switch
    {
        SceneNames.MEMORY => "memory deal",
        SceneNames.COLOURING => "colouring page",
        _ => "song",
    };

    private void StartRest()
    {
        state = State.Resting;
        finishing = null;
        Save();
        Debug.Log("screen time used up (" + LimitMinutes + " minutes): time to rest");
        // A video still playing when the grace ran out stops, as if it had been left: no game-over panel.
        if (SceneManager.activeSceneName == SceneNames.MAIN && MainController.Instance is { canvasVideo: not null } main)
        {
            main.isGame = false;
            main.StopMusicVideo();
        }
        ShowRest();
    }

    private void ShowRest()
    {
        // The opening runs its course; the rest screen comes with the home screen.
        if (SceneManager.activeSceneName == SceneNames.INTRO || !GameHost.Current.Templates.Exists(TemplateNames.REST)) return;
        rest = GameObject.Instantiate(TemplateNames.REST).GetComponent<CanvasRest>();
    }

    private void LeaveRest()
    {
        state = State.Free;
        rest?.Close();
        rest = null;
    }

    /// <summary>A new local day starts the count afresh; a day earlier than the one kept (a clock set back) does not.</summary>
    private void RollDay()
    {
        int today = DayNumber(clock());
        int kept = PlayerPrefs.GetInt(KEY_DAY);
        if (today <= kept) return;
        if (kept != 0 && used > 0) Debug.Log("screen time: a new day (" + today + "), the count starts again");
        PlayerPrefs.SetInt(KEY_DAY, today);
        used = 0;
        Save();
    }

    public static int DayNumber(DateTime local) =>
        int.Parse(local.ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private void Save()
    {
        savedUsed = (int)used;
        PlayerPrefs.SetInt(KEY_USED_SECONDS, savedUsed);
        PlayerPrefs.Save();
    }

    protected override void OnDestroy()
    {
        // The seconds since the last write are not lost when the app closes normally.
        if (IsInstance && (int)used != savedUsed) Save();
        base.OnDestroy();
    }
}
