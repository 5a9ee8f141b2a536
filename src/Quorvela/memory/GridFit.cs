using System.Numerics;
using Quorvela.Engine;

namespace GameMemory;

/// <summary>
/// Keeps the whole grid inside the window, clear of the corner buttons: the grid container is scaled until
/// the grid fits either between the left and right button columns or between the top and bottom button
/// rows, whichever leaves the cards bigger; on a roomy window it grows a little, up to <see cref="MAX_SCALE"/>.
/// Room is kept for a found pair's bounce.
/// </summary>
public sealed class GridFit : Behaviour
{
    /// <summary>Space from a window edge kept free beside the grid where no button stands.</summary>
    public const float EDGE = 16f;

    /// <summary>The most the grid grows on a window with room to spare.</summary>
    public const float MAX_SCALE = 1.25f;

    public GameMemoryController controller = null!;

    protected override void LateUpdate()
    {
        var canvas = ((RectTransform)transform).rect.size;
        float s = Fit(canvas, controller.amountLines, controller.amountColumn, controller.distanceBetweenCards, controller.scaleCards);
        controller.gridContainer.localScale = new Vector3(s, s, 1);
    }

    /// <summary>The container scale (at most <see cref="MAX_SCALE"/>) at which a grid fits a canvas of that size.</summary>
    public static float Fit(Vector2 canvas, int lines, int columns, float distance, float cardScale)
    {
        float card = MemoryScene.CARD_SIZE * (cardScale + 0.2f);
        float width = (columns - 1) * distance + card;
        float height = (lines - 1) * distance + card;
        if (width <= 0 || height <= 0) return 1f;
        float band = MemoryScene.BUTTON_MARGIN + MemoryScene.BUTTON_SIZE + 12;
        float besideButtons = MathF.Min((canvas.X - 2 * band) / width, (canvas.Y - 2 * EDGE) / height);
        float betweenButtons = MathF.Min((canvas.X - 2 * EDGE) / width, (canvas.Y - 2 * band) / height);
        return Math.Clamp(MathF.Max(besideButtons, betweenButtons), 0.05f, MAX_SCALE);
    }
}
