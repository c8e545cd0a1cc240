namespace Engine.UI;

/// <summary>Called when the pointer that went down over it is released (anywhere).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
