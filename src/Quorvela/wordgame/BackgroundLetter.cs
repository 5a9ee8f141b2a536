using System.Numerics;
using Quorvela.Engine;

/// <summary>One slot of the current word, in the row at the top: it shows the letter to catch and pops in
/// 0.2 s after the slot before it.</summary>
public sealed class BackgroundLetter : Behaviour
{
    public const float TIME_TO_SCALE = 0.3f;
    public const float DELAY_PER_INDEX = 0.2f;

    public RectTransform rectTransform = null!;
    public Text textLetter = null!;

    // Made at nothing, so that the first slot grows too even though its tween starts in the frame it is made.
    protected override void Awake() => rectTransform.localScale = Vector3.Zero;

    /// <param name="index">The character's place in the word, spaces counted.</param>
    public void Configure(char letter, int index)
    {
        textLetter.text = letter.ToString();
        rectTransform.TweenScale(1f, TIME_TO_SCALE).SetDelay(index * DELAY_PER_INDEX);
    }

    protected override void Start() => rectTransform.localScale = Vector3.Zero;
}
