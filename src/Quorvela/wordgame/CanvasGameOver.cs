using System.Globalization;
using Quorvela.Engine;

/// <summary>
/// The panel at the end of a played song: this playing's score, the song's best before it, the new-record
/// badge when the score beats it (the new best is stored then), and play again or choose another song.
/// </summary>
public sealed class CanvasGameOver : Behaviour
{
    public Text textBestScore = null!;
    public Text textScore = null!;
    public GameObject iconNewRecord = null!;

    protected override void Start()
    {
        var controller = MainController.Instance;
        var song = controller?.currentMusic;
        int points = controller?.points ?? 0;
        int best = 0;
        if (song is not null && ManagerStorage.Instance is { } storage)
        {
            best = storage.GetHighscore(song.idNumberCollection, song.idNumber);
            if (points > best)
            {
                iconNewRecord.SetActive(true);
                storage.SetHighscore(song.idNumberCollection, song.idNumber, points);
                ManagerAudio.Instance?.Speak(Voices.Word(Voices.PRAISE_DONE));
            }
            else
            {
                iconNewRecord.SetActive(false);
                if (points > 0) ManagerAudio.Instance?.Speak(Voices.Word(Voices.PRAISE_WORD));
            }
        }
        else
        {
            Debug.LogWarning("the game-over panel opened with no song: nothing is compared or stored");
            iconNewRecord.SetActive(false);
        }
        textScore.text = points.ToString(CultureInfo.InvariantCulture);
        textBestScore.text = best.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickPlayAgain()
    {
        MainController.Instance?.PlayMusicAgain();
        GameObject.Destroy(gameObject);
    }

    public void OnClickChangeMusic()
    {
        MainController.Instance?.PlayAnotherMusic();
        GameObject.Destroy(gameObject);
    }
}
