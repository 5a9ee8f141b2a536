using System.Globalization;
using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The word game over the video, in play mode: once a second, inside the song's game span, it sets up a word
/// of the moment's word window as a row of slots and drops one letter piece; the child taps the word's letters
/// in order, 20 points each, and a complete word brings the mascot, whose end asks for the next word.
/// </summary>
public sealed partial class CanvasVideo
{
    /// <summary>The alphabet of decoy letters: no accents and no hyphen, so a decoy is never a word's accent or hyphen.</summary>
    public const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public const int POINTS_PER_LETTER = 20;

    /// <summary>Seconds between two steps of the game loop, and so between two pieces.</summary>
    public const float TIME_STEP = 1f;

    public RectTransform wordContainer = null!;
    public string templateBackgroundLetter = TemplateNames.BACKGROUND_LETTER;
    public string templateLetter = TemplateNames.GAME_LETTER;
    public string templateLetterSpace = TemplateNames.LETTER_SPACE;
    public string templateParticleRight = TemplateNames.PARTICLE_RIGHT;
    public string templateParticleWrong = TemplateNames.PARTICLE_WRONG;

    /// <summary>Index, in the word without its spaces, of the next letter to catch.</summary>
    public int letterIndex;

    /// <summary>The current word, upper case, without spaces; empty before the first word.</summary>
    public string wordChoosed = "";

    /// <summary>The slots of the current word, one per character that is not a space, in order.</summary>
    public readonly List<RectTransform> backgroundLetterList = [];

    public bool spawnNewWord;

    /// <summary>The current word as the catalogue writes it in capitals, spaces included: what is said once it is complete.</summary>
    private string wordSaid = "";

    /// <summary>Pieces dropped in the normal game type since the last needed letter, that one included; kept across words.</summary>
    public int letterCounter;

    /// <summary>The song the loop plays, taken when it starts.</summary>
    public GameData.Music? music;

    /// <summary>The loop's draws: decoys, the decoy count, the word of a window, the right sound. Replaceable
    /// before the overlay's first frame, for a seeded game.</summary>
    public Random random = new();

    /// <summary>Decoys before the next needed letter: 1 or 2.</summary>
    public int randMax;

    private bool toldNoWord;

    private static readonly ManagerAudio.SoundEffectTypes[] RightSounds =
    [
        ManagerAudio.SoundEffectTypes.Right1, ManagerAudio.SoundEffectTypes.Right2,
        ManagerAudio.SoundEffectTypes.Right3, ManagerAudio.SoundEffectTypes.Right4,
    ];

    public IEnumerator<Wait> StartGame()
    {
        music = MainController.Instance?.currentMusic;
        if (music is null)
        {
            Debug.LogError("play mode began with no song chosen: the word game does not start");
            yield break;
        }
        randMax = random.Next(1, 3);
        ManagerAudio.Instance?.PrepareVoices([Voices.Word(Voices.PRAISE_WORD), Voices.Word(Voices.PRAISE_DONE)]);
        while (true)
        {
            float t = (float)Time.time - timeGameStart;
            PrepareVoices(music, t);
            if (music.timeStart < t && t < music.timeEnd) GameStep(music, t);
            yield return Wait.Seconds(TIME_STEP);
        }
    }

    /// <summary>Seconds of the song ahead whose words' voices are fetched: a window's voices are there before
    /// it opens, and a long song never asks for its hundred voices at once.</summary>
    public const float VOICE_LOOKAHEAD = 20f;

    private int windowsPrepared;

    /// <summary>Windows are in time order: each is asked for once, as it comes within the look-ahead.</summary>
    private void PrepareVoices(GameData.Music song, float t)
    {
        while (windowsPrepared < song.words.Count && song.words[windowsPrepared].timeStart < t + VOICE_LOOKAHEAD)
            ManagerAudio.Instance?.PrepareVoices(Voices.ForWords(song.words[windowsPrepared++].words));
    }

    private void GameStep(GameData.Music song, float t)
    {
        if (wordChoosed.Length == 0 || spawnNewWord) SetUpWord(GetWord(song, t));
        if (letterIndex < wordChoosed.Length) SpawnLetter();
    }

