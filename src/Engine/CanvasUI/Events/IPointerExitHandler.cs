namespace Engine.UI;

/// <summary>Called when the pointer leaves the node and everything below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}
