namespace Engine.UI;

/// <summary>Called when a pointer goes down over the node or a node below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
