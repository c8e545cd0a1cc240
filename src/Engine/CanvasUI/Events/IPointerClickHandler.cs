namespace Engine.UI;

/// <summary>Called when a press and release over the same handler, with no drag between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
