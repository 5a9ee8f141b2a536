using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Gives a UI rectangle a box collider of its size, so that the colouring screen's ray casts meet the UI
/// area (a palette, a tool column) before the picture behind it. The collider sits on the rectangle's own
/// object, in its canvas units; the alignments move its centre from the pivot by a share of the size.
/// </summary>
public sealed class RectCollider : Behaviour
{
    public BoxCollider boxCollider = null!;
    public RectTransform rect = null!;
    public float horizontalAlign;
    public float verticalAlign;

    protected override void Start()
    {
        var size = rect.rect.size;
        boxCollider.size = new Vector3(size.X, size.Y, 1);
        // Centred on the rectangle's pivot; a rectangle pivoted off its centre needs the alignments.
        boxCollider.center = new Vector3(horizontalAlign * size.X, verticalAlign * size.Y, 0);
    }
}
