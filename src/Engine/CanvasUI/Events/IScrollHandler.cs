namespace Engine.UI;

/// <summary>Called when the wheel turns over the node.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
