namespace Quillmere.Engine;

/// <summary>The pointer moved far enough from its press to count as a drag.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
