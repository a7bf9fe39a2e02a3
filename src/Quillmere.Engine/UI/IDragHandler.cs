namespace Quillmere.Engine;

/// <summary>Every pointer move during a drag.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
