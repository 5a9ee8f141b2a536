/*
 * Builds the first scene in code: Register hands Build to the host under the scene's name. Build
 * sets up the service objects, then the canvas, and passes the moving nodes and the two mascot
 * sprites to IntroAnimation through its public fields. IntroController needs the services in
 * place, since its Start plays music through ManagerAudio.Instance. From then on the animation
 * runs in three endless routines, while the controller's timer loads the next scene.
 */
using System.Numerics;
using Quorvela.Engine;

/// <summary>The opening screen: the long-lived services, then a sky with the app's name and its waving mascot.</summary>
public static class IntroScene
{
    public const string NAME = SceneNames.INTRO;

    public static void Register(GameHost host) => host.Scenes.Register(NAME, Build);

    public static void Build()
    {
        BuildServices();

        var root = UIFactory.CanvasRoot("CanvasIntro");
        UIFactory.Node("Background", root).Fill().AddImage("Intro/Background", UIFactory.Cream);

        var logo = UIFactory.Node("Logo", root).Anchor(0.5f, 1f).At(0, -70).Size(760, 190);
        logo.AddImage("Intro/Logo", preserveAspect: true);
        // The title is a child of the logo node, so the logo's scale tween carries it along.
        var title = UIFactory.Node("TextTitle", logo).Fill(28).AddText("QUORVELA", 112, Color.white);
        title.outlineWidth = 5;
        title.outlineColor = UIFactory.Navy;

        // Notes rise behind the mascot.
        var notes = UIFactory.Node("Notes", root).Fill();
        var mascot = UIFactory.Node("Mascot", root).Anchor(0.5f, 0f).At(0, 60).Size(380, 380);
        var mascotImage = mascot.AddImage("Intro/Mascot", preserveAspect: true);
        var animation = root.gameObject.AddComponent<IntroAnimation>();
        animation.logo = logo;
        animation.mascot = mascot;
        animation.mascotImage = mascotImage;
        animation.notes = notes;
        animation.still = Resources.LoadSprite("Intro/Mascot");
        animation.wave = Resources.LoadSprite("Intro/MascotWave");

        new GameObject("IntroController").AddComponent<IntroController>();
    }

    private static void BuildServices()
    {
        // ManagerAudio.Start reads the mute preference through ManagerStorage.Instance without a
        // null check, so storage must exist by then.
        new GameObject("ManagerStorage").AddComponent<ManagerStorage>();

        var audio = new GameObject("ManagerAudio");
        // The three sources share the manager's own object because SetMute finds them there with
        // GetComponents; a source placed elsewhere would miss the mute switch.
        var music = audio.AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0.55f;
        var effects = audio.AddComponent<AudioSource>();
        effects.volume = 0.9f;
        var voice = audio.AddComponent<AudioSource>();
        var manager = audio.AddComponent<ManagerAudio>();
        manager.audioMusic = music;
        manager.audioEffects = effects;
        manager.audioVoice = voice;
        manager.voices = new VoiceShelf(Globals.SERVER_URL);
        manager.main = SoundBank.CreateMusic();
        // A new enum member needs a case in both SoundBank.SynthesiseEffect and
        // ManagerAudio.EffectSlot, as each throws on a value it does not know.
        foreach (var effect in Enum.GetValues<ManagerAudio.SoundEffectTypes>())
            manager.SetEffect(effect, SoundBank.CreateEffect(SoundBank.EffectName(effect)));

        new GameObject("ManagerServer").AddComponent<ManagerServer>();
        new GameObject("ManagerAnalytics").AddComponent<ManagerAnalytics>();
        new GameObject("ManagerScreenTime").AddComponent<ManagerScreenTime>();
        new GameObject("ManagerGate").AddComponent<ManagerGate>();
    }
}

/// <summary>The opening's motion: the name drops in, the mascot pops up, bobs and waves, notes float up.</summary>
public sealed class IntroAnimation : Behaviour
{
    public RectTransform logo = null!;
    public RectTransform mascot = null!;
    public Image mascotImage = null!;
    public RectTransform notes = null!;
    public Sprite? still;
    public Sprite? wave;

    private static readonly Color[] NoteColours =
        [Color.FromHex("#ff8c42"), Color.FromHex("#ff5d8f"), Color.FromHex("#4cc36b"), Color.FromHex("#3fa7f5"), Color.FromHex("#9b6cf0")];

    protected override void Start()
    {
        // The small scale is set at once because the tween is delayed; the logo would otherwise
        // stand at full size for 0.2 s first.
        logo.localScale = new Vector3(0.2f, 0.2f, 1);
        logo.TweenScale(1f, 0.6f).SetEase(Ease.OutBack).SetDelay(0.2f);
        mascot.localScale = Vector3.Zero;
        mascot.TweenScale(1f, 0.7f).SetEase(Ease.OutBack).SetDelay(0.6f);
        StartRoutine(Bob());
        StartRoutine(Wave());
        StartRoutine(Notes());
    }

    private IEnumerator<Wait> Bob()
    {
        // The pop-up ends at 0.6 + 0.7 = 1.3 s, so the bob starts just after it.
        yield return Wait.Seconds(1.4);
        // Read once, so that each bob goes from 60 to 78 and back without drifting.
        float baseY = mascot.anchoredPosition.Y;
        while (true)
        {
            mascot.TweenAnchorPosY(baseY + 18, 0.5f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.5);
            mascot.TweenAnchorPosY(baseY, 0.5f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.5);
        }
    }

    private IEnumerator<Wait> Wave()
    {
        yield return Wait.Seconds(1.6);
        for (int i = 0; ; i++)
        {
            mascotImage.sprite = i % 2 == 0 ? wave ?? still : still;
            // Turns 0 to 3 last 0.3 s and turns 4 and 5 last 0.9 s: two quick waves and a slow
            // one, a 3 s cycle.
            yield return Wait.Seconds(i % 6 < 4 ? 0.3 : 0.9);
        }
    }

    private IEnumerator<Wait> Notes()
    {
        // The fixed seed repeats the same places, tilts and heights on each run; adding or
        // reordering draws changes them all.
        var random = new Random(7);
        float width = notes.rect.width;
        for (int i = 0; ; i++)
        {
            var note = UIFactory.Node("Note", notes).Anchor(0, 0).Size(64, 64)
                .At((float)(width * (0.15 + 0.7 * random.NextDouble())), 120);
            var image = note.AddImage("Intro/Note", NoteColours[i % NoteColours.Length], preserveAspect: true);
            note.localEulerAngles = new Vector3(0, 0, random.Next(-20, 20));
            note.localScale = new Vector3(0.6f, 0.6f, 1);
            note.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
            note.TweenAnchorPosY(560 + random.Next(0, 120), 3.2f).SetEase(Ease.OutSine);
            // The fade ends at 2 + 1.2 = 3.2 s, together with the rise, and only then is the note
            // destroyed. Without this, notes would pile up, one each 0.45 s.
            image.TweenFade(0f, 1.2f).SetDelay(2f).OnComplete(() => GameObject.Destroy(note.gameObject));
            yield return Wait.Seconds(0.45);
        }
    }
}
