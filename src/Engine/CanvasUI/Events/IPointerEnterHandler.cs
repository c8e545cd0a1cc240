namespace Engine.UI;

/// <summary>Called when the pointer moves over the node or a node below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}
