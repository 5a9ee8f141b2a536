using Quorvela.Engine;

/// <summary>A sticker's place among the sticker templates of the colouring screen; set on each template.</summary>
public sealed class Sticker : Behaviour
{
    public int index;
}
