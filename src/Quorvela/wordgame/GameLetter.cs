using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// One falling letter piece: it enters above the game area, sways 50 units to each side while it falls for
/// 15 s and is judged once when tapped; a right letter flies into its slot and rests there, anything else is
/// destroyed, and so is a piece that reaches the bottom.
/// </summary>
public sealed class GameLetter : Behaviour
{
    public const float POS_Y_TOP = 434;
    public const float POS_Y_BOTTOM = -434;
    public const float TIME_TO_MOVE_X = 1.5f;
    public const float TIME_TO_MOVE_Y = 15;
    public const float TIME_TO_GO_TO_BACKGROUND_LETTER = 0.3f;

    /// <summary>Start positions, in the game area's units from its centre: -350 to 349.</summary>
    public const int START_X_MIN = -350;
    public const int START_X_MAX = 349;

    /// <summary>Units of sway on each side of the start.</summary>
    public const float SWAY = 50;

    /// <summary>Relative luminance above which a letter's colour stands out too little from the white bubble
    /// (a contrast with white below about 1.75).</summary>
    public const float PALE_LUMINANCE = 0.55f;

    public const float PALE_OUTLINE = 3f;

    public RectTransform rectTransform = null!;
    public char letter;
    public Text textLetter = null!;

    /// <summary>The letter's shadow, in the art's navy.</summary>
    public Text? textShadow;

    public int startingPositionX;
    public bool hasGotten;

    /// <summary>The piece's colour and start; replaceable right after the piece is made, for a seeded test.</summary>
    public Random random = Random.Shared;

    private Tween? sway;
    private Action moveToLeft = null!, moveToRight = null!;

    // Both legs' completions are made once, so a falling piece makes nothing new however long it sways.
    protected override void Awake()
    {
        moveToLeft = MoveToLeft;
        moveToRight = MoveToRight;
    }

    public void Configure(char letter)
    {
        this.letter = letter;
        textLetter.text = letter.ToString();
        if (textShadow is not null) textShadow.text = textLetter.text;
        textLetter.color = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f);
        // A colour too pale for the white bubble gets a navy outline; the others read well with their shadow.
        textLetter.outlineWidth = Luminance(textLetter.color) > PALE_LUMINANCE ? PALE_OUTLINE : 0;
        startingPositionX = random.Next(START_X_MIN, START_X_MAX + 1);
        rectTransform.localPosition = new Vector3(startingPositionX, POS_Y_TOP, 0);
        rectTransform.TweenLocalMoveY(POS_Y_BOTTOM, TIME_TO_MOVE_Y).OnComplete(() => GameObject.Destroy(gameObject));
        // -3 % 2 is -1 in C#: "odd" is any non-zero remainder.
        if (startingPositionX % 2 != 0) MoveToLeft();
        else MoveToRight();
    }

    /// <summary>Relative luminance of a colour, 0 for black to 1 for white.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    public void MoveToRight() => Leg(startingPositionX + SWAY, moveToLeft);

    public void MoveToLeft() => Leg(startingPositionX - SWAY, moveToRight);

    /// <summary>One leg of the sway; the next leg runs the same tween again, so a long fall makes nothing new.</summary>
    private void Leg(float x, Action next)
    {
        if (sway is { IsDone: true } finished && finished.Target == rectTransform)
            finished.Restart(x).OnComplete(next);
        else
            sway = rectTransform.TweenLocalMoveX(x, TIME_TO_MOVE_X).OnComplete(next);
    }

    public void OnClickLetter()
    {
        if (hasGotten) return;
        hasGotten = true;
        CanvasVideo.Instance?.CheckLetter(this, letter);
    }

    /// <summary>Stops the fall and the sway and flies into the slot, keeping its place on screen as it changes
    /// parent; it shrinks on the way to the slot's size.</summary>
    public void GoToBackgroundPosition(RectTransform backgroundLetter)
    {
        Tweens.Kill(rectTransform);
        sway = null;
        var onScreen = Vector2.Transform(Vector2.Zero, rectTransform.CanvasMatrix());
        var scale = rectTransform.lossyScale;
        rectTransform.SetParent(backgroundLetter);
        if (Matrix3x2.Invert(backgroundLetter.CanvasMatrix(), out var toSlot))
        {
            var local = Vector2.Transform(onScreen, toSlot);
            rectTransform.localPosition = new Vector3(local, 0);
        }
        var slotScale = backgroundLetter.lossyScale;
        rectTransform.localScale = new Vector3(
            slotScale.X != 0 ? scale.X / slotScale.X : 1, slotScale.Y != 0 ? scale.Y / slotScale.Y : 1, 1);
        rectTransform.TweenLocalMove(Vector3.Zero, TIME_TO_GO_TO_BACKGROUND_LETTER);
        float fit = backgroundLetter.rect.width / MathF.Max(1, rectTransform.rect.width);
        rectTransform.TweenScale(new Vector3(fit, fit, 1), TIME_TO_GO_TO_BACKGROUND_LETTER);
    }
}
