namespace Quillmere.Engine;

/// <summary>A press landed that may become a drag of this element (a scroll view stops gliding here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
