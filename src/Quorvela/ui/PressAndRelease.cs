using Quorvela.Engine;

/// <summary>Reports a press on its object and the release that follows, wherever the pointer is then.</summary>
public sealed class PressAndRelease : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public readonly UIEvent onDown = new();
    public readonly UIEvent onUp = new();

    public void OnPointerDown(PointerEventData e) => onDown.Invoke();

    public void OnPointerUp(PointerEventData e) => onUp.Invoke();
}
