using Quorvela.Engine;

/// <summary>The credits over the settings panel: who made the app, the font's licence and the version.</summary>
public sealed class CanvasCredits : Behaviour
{
    public const float TIME_TO_FADE = 0.3f;

    public Text textVersion = null!;
    public CanvasGroup canvasGroup = null!;

    public static string VersionLine => "VERSÃO " + Globals.GAME_VERSION;

    protected override void Start()
    {
        textVersion.text = VersionLine;
        canvasGroup.TweenFade(1f, TIME_TO_FADE);
    }

    public void OnClickClose()
    {
        ManagerAudio.Instance?.PlaySound(ManagerAudio.SoundEffectTypes.ButtonClick1);
        if (Tweens.IsTweening(canvasGroup)) return;
        canvasGroup.TweenFade(0f, TIME_TO_FADE).OnComplete(() => GameObject.Destroy(gameObject));
    }
}
