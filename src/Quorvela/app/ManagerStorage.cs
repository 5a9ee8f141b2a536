using Quorvela.Engine;

/// <summary>
/// The app's small persistent state over the settings store: mute, the rate prompt's counters and the best
/// score of every song. Every write is saved at once.
/// </summary>
public sealed class ManagerStorage : Service<ManagerStorage>
{
    private const string KEY_MUTE = "Mute";
    private const string KEY_RATE_COUNTER = "RateCounter";
    private const string KEY_HAS_RATED = "HasRated";

    protected override void Awake()
    {
        base.Awake();
        // Every run starts with sound on, whatever the last run chose.
        SetMute(0);
    }

    public int GetMute() => Get(KEY_MUTE, SetMute);
    public void SetMute(int enable) => Set(KEY_MUTE, enable);

    public int GetRateCounter() => Get(KEY_RATE_COUNTER, SetRateCounter);
    public void SetRateCounter(int value) => Set(KEY_RATE_COUNTER, value);

    public int GetHasRated() => Get(KEY_HAS_RATED, SetHasRated);
    public void SetHasRated(int value) => Set(KEY_HAS_RATED, value);

    public static string HighscoreKey(int idNumberCollection, int idNumberMusic) => "Music" + idNumberCollection + "-" + idNumberMusic;

    public int GetHighscore(int idNumberCollection, int idNumberMusic)
    {
        string key = HighscoreKey(idNumberCollection, idNumberMusic);
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key);
        SetHighscore(idNumberCollection, idNumberMusic, 0);
        return 0;
    }

    /// <summary>Writes without comparing: the caller decides whether it is a record.</summary>
    public void SetHighscore(int idNumberCollection, int idNumberMusic, int score) =>
        Set(HighscoreKey(idNumberCollection, idNumberMusic), score);

    public void EraseLocalContent()
    {
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
    }

    private static int Get(string key, Action<int> create)
    {
        if (PlayerPrefs.HasKey(key)) return PlayerPrefs.GetInt(key);
        create(0);
        return 0;
    }

    private static void Set(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }
}