    /// <summary>Clears the row and lays out the slots of a word as it comes from the catalogue, spaces included.</summary>
    internal void SetUpWord(string word)
    {
        spawnNewWord = false;
        foreach (var child in wordContainer.Children) GameObject.Destroy(child.gameObject);
        letterIndex = 0;
        backgroundLetterList.Clear();

        for (int i = 0; i < word.Length; i++)
        {
            if (word[i] == ' ')
            {
                GameObject.Instantiate(templateLetterSpace, wordContainer);
                continue;
            }
            var slot = GameObject.Instantiate(templateBackgroundLetter, wordContainer).GetComponent<BackgroundLetter>()!;
            slot.Configure(word[i], i);
            backgroundLetterList.Add(slot.rectTransform);
        }
        // An empty word (no window holds this moment) drops nothing; the next step looks for a word again.
        wordChoosed = word.Replace(" ", "");
        wordSaid = word;
        FitWordRow(word);
    }

    /// <summary>The row of the word on screen fitted again, after the game area changed size.</summary>
    internal void RefitWordRow() => FitWordRow(wordSaid);

    /// <summary>A long word's row shrinks as a whole to stay inside the game area, clear of the back button and the score.</summary>
    private void FitWordRow(string word)
    {
        float needed = 0;
        foreach (char c in word) needed += c == ' ' ? WordGameTemplates.SPACE_WIDTH : WordGameTemplates.SLOT_SIZE;
        needed += Math.Max(0, word.Length - 1) * WordGameTemplates.SLOT_SPACING;
        float available = rectContainer.size.X - 2 * WordGameTemplates.WORD_ROW_MARGIN;
        float scale = needed > available && available > 0 ? available / needed : 1f;
        // The row is exactly as wide as its slots, so the layout centres them under the row's pivot.
        wordContainer.sizeDelta = new Vector2(needed, WordGameTemplates.SLOT_SIZE);
        wordContainer.localScale = new Vector3(scale, scale, 1);
    }

    private void SpawnLetter()
    {
        char letter;
        if (MainController.Instance is { isGameTypeNormal: false })
        {
            letter = wordChoosed[letterIndex];
        }
        else
        {
            if (letterCounter > randMax)
            {
                letterCounter = 0;
                randMax = random.Next(1, 3);
                letter = wordChoosed[letterIndex];
            }
            else
            {
                letter = chars[random.Next(chars.Length)];
            }
            letterCounter++;
        }
        GameObject.Instantiate(templateLetter, gameContainer.transform).GetComponent<GameLetter>()!.Configure(letter);
        // Falling pieces pass under the word's slots and the letters already caught in them, never over.
        wordContainer.SetAsLastSibling();
    }

    /// <summary>
    /// A word of the first word window that holds the moment (both bounds excluded), upper-cased with its
    /// accents and hyphens; the empty string when no window holds it (logged once per overlay).
    /// </summary>
    public string GetWord(GameData.Music music, float currentTime)
    {
        foreach (var window in music.words)
        {
            if (window.timeStart < currentTime && currentTime < window.timeEnd)
                return window.words[random.Next(window.words.Count)].ToUpper(CultureInfo.InvariantCulture);
        }
        if (!toldNoWord)
        {
            toldNoWord = true;
            Debug.Log("no word window of \"" + music.title + "\" holds " + currentTime.ToString("F1", CultureInfo.InvariantCulture) + " s: no word");
        }
        return "";
    }

    public void ShowNewWord() => spawnNewWord = true;

    public void CheckLetter(GameLetter obj, char letter)
    {
        var at = obj.rectTransform.localPosition;
        if (letterIndex >= wordChoosed.Length || letter != wordChoosed[letterIndex])
        {
            ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.Wrong);
            Burst(templateParticleWrong, at);
            GameObject.Destroy(obj.gameObject);
            return;
        }

        ManagerAudio.Instance?.PlaySound(RightSounds[random.Next(RightSounds.Length)]);
        ManagerAudio.Instance?.Speak(Voices.Letter(letter));
        Burst(templateParticleRight, at);
        obj.GoToBackgroundPosition(backgroundLetterList[letterIndex]);
        if (MainController.Instance is { } controller)
        {
            controller.points += POINTS_PER_LETTER;
            if (textPoints is not null) textPoints.text = controller.points.ToString(CultureInfo.InvariantCulture);
        }
        letterIndex++;
        if (letterIndex >= wordChoosed.Length)
        {
            GameObject.Instantiate(TemplateNames.TAMBIRO, gameContainer.transform);
            ManagerAudio.Instance?.SpeakAfter(Voices.Word(wordSaid));
        }
    }

    /// <summary>A burst where the piece was caught: pieces fall inside the game area, so the piece's local place is the burst's.</summary>
    private void Burst(string template, Vector3 at)
    {
        var burst = GameObject.Instantiate(template, gameContainer.transform).transform;
        burst.localPosition = at;
        burst.localEulerAngles = Vector3.Zero;
    }
}
